using Vexel;
using Vexel.UI;

namespace Zelk.Tests.game;

[Collection(nameof(FrameworkStatics))]
public sealed class UIControllerTests : IDisposable
{
    private readonly ScreenScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private IEnumerable<string> Events => _scene.Hub.Late.Received.Select(r => r.Event);

    [Fact]
    public void The_level_loop_through_the_buttons_shows_the_screen_of_each_state()
    {
        _scene.Step();
        Assert.Same(_scene.Group, Pool.Get<UIGroup>());
        Assert.True(_scene.InGame.Object.ActiveSelf);
        Assert.Equal(0f, ScreenScene.Alpha(_scene.InGame), 2);
        _scene.Settle();
        Assert.Equal(1f, ScreenScene.Alpha(_scene.InGame));

        _scene.InGame.btnLevelWin!.Click();
        Assert.Equal(GameState.Win, Pool.Get<Game>().gameState);
        Assert.True(_scene.Win.Object.ActiveSelf && _scene.InGame.Object.ActiveSelf, "the in-game screen fades out under the win screen");
        _scene.Settle();
        Assert.False(_scene.InGame.Object.ActiveSelf);
        Assert.Equal(1f, ScreenScene.Alpha(_scene.Win));

        _scene.Win.btnNext!.Click();
        Assert.Equal(EventList.GamePlay.END_LEVEL_ADS, Events.Last());
        // The advert side answers with a new level.
        EventController.RaiseEvent(EventList.GamePlay.NEW_GAME, default);
        Assert.False(_scene.Win.Object.ActiveSelf);
        Assert.True(_scene.InGame.Object.ActiveSelf);
        Assert.Equal(2, Pool.Get<PlayerSecret>().level);
        _scene.Settle();

        _scene.InGame.btnLevelLose!.Click();
        _scene.Settle();
        Assert.Equal((false, true), (_scene.InGame.Object.ActiveSelf, _scene.Lose.Object.ActiveSelf));
        _scene.InGame.btnRestart!.Click();
        _scene.Lose.btnRetry!.Click();
        EventController.RaiseEvent(EventList.GamePlay.NEW_GAME, default);
        _scene.InGame.btnRestart!.Click();

        Assert.Equal(
            [EventList.GamePlay.LEVEL_WIN, EventList.GamePlay.END_LEVEL_ADS, EventList.GamePlay.NEW_GAME, EventList.GamePlay.LEVEL_LOSE, EventList.GamePlay.END_LEVEL_ADS, EventList.GamePlay.NEW_GAME, EventList.GamePlay.END_LEVEL_ADS],
            Events.SkipWhile(e => e != EventList.GamePlay.LEVEL_WIN).Where(e => e.StartsWith("GamePlay.", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_second_win_restarts_the_win_screens_fade()
    {
        _scene.Step();
        EventController.RaiseEvent(EventList.GamePlay.LEVEL_WIN, default);
        _scene.Settle();
        Assert.Equal(1f, ScreenScene.Alpha(_scene.Win));

        EventController.RaiseEvent(EventList.GamePlay.LEVEL_WIN, default);

        Assert.Equal(0f, ScreenScene.Alpha(_scene.Win));
        _scene.Settle();
        Assert.Equal(1f, ScreenScene.Alpha(_scene.Win));
        Assert.Equal(3, Pool.Get<PlayerSecret>().level);
    }

    [Fact]
    public void Wiring_twice_keeps_the_authored_listeners_and_one_wired_action_per_button()
    {
        var authored = 0;
        foreach (var button in new[] { _scene.InGame.btnRestart!, _scene.InGame.btnLevelWin!, _scene.InGame.btnLevelLose!, _scene.Win.btnNext!, _scene.Lose.btnRetry! })
        {
            button.OnClick.AddAuthoredListener(() => authored++);
            button.OnClick.AddListener(() => throw new InvalidOperationException("an earlier run-time listener"));
        }

        _scene.Step();
        Controllers.Get<UIController>()!.SetEventUI(_scene.Group);
        _scene.Group.screenLevelWin!.Object.SetActive(true);
        _scene.Group.screenLevelLose!.Object.SetActive(true);
        _scene.Hub.Late.Received.Clear();
        foreach (var button in new[] { _scene.InGame.btnRestart!, _scene.InGame.btnLevelWin!, _scene.InGame.btnLevelLose!, _scene.Win.btnNext!, _scene.Lose.btnRetry! })
        {
            Assert.Equal((1, 1), (button.OnClick.AuthoredCount, button.OnClick.RuntimeCount));
            button.OnClick.Invoke();
        }

        Assert.Equal(5, authored);
        Assert.Equal(
            [EventList.GamePlay.END_LEVEL_ADS, EventList.GamePlay.LEVEL_WIN, EventList.GamePlay.LEVEL_LOSE, EventList.GamePlay.END_LEVEL_ADS, EventList.GamePlay.END_LEVEL_ADS],
            Events);
    }

    [Fact]
    public void Missing_screens_and_buttons_are_skipped()
    {
        _scene.InGame.btnLevelWin = null;
        _scene.Group.screenLevelLose = null;
        _scene.Step();

        EventController.RaiseEvent(EventList.GamePlay.LEVEL_LOSE, default);
        _scene.Group.ShowScreen((ScreenUI?)null);
        _scene.Group.HideScreen(null, true);
        _scene.Group.ShowScreen((GameState)7);

        Assert.Equal(GameState.Lose, Pool.Get<Game>().gameState);
        Assert.True(_scene.InGame.Object.ActiveSelf);
        Assert.DoesNotContain(_scene.Hub.Scope.LogSink.Entries, e => e.Level == LogLevel.Exception);
    }

    [Fact]
    public void A_screen_without_hide_lists_shows_on_top_and_one_in_its_own_list_comes_back()
    {
        _scene.Step();
        _scene.Settle();
        _scene.Win.listHideHaveEffect = null;

        _scene.Group.ShowScreen(_scene.Win);
        _scene.Settle();
        Assert.True(_scene.InGame.Object.ActiveSelf && _scene.Win.Object.ActiveSelf);

        _scene.Win.listHideNoEffect = [_scene.Lose, _scene.Win];
        _scene.Group.ShowScreen(_scene.Win);
        Assert.Equal(0f, ScreenScene.Alpha(_scene.Win));
        _scene.Settle();
        Assert.True(_scene.Win.Object.ActiveSelf);
        Assert.Equal(1f, ScreenScene.Alpha(_scene.Win));
    }

    [Fact]
    public void Hide_all_leaves_out_inactive_screens_and_hide_screen_fades_or_switches()
    {
        _scene.Step();
        _scene.Settle();
        var calls = new List<string>();
        var extra = SceneObject.CreateUI("Extra", _scene.Win.Node).AddComponent<RecordingScreen>();
        extra.Calls = calls;
        var active = SceneObject.CreateUI("Active", _scene.InGame.Node).AddComponent<RecordingScreen>();
        active.Calls = calls;

        _scene.Group.HideAllScreens();

        Assert.Equal(["Active False"], calls);
        Assert.False(_scene.InGame.Object.ActiveSelf);
        _scene.Group.screenInGame!.SetActive(true);
        _scene.Group.HideScreen(_scene.InGame, isUseEffect: true);
        Assert.True(_scene.InGame.Object.ActiveSelf);
        _scene.Settle();
        Assert.False(_scene.InGame.Object.ActiveSelf);
        _scene.Group.screenInGame!.SetActive(true);
        _scene.Group.HideScreen(_scene.InGame, isUseEffect: false);
        Assert.False(_scene.InGame.Object.ActiveSelf);
    }

    [Fact]
    public void The_ui_accessor_of_data_objects_and_behaviours_finds_the_stored_group()
    {
        _scene.Step();

        Assert.Same(_scene.Group, Pool.Get<Game>().UI());
        Assert.Same(_scene.Group, RecordingScreen.StoredUI);
    }

    private sealed class RecordingScreen : ScreenUI
    {
        public List<string> Calls { get; set; } = [];

        public static UIGroup StoredUI => UI;

        public override void SetActive(bool isActive)
        {
            Calls.Add(Object.Name + " " + isActive);
            base.SetActive(isActive);
        }
    }
}
