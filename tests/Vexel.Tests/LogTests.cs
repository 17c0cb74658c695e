namespace Vexel.Tests;

[Collection(nameof(EngineStatics))]
public class LogTests
{
    [Theory]
    [InlineData(LogLevel.Info, new[] { "i", "w", "a", "e" })]
    [InlineData(LogLevel.Warning, new[] { "w", "a", "e" })]
    [InlineData(LogLevel.Error, new[] { "e" })]
    public void Filter_passes_its_level_and_above(LogLevel filter, string[] expected)
    {
        using var scope = new ProcessScope();
        Log.Filter = filter;
        Log.Info("i");
        Log.Warning("w");
        Log.Assert("a");
        Log.Error("e");
        Assert.Equal(expected, scope.LogSink.Messages);
    }

    [Fact]
    public void Exception_lines_carry_the_stack_trace()
    {
        using var scope = new ProcessScope();
        try
        {
            throw new InvalidOperationException("boom");
        }
        catch (InvalidOperationException e)
        {
            Log.Exception(e);
        }

        var entry = Assert.Single(scope.LogSink.Entries);
        Assert.Equal(LogLevel.Exception, entry.Level);
        Assert.Contains("boom", entry.Message);
        Assert.Contains(nameof(Exception_lines_carry_the_stack_trace), entry.StackTrace);
    }

    [Fact]
    public void A_failing_sink_loses_its_line_without_stopping_the_caller_or_the_other_sinks()
    {
        using var scope = new ProcessScope();
        Log.AddSink(new FailingSink());
        var after = new MemoryLogSink();
        Log.AddSink(after);

        Log.Error("still here");
        Assert.Contains("still here", scope.LogSink.Messages);
        Assert.Contains("still here", after.Messages);
    }

    [Fact]
    public void File_sink_appends_every_passing_line_and_makes_its_folder()
    {
        using var scope = new ProcessScope();
        using var folder = new TempFolder();
        var path = System.IO.Path.Combine(folder.Path, "logs", "game.log");
        Log.Filter = LogLevel.Warning;
        using (var sink = new FileLogSink(path))
        {
            Log.AddSink(sink);
            Log.Info("dropped");
            Log.Warning("first");
            Log.RemoveSink(sink);
        }

        using (var sink = new FileLogSink(path))
        {
            Log.AddSink(sink);
            Log.Error("second");
            Log.RemoveSink(sink);
        }

        var lines = File.ReadAllLines(path);
        Assert.Equal(2, lines.Length);
        Assert.EndsWith("[Warning] first", lines[0]);
        Assert.EndsWith("[Error] second", lines[1]);
    }

    private sealed class FailingSink : ILogSink
    {
        public void Write(in LogEntry entry) => throw new IOException("disk full");
    }

    [Fact]
    public void Memory_sink_keeps_the_newest_lines_in_order()
    {
        var sink = new MemoryLogSink(3);
        for (var i = 0; i < 5; i++)
        {
            sink.Write(new LogEntry(LogLevel.Info, i.ToString(System.Globalization.CultureInfo.InvariantCulture), null, DateTime.Now));
        }

        Assert.Equal(["2", "3", "4"], sink.Messages);
    }
}
