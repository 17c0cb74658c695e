/*
 * Checks the static Screen and App members against a headless engine of 540 by 960 built anew for
 * each test. The tests change the platform's values or call App, then read the result back from
 * the platform, the engine or the log.
 */
namespace Vexel.Tests.Host;

[Collection(nameof(EngineStatics))]
public sealed class AppAndScreenTests : IDisposable
{
    private readonly EngineScope _t = new(width: 540, height: 960);

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Screen_reports_the_backend_and_turns_the_safe_area_to_a_bottom_left_origin()
    {
        _t.Platform.Dpi = 320f;
        _t.Platform.SafeAreaOverride = new Rect(10f, 50f, 520f, 850f);

        Assert.Equal((540, 960, 320f), (Screen.Width, Screen.Height, Screen.Dpi));
        // The flipped y is the space left under the area: 960 - 50 - 850 = 60.
        Assert.Equal(new Rect(10f, 60f, 520f, 850f), Screen.SafeArea);
    }

    [Fact]
    public void Quit_and_open_url_go_to_the_running_engine_and_are_only_logged_without_one()
    {
        App.OpenUrl("https://example.org/privacy");
        Assert.Equal(["https://example.org/privacy"], _t.Platform.OpenedUrls);

        App.Quit();
        // Quit is a request that the next frame carries out, so HasQuit stays false until Step.
        Assert.False(_t.Engine.HasQuit);
        _t.Step();
        Assert.True(_t.Engine.HasQuit);

        _t.Engine.Dispose();
        App.Quit();
        Assert.Contains("App.Quit: no running engine", _t.LogSink.Messages);
    }
}
