namespace TemplateGame.Tests;

public class GameOptionsTests
{
    public static TheoryData<string[], GameOptions> Valid => new()
    {
        { [], new GameOptions() },
        { ["--frames", "30"], new GameOptions { Frames = 30 } },
        { ["--headless", "--frames", "1"], new GameOptions { Headless = true, Frames = 1 } },
        { ["--editor"], new GameOptions { Editor = true } },
        { ["--frames", "600", "--screenshot", "/tmp/x/last.png"], new GameOptions { Frames = 600, Screenshot = "/tmp/x/last.png" } },
        { ["--screenshot", "/tmp/x/LAST.PNG"], new GameOptions { Screenshot = "/tmp/x/LAST.PNG" } },
        { ["--data-dir", "/var/lib/zelk/"], new GameOptions { DataDir = "/var/lib/zelk/" } },
        { ["--frames", "2147483647"], new GameOptions { Frames = int.MaxValue } },
        { ["--max-fps", "0"], new GameOptions { MaxFps = 0 } },
        { ["--max-fps", "144", "--headless"], new GameOptions { MaxFps = 144, Headless = true } },
        { ["--help"], new GameOptions { Help = true } },
        { ["--frames", "nope", "--help"], new GameOptions { Help = true } },
        { ["-h"], new GameOptions { Help = true } },
    };

    [Fact]
    public void An_autoplay_script_is_read_step_by_step()
    {
        Assert.True(GameOptions.TryParse(["--autoplay", "accept,win,lose,repeat,next,retry,restart,wait:1.5,quit"], out var options, out var error), error);

        Assert.Equal(
            [new("accept"), new("win"), new("lose"), new("repeat"), new("next"), new("retry"), new("restart"), new AutoplayStep("wait", 1.5f), new("quit")],
            options.Autoplay!);
    }

    [Theory]
    [MemberData(nameof(Valid))]
    public void Valid_command_lines(string[] args, GameOptions expected)
    {
        Assert.True(GameOptions.TryParse(args, out var options, out var error), error);
        Assert.Equal(expected, options);
    }

    [Theory]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "--headless" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "0" }, "--frames needs a whole number above 0, not '0'")]
    [InlineData(new[] { "--frames", "-5" }, "--frames needs a whole number above 0, not '-5'")]
    [InlineData(new[] { "--frames", "1.5" }, "--frames needs a whole number above 0, not '1.5'")]
    [InlineData(new[] { "--frames", " 7" }, "--frames needs a whole number above 0, not ' 7'")]
    [InlineData(new[] { "--frames", "2147483648" }, "--frames needs a whole number above 0, not '2147483648'")]
    [InlineData(new[] { "--frames", "3", "--frames", "4" }, "--frames is given more than once")]
    [InlineData(new[] { "--max-fps" }, "--max-fps needs a value")]
    [InlineData(new[] { "--max-fps", "-1" }, "--max-fps needs a whole number of frames a second, 0 for no limit, not '-1'")]
    [InlineData(new[] { "--max-fps", "fast" }, "--max-fps needs a whole number of frames a second, 0 for no limit, not 'fast'")]
    [InlineData(new[] { "--screenshot" }, "--screenshot needs a value")]
    [InlineData(new[] { "--screenshot", "" }, "--screenshot needs a value")]
    [InlineData(new[] { "--screenshot", "/tmp/last.jpg" }, "--screenshot writes PNG, so the file name must end in .png: '/tmp/last.jpg'")]
    [InlineData(new[] { "--screenshot", "/tmp/png" }, "--screenshot writes PNG, so the file name must end in .png: '/tmp/png'")]
    [InlineData(new[] { "--data-dir", "--editor" }, "--data-dir needs a value")]
    [InlineData(new[] { "--headless", "--screenshot", "a.png" }, "--screenshot needs a window, so it cannot go with --headless")]
    [InlineData(new[] { "--window" }, "unknown option '--window'")]
    [InlineData(new[] { "--autoplay" }, "--autoplay needs a value")]
    [InlineData(new[] { "--autoplay", "win,jump" }, "--autoplay has an unknown step 'jump' (steps: " + AutoplayStep.Names + ")")]
    [InlineData(new[] { "--autoplay", "win,,lose" }, "--autoplay has an unknown step '' (steps: " + AutoplayStep.Names + ")")]
    [InlineData(new[] { "--autoplay", "wait:-1" }, "--autoplay has an unknown step 'wait:-1' (steps: " + AutoplayStep.Names + ")")]
    [InlineData(new[] { "--autoplay", "wait:" }, "--autoplay has an unknown step 'wait:' (steps: " + AutoplayStep.Names + ")")]
    [InlineData(new[] { "--autoplay", "win,quit,lose" }, "--autoplay has a step after quit ('lose'); quit ends the script")]
    [InlineData(new[] { "--autoplay", "repeat,win,repeat,lose" }, "--autoplay has more than one 'repeat'")]
    [InlineData(new[] { "--autoplay", "accept,repeat" }, "--autoplay needs an action after 'repeat' to play again and again")]
    [InlineData(new[] { "--autoplay", "win,repeat,wait:2" }, "--autoplay needs an action after 'repeat' to play again and again")]
    [InlineData(new[] { "frames=3" }, "unknown option 'frames=3'")]
    public void Bad_command_lines_are_refused_with_a_reason(string[] args, string expected)
    {
        Assert.False(GameOptions.TryParse(args, out var options, out var error));
        Assert.Null(options);
        Assert.Equal(expected, error);
    }

    [Theory]
    [InlineData(new string[0], "none")]
    [InlineData(new[] { "--screenshot", "/tmp/a b/last.png", "--frames", "3", "--editor" }, "--editor --frames 3 --screenshot '/tmp/a b/last.png'")]
    [InlineData(new[] { "--autoplay", "accept, win,wait:1.5", "--headless" }, "--headless --autoplay accept,win,wait:1.5")]
    [InlineData(new[] { "--data-dir", "/srv/zelk", "--max-fps", "0", "--headless" }, "--headless --max-fps 0 --data-dir /srv/zelk")]
    public void The_run_log_shows_the_options_as_one_command_line(string[] args, string expected)
    {
        Assert.True(GameOptions.TryParse(args, out var options, out var error), error);
        Assert.Equal(expected, options.ToCommandLine());
    }

    [Fact]
    public void Relative_paths_are_made_absolute_against_the_current_folder()
    {
        Assert.True(GameOptions.TryParse(["--screenshot", "shots/a.png", "--data-dir", "data"], out var options, out _));
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "shots", "a.png"), options.Screenshot);
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "data"), options.DataDir);
    }
}
