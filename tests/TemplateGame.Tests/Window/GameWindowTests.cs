using Vexel;

namespace TemplateGame.Tests.Window;

/// <summary>The built game in a real window on the test display.</summary>
[Collection(nameof(WindowCollection))]
public sealed class GameWindowTests(DisplayFixture display) : IDisposable
{
    private static readonly TimeSpan s_exitTimeout = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan s_windowTimeout = TimeSpan.FromSeconds(30);

    private readonly string _folder = Directory.CreateTempSubdirectory("zelk-window-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [WindowFact]
    public void A_short_run_quits_and_leaves_a_screenshot_of_its_last_frame()
    {
        var shot = Path.Combine(_folder, "shots", "last.png");
        using var game = Start("--frames", "30", "--screenshot", shot);

        Assert.True(game.WaitForExit(s_exitTimeout) == 0, game.Describe());
        Assert.Contains("[Info] quit", game.Output);
        var png = Png.Load(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));
        var button = Program.ButtonRect;
        Assert.True(png.IsNear((int)button.X + 8, (int)button.Y + 8, Program.ButtonColor), "button corner: " + png.Pixel((int)button.X + 8, (int)button.Y + 8));
        Assert.True(png.IsNear(10, 950, Program.Background), "background: " + png.Pixel(10, 950));
        Assert.True(png.IsNear((int)button.XMax + 2, (int)button.Center.Y, Program.Background), "right of the button: " + png.Pixel((int)button.XMax + 2, (int)button.Center.Y));
        // The label sits in the middle of the button: its glyphs are the pixels that are not button colour.
        var middle = new Rect(button.X + 20f, button.Y + 20f, button.Width - 40f, button.Height - 40f);
        Assert.InRange(png.CountUnlike(middle, Program.ButtonColor), 200, (int)(middle.Width * middle.Height / 2f));
    }

    [WindowFact(NeedsXdotool = true)]
    public void Clicking_the_button_with_the_real_pointer_presses_it()
    {
        var shot = Path.Combine(_folder, "pressed.png");
        // The frame count only bounds a broken run; the test ends the game once the press is seen.
        using var game = Start("--frames", "600", "--screenshot", shot);
        var xdotool = new Xdotool(display.Display);
        var window = xdotool.FindWindow(game.Id, s_windowTimeout);
        var geometry = xdotool.GetGeometry(window);
        Assert.Equal((540, 960), (geometry.Width, geometry.Height));

        xdotool.Click(window, Program.ButtonRect.Center);

        Assert.True(game.WaitForOutput("[Info] button pressed", TimeSpan.FromSeconds(10)), game.Describe());
        game.Signal(Posix.SIGTERM);
        Assert.True(game.WaitForExit(s_exitTimeout) == 0, game.Describe());
        var png = Png.Load(shot);
        var corner = ((int)Program.ButtonRect.X + 8, (int)Program.ButtonRect.Y + 8);
        Assert.True(png.IsNear(corner.Item1, corner.Item2, Program.PressedColor), "button corner: " + png.Pixel(corner.Item1, corner.Item2));
    }

    [WindowTheory(NeedsXdotool = true)]
    [InlineData(Posix.SIGTERM)]
    [InlineData(Posix.SIGINT)]
    public void A_stop_signal_quits_in_order(int signal)
    {
        using var game = Start();
        // A visible window means the loop runs and the signal handlers are in place.
        new Xdotool(display.Display).FindWindow(game.Id, s_windowTimeout);

        game.Signal(signal);

        Assert.True(game.WaitForExit(s_exitTimeout) == 0, game.Describe());
        Assert.Contains("[Info] quit", game.Output);
    }

    private GameProcess Start(params string[] arguments) =>
        GameProcess.Start(display.Display, ["--data-dir", Path.Combine(_folder, "data"), .. arguments]);
}
