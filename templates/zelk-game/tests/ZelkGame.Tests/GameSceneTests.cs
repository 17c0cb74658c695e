/*
 * Builds the real scene against an in-memory preference store and checks what its labels and
 * panels show. A test may seed the store first, then calls Start, which loads the scene, and
 * clicks buttons it finds by object name. Frames advance only through Step, so each click is
 * followed by a few steps before the labels are read.
 */
using Vexel;
using Vexel.UI;
using Zelk;

namespace ZelkGame.Tests;

/// <summary>The game's scene on a headless engine, stepped frame by frame, with its preferences in memory.</summary>
public sealed class GameSceneTests : IDisposable
{
    private readonly MemoryPrefsStore _prefs = new();
    private Engine? _engine;

    public void Dispose() => _engine?.Dispose();

    [Fact]
    public void A_first_launch_waits_for_consent_and_starts_the_bus_once_the_player_accepts()
    {
        Start();
        var consent = Find("ConsentCanvas");
        Assert.True(Find("ConsentPanel").ActiveInHierarchy);
        // Still empty because ScoreController first writes its text in BehaviourStart, which waits
        // for the bus.
        Assert.Equal(string.Empty, Find("ScoreLabel").GetComponent<Label>()!.Text);

        Find("AcceptButton").GetComponent<Button>()!.Click();
        Step(2);

        Assert.Equal(1, _prefs.GetInt(ConsentMock.IS_ACCEPT_CONSENT, 0));
        Assert.False(consent.ActiveSelf);
        Assert.Equal("Wins: 0", Find("ScoreLabel").GetComponent<Label>()!.Text);
    }

    [Fact]
    public void Winning_the_sample_level_counts_on_the_score_label()
    {
        // Seeded before Start, so the scene finds consent already given and the bus starts without
        // a click.
        _prefs.SetInt(ConsentMock.IS_ACCEPT_CONSENT, 1);
        Start();

        Find("WinButton").GetComponent<Button>()!.Click();
        Step(2);
        Find("WinButton").GetComponent<Button>()!.Click();
        Step(2);

        Assert.Equal("Wins: 2", Find("ScoreLabel").GetComponent<Label>()!.Text);
    }

    /// <summary>
    /// First throws when nothing bears the name, so a misspelt name fails here.
    /// </summary>
    private static SceneObject Find(string name) =>
        SceneObject.FindAll<Component>().First(c => c.Object.Name == name).Object;

    private void Start()
    {
        Prefs.Store = _prefs;
        _engine = new Engine(new HeadlessPlatform(540, 960));
        GameScene.Register(_engine.Scenes);
        _engine.Scenes.LoadScene(GameScene.BUILD_INDEX);
        Step(2);
    }

    private void Step(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            _engine!.Step(1f / 60f);
        }
    }
}
