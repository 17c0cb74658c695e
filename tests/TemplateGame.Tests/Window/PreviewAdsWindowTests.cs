using System.Numerics;
using Vexel;

namespace TemplateGame.Tests.Window;

/// <summary>The preview advert network in a real window, closed with the real pointer.</summary>
[Collection(nameof(WindowCollection))]
public sealed class PreviewAdsWindowTests(DisplayFixture display) : IDisposable
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(30);

    private readonly string _folder = Directory.CreateTempSubdirectory("zelk-ads-window-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [WindowFact(NeedsXdotool = true)]
    public void The_end_of_level_interstitial_closes_with_the_real_pointer_and_the_banner_stays_at_the_bottom()
    {
        var dataDir = Path.Combine(_folder, "data");
        Directory.CreateDirectory(dataDir);
        var prefs = new FilePrefsStore(Path.Combine(dataDir, FilePrefsStore.DefaultFileName));
        prefs.SetInt(Zelk.ConsentMock.IS_ACCEPT_CONSENT, 1);
        prefs.Save();
        File.WriteAllText(Path.Combine(dataDir, Settings.FileName), "{\"" + AdsLayer.NETWORK_SETTING + "\": \"" + AdsLayer.PREVIEW + "\"}");
        var shot = Path.Combine(_folder, "after.png");

        // A device run: the editor keeps the stand-alone advert service. The frame count only bounds a broken run.
        using var game = GameProcess.Start(display.Display, "--data-dir", dataDir, "--frames", "3000", "--screenshot", shot, "--autoplay", "win,wait:1,next");
        Assert.True(game.WaitForReady(s_timeout), game.Describe());
        Assert.True(game.WaitForOutput("[Notice] Preview ads: INTERSTITIAL closable", s_timeout), game.Describe());
        var xdotool = new Xdotool(display.Display);
        var window = xdotool.FindWindow(game.Id, s_timeout);
        var geometry = xdotool.GetGeometry(window);
        Assert.Equal((540, 960), (geometry.Width, geometry.Height));

        // The 1080 x 1920 layout at half size, measured from the centre of the window, y down.
        var close = new Vector2(270f + (PreviewAdsView.CloseButtonPosition.X / 2f), 480f - (PreviewAdsView.CloseButtonPosition.Y / 2f));
        xdotool.Click(window, close);

        Assert.True(game.WaitForOutput("[Notice] Preview ads: INTERSTITIAL closed", s_timeout), game.Describe());
        game.Signal(Posix.SIGTERM);
        Assert.True(game.WaitForExit(s_timeout) == 0, game.Describe());
        var output = game.Output;
        Assert.True(output.IndexOf("[Notice] Preview ads: ready", StringComparison.Ordinal) < output.IndexOf("[Notice] Preview ads: INTERSTITIAL open", StringComparison.Ordinal), output);
        var png = Png.Load(shot);
        Assert.True(png.IsNear(10, 957, PreviewAdsView.BannerColor), "banner: " + png.Pixel(10, 957));
        Assert.False(png.IsNear(270, 480, PreviewAdsView.CardColor), "the card is still drawn");
    }
}
