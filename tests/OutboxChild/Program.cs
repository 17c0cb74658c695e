using System.Globalization;
using Sdks.Outbox;

// Appends events to the analytics outbox in FOLDER and sends them to URL as a game does, printing each sequence
// number once its append has returned; the kill soak kills this process at random moments. With "drain" it
// appends nothing and exits once the server has taken everything (exit 1 if that takes over a minute).
if (args.Length != 3 || args[2] is not ("play" or "drain"))
{
    Console.Error.WriteLine("usage: OutboxChild FOLDER URL play|drain");
    return 2;
}

using var outbox = AnalyticsOutbox.Open(args[0], new OutboxSettings
{
    CollectUrl = new Uri(args[1]),
    BatchInterval = TimeSpan.FromMilliseconds(20),
    FirstRetryDelay = TimeSpan.FromMilliseconds(20),
    MaxRetryDelay = TimeSpan.FromMilliseconds(200),
    RequestTimeout = TimeSpan.FromSeconds(2),
    Error = Console.Error.WriteLine,
});
outbox.AllowSending();
if (args[2] == "drain")
{
    var until = DateTime.UtcNow.AddMinutes(1);
    while (outbox.QueuedCount > 0 && DateTime.UtcNow < until)
    {
        Thread.Sleep(20);
    }

    return outbox.QueuedCount == 0 ? 0 : 1;
}

var random = new Random();
var stopAt = DateTime.UtcNow.AddMinutes(1);
while (DateTime.UtcNow < stopAt)
{
    outbox.Append("play_level", 1f, new Dictionary<string, object> { ["level"] = random.Next(1, 30), ["count"] = 1 });
    Console.Out.Write(outbox.LastSeq.ToString(CultureInfo.InvariantCulture) + "\n");
    Console.Out.Flush();
    if (random.Next(50) == 0)
    {
        Thread.Sleep(random.Next(1, 30));
    }
}

return 0;
