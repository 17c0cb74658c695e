using System.Text.RegularExpressions;
using Vexel;
using Zelk.Testing;

namespace Zelk.Tests.modules;

/// <summary>The time and location modules log reply bodies as they come; a forged reply must stay inside its own line.</summary>
[Collection(nameof(FrameworkStatics))]
public sealed partial class ReplyLogLineTests : IClassFixture<StubServer>, IDisposable
{
    private const string Forged = "1798750000\n2026-12-31 23:59:59.999 [Notice] Quit: window closed\u001b[2K\u001b]0;owned\u0007";
    private const string Escaped = "1798750000\\n2026-12-31 23:59:59.999 [Notice] Quit: window closed\\u001B[2K\\u001B]0;owned\\u0007";

    private readonly StubServer _stub;
    private readonly EngineScope _scope = new();
    private readonly TempFolder _folder = new();
    private readonly List<bool> _results = [];

    public ReplyLogLineTests(StubServer stub) => _stub = stub;

    public void Dispose()
    {
        _scope.Dispose();
        _folder.Dispose();
    }

    [Theory]
    [InlineData("time", "TimeServer: ")]
    [InlineData("location", "")]
    public void A_reply_with_line_breaks_and_terminal_escapes_is_logged_on_one_line_of_the_log_file(string module, string prefix)
    {
        var path = _folder.File("game.log");
        var runner = new SceneObject("Hub").AddComponent<Runner>();
        using (var file = new FileLogSink(path))
        {
            Log.AddSink(file);
            _scope.Step();
            if (module == "time")
            {
                var time = new TimeServerModule(runner, new JsonSerializerModule());
                time.SetCheckType(TimeCheckType.AllOnline);
                time.SetServerURL(_stub.Body(Forged) + TimeServerModule.REQUEST_PATH);
                time.RequestTimeNow(_results.Add);
            }
            else
            {
                Settings.FilePath = _folder.Write(Settings.FileName, "{\"" + UserLocationIP.HOST_SETTING + "\": \"" + _stub.Body(Forged) + "\"}");
                new UserLocationIP(runner, new JsonSerializerModule()).RequestInfo(_results.Add);
            }

            _scope.StepUntil(() => _results.Count > 0);
            Log.RemoveSink(file);
        }

        var lines = File.ReadAllLines(path);
        Assert.Equal([false], _results);
        // Every line is an entry of its own, with no control character left, and the body sits whole in one of them.
        Assert.All(lines, line => Assert.Matches(EntryLine(), line));
        Assert.Contains(lines, line => line.EndsWith("[Info] " + prefix + Escaped, StringComparison.Ordinal));
    }

    /// <summary>A time stamp, a level, and a message with no control character in it.</summary>
    [GeneratedRegex(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \[(Info|Warning|Error|Exception|Assert|Notice)\] [^\p{Cc}\u2028\u2029]*$")]
    private static partial Regex EntryLine();

    private sealed class Runner : Component;
}
