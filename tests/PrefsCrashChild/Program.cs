using System.Globalization;
using Vexel;

// Saves a growing counter with values derived from it into the preference store in the given folder,
// and prints each counter once its save has returned. The crash test kills this process at random moments.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: PrefsCrashChild FOLDER");
    return 2;
}

var store = new FilePrefsStore(Path.Combine(args[0], FilePrefsStore.DefaultFileName));
var counter = store.GetInt("counter", 0);
var stopAt = DateTime.UtcNow.AddSeconds(60);
while (DateTime.UtcNow < stopAt)
{
    counter++;
    var text = counter.ToString(CultureInfo.InvariantCulture);
    store.SetInt("counter", counter);
    store.SetFloat("half", counter / 2f);
    store.SetString("payload", string.Join("é\n", Enumerable.Repeat(text, 1 + (counter % 300))));
    store.Save();
    Console.Out.Write(text + "\n");
    Console.Out.Flush();
}

return 0;
