using System.Numerics;
using System.Text.Json;
using Sdks.AppEvents;
using Vexel;

namespace TemplateGame.Tests.Window;

/// <summary>
/// A player's first session in a real window, with the real pointer and the preview advert network: consent,
/// a won level, its interstitial, a lost level, a retry, and the level on the next launch. Each step
/// is checked in the app-events file or the log, the way a device run reports it.
/// </summary>
[Collection(nameof(WindowCollection))]
public sealed class PlayLoopWindowTests(DisplayFixture display) : IDisposable
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(30);

    /// <summary>How long one press may take to show before it is pressed again (a screen may still be fading in).</summary>
    private static readonly TimeSpan s_pressTimeout = TimeSpan.FromSeconds(2);

    private readonly string _folder = Directory.CreateTempSubdirectory("zelk-loop-").FullName;

    private string DataDir => Path.Combine(_folder, "data");

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [WindowFact(NeedsXdotool = true)]
    public void A_player_accepts_wins_closes_the_advert_loses_retries_and_comes_back_to_the_same_level()
    {
        Directory.CreateDirectory(DataDir);
        File.WriteAllText(Path.Combine(DataDir, Settings.FileName), "{\"" + AdsLayer.NETWORK_SETTING + "\": \"" + AdsLayer.PREVIEW + "\"}");
        var (accept, win, lose, next, retry) = Buttons();
        var close = new Vector2(270f + (PreviewAdsView.CloseButtonPosition.X / 2f), 480f - (PreviewAdsView.CloseButtonPosition.Y / 2f));

        using (var game = Start())
        {
            Assert.True(game.WaitForReady(s_timeout), game.Describe());
            var xdotool = new Xdotool(display.Display);
            var window = xdotool.FindWindow(game.Id, s_timeout);

            xdotool.Click(window, accept);
            Assert.True(game.WaitForOutput("[Notice] Preview ads: ready", s_timeout), game.Describe());
            Assert.Equal([1], Levels("play_level"));

            PressUntil(xdotool, window, win, () => Results().Count == 1, game);
            Assert.Equal([(1, true)], Results());
            PressUntil(xdotool, window, next, () => game.Output.Contains("INTERSTITIAL open", StringComparison.Ordinal), game);
            Assert.True(game.WaitForOutput("[Notice] Preview ads: INTERSTITIAL closable", s_timeout), game.Describe());
            xdotool.Click(window, close);
            Assert.True(WaitFor(() => Levels("play_level").Count == 2), game.Describe());
            Assert.Equal([1, 2], Levels("play_level"));

            PressUntil(xdotool, window, lose, () => Results().Count == 2, game);
            Assert.Equal([(1, true), (2, false)], Results());
            // Within the interstitial delay of the A/B test the retry starts the level without an advert; past it, with one.
            PressUntil(xdotool, window, retry, () => Levels("play_level").Count == 3 || Count(game.Output, "INTERSTITIAL open") == 2, game);
            if (Count(game.Output, "INTERSTITIAL open") == 2)
            {
                Assert.True(WaitFor(() => Count(game.Output, "INTERSTITIAL closable") == 2), game.Describe());
                xdotool.Click(window, close);
            }

            Assert.True(WaitFor(() => Levels("play_level").Count == 3), game.Describe());
            Assert.Equal([1, 2, 2], Levels("play_level"));

            game.Signal(Posix.SIGTERM);
            Assert.True(game.WaitForExit(s_timeout) == 0, game.Describe());
        }

        using (var again = Start())
        {
            Assert.True(again.WaitForOutput("[Notice] Preview ads: ready", s_timeout), again.Describe());
            Assert.DoesNotContain("Consent panel shown", again.Output);
            again.Signal(Posix.SIGTERM);
            Assert.True(again.WaitForExit(s_timeout) == 0, again.Describe());
        }

        Assert.Equal([1, 2, 2, 2], Levels("play_level"));
    }

    /// <summary>Clicks <paramref name="point"/> until <paramref name="shown"/> holds: a press during a screen's fade may not take.</summary>
    private static void PressUntil(Xdotool xdotool, string window, Vector2 point, Func<bool> shown, GameProcess game)
    {
        var deadline = DateTime.UtcNow + s_timeout;
        while (DateTime.UtcNow < deadline)
        {
            xdotool.Click(window, point);
            var pressed = DateTime.UtcNow + s_pressTimeout;
            while (DateTime.UtcNow < pressed)
            {
                if (shown())
                {
                    return;
                }

                Thread.Sleep(20);
            }
        }

        Assert.Fail("the press at " + point + " never took: " + game.Describe());
    }

    private static bool WaitFor(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + s_timeout;
        while (!condition() && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(20);
        }

        return condition();
    }

    private static int Count(string text, string part)
    {
        var count = 0;
        for (var at = text.IndexOf(part, StringComparison.Ordinal); at >= 0; at = text.IndexOf(part, at + part.Length, StringComparison.Ordinal))
        {
            count++;
        }

        return count;
    }

    /// <summary>Where the buttons of each step are drawn, from the same scene on a headless engine.</summary>
    private static (Vector2 Accept, Vector2 Win, Vector2 Lose, Vector2 Next, Vector2 Retry) Buttons()
    {
        Vector2 accept;
        using (var first = new Scenes.HeadlessScene(consented: false))
        {
            accept = first.PixelsOf(first.AcceptButton).Center;
        }

        using var scene = new Scenes.HeadlessScene();
        var (win, lose) = (scene.PixelsOf(scene.WinButton).Center, scene.PixelsOf(scene.LoseButton).Center);
        scene.Tap(scene.WinButton);
        scene.Step(30);
        var next = scene.PixelsOf(scene.NextButton).Center;
        scene.Tap(scene.NextButton);
        scene.Step(30);
        scene.Tap(scene.LoseButton);
        scene.Step(30);
        return (accept, win, lose, next, scene.PixelsOf(scene.RetryButton).Center);
    }

    /// <summary>The levels of the app-events lines named <paramref name="name"/>, in order.</summary>
    private List<int> Levels(string name) =>
        [.. Events().Where(e => e.GetProperty("name").GetString() == name).Select(e => e.GetProperty("parameters").GetProperty("level").GetInt32())];

    /// <summary>Each ended level and whether it was won, from the "game_over" lines.</summary>
    private List<(int Level, bool Won)> Results() =>
        [.. Events().Where(e => e.GetProperty("name").GetString() == "game_over").Select(e =>
        {
            var parameters = e.GetProperty("parameters");
            return (parameters.GetProperty("level").GetInt32(), parameters.GetProperty("isWin").GetBoolean());
        })];

    /// <summary>The app-events lines written so far; a line still being written is left for the next read.</summary>
    private List<JsonElement> Events()
    {
        var file = Path.Combine(DataDir, AppEventsSdk.EventsFileName);
        if (!File.Exists(file))
        {
            return [];
        }

        var events = new List<JsonElement>();
        using var reader = new StreamReader(new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
        while (reader.ReadLine() is { } line)
        {
            try
            {
                events.Add(JsonDocument.Parse(line).RootElement.Clone());
            }
            catch (JsonException)
            {
                break;
            }
        }

        return events;
    }

    /// <summary>A device run: the editor keeps the stand-alone advert service. The frame count only bounds a broken run.</summary>
    private GameProcess Start() => GameProcess.Start(display.Display, "--data-dir", DataDir, "--frames", "20000");
}
