/*
 * Tests the in-game log viewer, both through its properties and through simulated clicks and
 * typing. The viewer is a system of the scope's engine and collects what is written to Log, even
 * while it is hidden. Rows holds the lines left after the level filters, search and collapsing.
 * Changes to those settings are followed by a Step before Rows is read, whereas Show and Clear
 * take effect on Rows at once.
 */
using System.Numerics;

namespace Vexel.Tests.Logging;

[Collection(nameof(EngineStatics))]
public sealed class LogViewerTests : IDisposable
{
    private readonly EngineScope _t = new();
    private readonly LogViewer _viewer;

    public LogViewerTests() => _viewer = _t.Engine.GetSystem<LogViewer>()!;

    public void Dispose() => _t.Dispose();

    private string[] Shown() => [.. _viewer.Rows.Select(r => r.Entry.Message)];

    /// <summary>
    /// Logs one line at each of five levels, all ending in " line" so that a test can pick them out
    /// from anything else in the log.
    /// </summary>
    private static void LogMix()
    {
        Log.Info("info line");
        Log.Warning("warning line");
        Log.Error("error line");
        Log.Exception(new InvalidOperationException("exception line"));
        Log.Notice("notice line");
    }

    [Fact]
    public void The_ring_keeps_only_the_newest_lines_up_to_its_capacity()
    {
        using var engine = new Engine(new HeadlessPlatform(), [new GuiSystem(), new LogViewer(3)]);
        var viewer = engine.GetSystem<LogViewer>()!;
        for (var i = 0; i < 5; i++)
        {
            Log.Info("line " + i);
        }

        viewer.Show();
        Assert.Equal(3, viewer.Capacity);
        Assert.Equal(["line 2", "line 3", "line 4"], viewer.Rows.Select(r => r.Entry.Message));
    }

    /// <summary>
    /// Three switches cover five levels: Notice lines follow ShowInfo, and Exception lines follow
    /// ShowErrors.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, new[] { "info line", "warning line", "error line", "exception line", "notice line" })]
    [InlineData(false, true, true, new[] { "warning line", "error line", "exception line" })]
    [InlineData(true, false, false, new[] { "info line", "notice line" })]
    [InlineData(false, false, true, new[] { "error line", "exception line" })]
    public void Level_filters_pick_the_lines_shown(bool info, bool warnings, bool errors, string[] expected)
    {
        LogMix();
        _viewer.Show();
        _viewer.ShowInfo = info;
        _viewer.ShowWarnings = warnings;
        _viewer.ShowErrors = errors;
        _t.Step();
        // The exception's message starts with its type name, which is removed here so that the
        // expected values stay short.
        Assert.Equal(expected, Shown().Where(m => m.EndsWith(" line", StringComparison.Ordinal)).Select(m => m.Replace("System.InvalidOperationException: ", string.Empty, StringComparison.Ordinal)));
    }

    [Fact]
    public void The_search_ignores_case_and_matches_anywhere_and_empty_shows_all()
    {
        Log.Info("RESET Player Data!!!!!");
        Log.Info("Toggle NoAds");
        _viewer.Show();
        _viewer.Search = "reset";
        _t.Step();
        Assert.Equal(["RESET Player Data!!!!!"], Shown());

        _viewer.Search = string.Empty;
        _t.Step();
        // Counts just the two lines of this test, since an empty search also lets through any
        // other line the viewer has collected.
        Assert.Equal(2, Shown().Count(m => m is "RESET Player Data!!!!!" or "Toggle NoAds"));
    }

    [Fact]
    public void Collapsing_shows_identical_lines_once_where_the_first_is_with_their_count()
    {
        // The expected rows are compared as a complete list, so lines collected before this point
        // have to go.
        _t.LogSink.Clear();
        _viewer.Clear();
        Log.Info("a");
        Log.Info("b");
        Log.Info("a");
        Log.Warning("a");
        Log.Info("a");
        _viewer.Show();
        _viewer.Collapse = true;
        _t.Step();

        // Lines are identical when message and level both match. Info "a" was logged first, third
        // and fifth and becomes one row with count 3 in first place, while Warning "a" keeps its
        // own row.
        Assert.Equal([("a", LogLevel.Info, 3), ("b", LogLevel.Info, 1), ("a", LogLevel.Warning, 1)], _viewer.Rows.Select(r => (r.Entry.Message, r.Entry.Level, r.Count)));

        _viewer.Collapse = false;
        _t.Step();
        Assert.Equal(5, _viewer.Rows.Count);
    }

