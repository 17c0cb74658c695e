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

    [Theory]
    [InlineData("\n", "\\n")]
    [InlineData("\r", "\\r")]
    [InlineData("\r\n", "\\r\\n")]
    [InlineData("\t", "\\t")]
    [InlineData("\0", "\\u0000")]
    [InlineData("\u001b[2J", "\\u001B[2J")]
    [InlineData("\u007f", "\\u007F")]
    [InlineData("\u0085", "\\u0085")]
    [InlineData("\u009b", "\\u009B")]
    [InlineData("\u2028", "\\u2028")]
    [InlineData("\u2029", "\\u2029")]
    [InlineData("C:\\dir é ✓", "C:\\dir é ✓")]
    public void Every_sink_writes_a_line_of_outside_text_as_one_line_with_its_controls_escaped(string inside, string written)
    {
        using var scope = new ProcessScope();
        using var folder = new TempFolder();
        var path = folder.File("game.log");
        var console = new StringWriter();
        var standardOutput = Console.Out;
        Console.SetOut(console);
        try
        {
            using var file = new FileLogSink(path);
            Log.AddSink(file);
            Log.AddSink(new ConsoleLogSink());
            Log.Warning("reply: a" + inside + "b");
            Log.RemoveSink(file);
        }
        finally
        {
            Console.SetOut(standardOutput);
        }

        var line = "[Warning] reply: a" + written + "b";
        Assert.Equal("reply: a" + written + "b", Assert.Single(scope.LogSink.Messages));
        Assert.EndsWith(" " + line, Assert.Single(File.ReadAllLines(path)), StringComparison.Ordinal);
        Assert.Contains(line + Environment.NewLine, console.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain(console.ToString().Split(Environment.NewLine), l => l.Contains("reply: a", StringComparison.Ordinal) && l != line);
    }

    [Fact]
    public void An_exception_keeps_its_message_on_the_entry_line_and_one_indented_frame_a_line()
    {
        using var scope = new ProcessScope();
        using var folder = new TempFolder();
        var path = folder.File("game.log");
        using (var file = new FileLogSink(path))
        {
            Log.AddSink(file);
            try
            {
                throw new InvalidOperationException("bad reply:\n2026-01-01 00:00:00.000 [Notice] Quit: forged\u001b[0m");
            }
            catch (InvalidOperationException e)
            {
                Log.Exception(e);
            }

            Log.RemoveSink(file);
        }

        var lines = File.ReadAllLines(path);
        Assert.EndsWith("[Exception] System.InvalidOperationException: bad reply:\\n2026-01-01 00:00:00.000 [Notice] Quit: forged\\u001B[0m", lines[0], StringComparison.Ordinal);
        Assert.True(lines.Length > 1);
        Assert.All(lines[1..], frame => Assert.StartsWith("   at ", frame, StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains(nameof(An_exception_keeps_its_message_on_the_entry_line_and_one_indented_frame_a_line), StringComparison.Ordinal));
        var kept = Assert.Single(scope.LogSink.Entries);
        Assert.DoesNotContain('\u001b', kept.Message);
        Assert.Equal(lines[1..], kept.StackTrace!.Split(Environment.NewLine));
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
