using Vexel;
using Vexel.UI;
using Zelk;

namespace TemplateGame.Tests.Scenes;

[Collection(nameof(SceneCollection))]
public sealed class MainSceneTests
{
    [Fact]
    public void The_scene_starts_with_the_bus_running_its_controllers_in_order()
    {
        using var scene = new HeadlessScene();

        Assert.True(EventController.Instance!.IsRunning);
        Assert.NotNull(Controllers.Get<WinCounterController>());
        Assert.NotNull(Controllers.Get<HudController>());
        Assert.Equal("Press the button", scene.HudLabel.Text);
        Assert.Equal(60, App.TargetFrameRate);
        Assert.Equal(60, scene.Platform.TargetFrameRate);
    }

    [Fact]
    public void Pressing_the_button_raises_the_event_and_the_hud_shows_the_count()
    {
        using var scene = new HeadlessScene();
        var button = scene.PixelsOf(scene.WinButton);

        scene.Tap(button.Center);
        scene.Tap(button.Center);

        Assert.Equal("Wins: 2", scene.HudLabel.Text);
        Assert.Equal(2, Controllers.Get<WinCounterController>()!.Wins);
        Assert.Contains("Label: Wins: 2", scene.LogSink.Messages);
        Assert.Contains(scene.Platform.LastFrame, c => c.Kind == DrawKind.Text && c.Text == "Wins: 2");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    [InlineData(800, 800)]
    [InlineData(360, 960)]
    [InlineData(1280, 400)]
    public void The_title_and_the_button_stay_on_screen_at_any_window_shape(int width, int height)
    {
        using var scene = new HeadlessScene();
        scene.Platform.Width = width;
        scene.Platform.Height = height;
        scene.Step();

        var title = SceneObject.FindAll<Label>().Single(l => l.Object.Name == "Title").Object;
        foreach (var obj in new[] { title, scene.WinButton, scene.HudLabel.Object })
        {
            AssertOnScreen(scene.PixelsOf(obj), width, height, obj.Name);
        }

        var drawnTitle = scene.Platform.LastFrame.Single(c => c.Kind == DrawKind.Text && c.Text == "Zelk");
        AssertOnScreen(drawnTitle.Rect, width, height, "drawn title");
    }

    [Fact]
    public void The_title_fades_in_in_real_time_while_the_game_is_paused()
    {
        using var scene = new HeadlessScene();
        Clock.TimeScale = 0f;
        float TitleAlpha() => scene.Platform.LastFrame.Single(c => c.Kind == DrawKind.Text && c.Text == "Zelk").Color.A;

        var early = TitleAlpha();
        scene.Step((int)(MainScene.TitleFadeSeconds * 60f / 2f));
        var halfway = TitleAlpha();
        scene.Step((int)(MainScene.TitleFadeSeconds * 60f / 2f) + 1);

        Assert.InRange(early, 0.01f, 0.25f);
        Assert.InRange(halfway, early + 0.1f, 0.95f);
        Assert.Equal(1f, TitleAlpha(), 3);
    }

    [Fact]
    public void A_tap_beside_the_button_changes_nothing()
    {
        using var scene = new HeadlessScene();
        var button = scene.PixelsOf(scene.WinButton);

        scene.Tap(new System.Numerics.Vector2(button.X - 10f, button.Y - 10f));

        Assert.Equal("Press the button", scene.HudLabel.Text);
    }

    [Fact]
    public void A_device_run_drops_info_lines_after_start_up()
    {
        using var scene = new HeadlessScene(editor: false);
        scene.Tap(scene.PixelsOf(scene.WinButton).Center);

        Assert.Equal("Wins: 1", scene.HudLabel.Text);
        Assert.Contains("EventController Awake", scene.LogSink.Messages);
        Assert.DoesNotContain("Label: Wins: 1", scene.LogSink.Messages);
    }

    private static void AssertOnScreen(Rect rect, int width, int height, string what)
    {
        // Half a pixel of slack for rounding.
        var inside = rect.X >= -0.5f && rect.Y >= -0.5f && rect.XMax <= width + 0.5f && rect.YMax <= height + 0.5f;
        Assert.True(inside, $"{what} at {rect} is not inside the {width} x {height} screen");
    }

    [Fact]
    public void The_first_launch_shows_the_consent_panel_and_accept_starts_the_game_with_the_flag_stored()
    {
        using var scene = new HeadlessScene(consented: false);
        var accept = scene.PixelsOf(scene.AcceptButton);

        // The backdrop takes the taps that would reach the game.
        scene.Tap(new System.Numerics.Vector2(20f, 20f));
        Assert.False(EventController.Instance!.IsRunning);
        Assert.Equal(string.Empty, scene.HudLabel.Text);
        Assert.Contains(scene.Platform.LastFrame, c => c.Kind == DrawKind.Text && c.Text == "Accept");

        scene.Tap(scene.PixelsOf(scene.PolicyButton).Center);
        Assert.Equal([ConsentController.PrivacyPolicyUrl], scene.Platform.OpenedUrls);
        Assert.StartsWith("http://127.0.0.1:5080/", ConsentController.PrivacyPolicyUrl, StringComparison.Ordinal);

        scene.Tap(accept.Center);
        Assert.True(EventController.Instance!.IsRunning);
        scene.Step();
        Assert.Equal("Press the button", scene.HudLabel.Text);
        Assert.Equal(1, scene.Store.GetInt(ConsentMock.IS_ACCEPT_CONSENT, 0));
        Assert.DoesNotContain(scene.Platform.LastFrame, c => c.Kind == DrawKind.Text && c.Text == "Accept");

        scene.Tap(scene.PixelsOf(scene.WinButton).Center);
        Assert.Equal("Wins: 1", scene.HudLabel.Text);
    }

    [Fact]
    public void Steady_frames_allocate_nothing_with_the_pointer_resting_on_the_button()
    {
        using var scene = new HeadlessScene(editor: false);
        scene.Platform.PointerPosition = scene.PixelsOf(scene.WinButton).Center;
        scene.Step(120);

        var before = GC.GetAllocatedBytesForCurrentThread();
        scene.Step(300);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