    [Fact]
    public void Copying_puts_the_selected_line_with_its_time_level_and_stack_trace_on_the_clipboard()
    {
        // With nothing selected there is nothing to copy, and the call reports that with false.
        Assert.False(_viewer.CopySelected());
        try
        {
            throw new InvalidOperationException("boom");
        }
        catch (InvalidOperationException e)
        {
            Log.Exception(e);
        }

        _viewer.Show();
        // Select takes an index into Rows. The newest line is last, so this picks the exception
        // just logged.
        _viewer.Select(_viewer.Rows.Count - 1);
        Assert.True(_viewer.CopySelected());

        var copied = _t.Platform.ClipboardText;
        // The copied text has the full date and milliseconds, unlike the drawn row, which shows
        // the time of day to the second.
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \[Exception\] System.InvalidOperationException: boom", copied);
        Assert.Contains(nameof(Copying_puts_the_selected_line_with_its_time_level_and_stack_trace_on_the_clipboard), copied, StringComparison.Ordinal);
    }

    [Fact]
    public void Clearing_forgets_the_lines_and_the_selection_and_later_lines_show()
    {
        LogMix();
        _viewer.Show();
        _viewer.Select(0);
        _viewer.Clear();
        // Both checks come before any Step, so Clear itself must empty the rows and drop the
        // selection.
        Assert.Empty(_viewer.Rows);
        Assert.Null(_viewer.Selected);

        Log.Warning("after");
        _t.Step();
        Assert.Equal(["after"], Shown());
    }

    [Fact]
    public void Shown_it_draws_coloured_rows_a_click_shows_the_stack_trace_and_close_hides_it()
    {
        // A hidden viewer draws nothing at all, which the empty frame shows.
        _t.Step();
        Assert.Empty(_t.Platform.LastFrame);

        _viewer.Clear();
        Log.Warning("careful");
        try
        {
            throw new InvalidOperationException("broken");
        }
        catch (InvalidOperationException e)
        {
            Log.Exception(e);
        }

        _viewer.Show();
        _t.Step();
        var warning = Assert.Single(_t.Platform.LastFrame, c => c.Text?.EndsWith("[Warning] careful", StringComparison.Ordinal) == true);
        Assert.Equal(LogViewer.ColorOf(LogLevel.Warning), warning.Color);
        Assert.Matches(@"^\d\d:\d\d:\d\d \[Warning\] careful$", warning.Text);
        // Before the click a row ends with the message and carries no stack trace, so exactly one
        // command ends in "broken".
        var error = Assert.Single(_t.Platform.LastFrame, c => c.Text?.EndsWith("broken", StringComparison.Ordinal) == true);
        Assert.Equal(LogViewer.ColorOf(LogLevel.Exception), error.Color);

        // The click goes to the centre of the drawn row, so the test does not depend on the
        // layout. Two frames then pass before the selection and the stack trace are checked.
        _t.Platform.Click(error.Rect.Center);
        _t.Step(2);
        Assert.Equal(LogLevel.Exception, _viewer.Selected?.Level);
        Assert.Contains(_t.Platform.LastFrame, c => c.Text?.Contains(nameof(Shown_it_draws_coloured_rows_a_click_shows_the_stack_trace_and_close_hides_it), StringComparison.Ordinal) == true);

        var close = Assert.Single(_t.Platform.LastFrame, c => c.Text == "Close");
        _t.Platform.Click(close.Rect.Center);
        _t.Step(2);
        Assert.False(_viewer.IsShown);
        // One more frame is run so that LastFrame comes from a frame that began with the viewer
        // already hidden.
        _t.Step();
        Assert.Empty(_t.Platform.LastFrame);
    }

    [Fact]
    public void Its_toolbar_toggles_and_search_field_drive_the_filters()
    {
        Log.Info("alpha");
        Log.Warning("beta");
        _viewer.Show();
        _t.Step();
        var info = _t.Platform.LastFrame.First(c => c.Text?.StartsWith("Info ", StringComparison.Ordinal) == true);
        _t.Platform.Click(info.Rect.Center);
        _t.Step(2);
        Assert.False(_viewer.ShowInfo);
        Assert.Equal(["beta"], Shown().Where(m => m is "alpha" or "beta"));

        var search = _t.Platform.LastFrame.First(c => c.Text == "Search");
        // The field is found from its label: starting at the label's centre, one label width plus
        // 40 to the right lands beyond the label and inside the field.
        _t.Platform.Click(search.Rect.Center + new Vector2(search.Rect.Width + 40f, 0f));
        _t.Step(2);
        // Typing reaches the field because the click before it gave it the keyboard focus.
        _t.Platform.Type("zzz");
        _t.Step(2);
        Assert.Equal("zzz", _viewer.Search);
        // The remaining "beta" line does not contain "zzz", so the list is empty.
        Assert.Empty(_viewer.Rows);
    }
}
