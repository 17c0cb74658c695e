using Zelk.TrackingEvent;

namespace Zelk.Tests.game.TrackingEvent;

[Collection(nameof(FrameworkStatics))]
public sealed class TrackingEventTests : IDisposable
{
    public TrackingEventTests() => StaticStores.Reset();

    public void Dispose() => StaticStores.Reset();

    public static TheoryData<AnalyticEvent, string, string[]> Events => new()
    {
        { new PlayLevel(), "play_level", ["level"] },
        { new PlayLevelFirstTime(), "play_level_first_time", ["level"] },
        { new GameOver(), "game_over", ["level", "time", "isWin"] },
        { new OpenCheat(), "open_cheat", [] },
        { new UnlockCheat(), "unlock_cheat", [] },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void Each_event_has_its_name_value_one_and_its_parameters(AnalyticEvent evt, string name, string[] keys)
    {
        Assert.Equal(name, evt.Name);
        Assert.Equal(1f, evt.GetValue());
        Assert.Equal(keys, evt.GetParams().Keys);
    }

    private sealed class AnyEvent : AnalyticEvent;

    private sealed class AnyGameEvent : Zelk.TrackingEvent.Game;

    private sealed class AnyLevelEvent : Level;

    public static TheoryData<AnalyticEvent, string, string[]> BaseEvents => new()
    {
        { new AnyEvent(), "EVENT", [] },
        { new AnyGameEvent(), "GAME", [] },
        { new AnyLevelEvent(), "LEVEL", ["level"] },
    };

    [Theory]
    [MemberData(nameof(BaseEvents))]
    public void The_base_events_give_their_own_names_and_parameters(AnalyticEvent evt, string name, string[] keys)
    {
        Assert.Equal(name, evt.Name);
        Assert.Equal(keys, evt.GetParams().Keys);
    }

    [Fact]
    public void Game_over_of_a_won_level_reports_the_level_played_not_the_next_one()
    {
        var player = Pool.Get<PlayerSecret>();
        var game = Pool.Get<Zelk.Game>();
        player.level = 4;
        player.levelTracking = 4;
        game.timeStartLevel = new DateTime(2024, 1, 1, 12, 0, 0);
        game.timeEndLevel = game.timeStartLevel.AddSeconds(37.8);
        game.SetGameState(GameState.Win);
        player.AddLevel();

        var param = new GameOver().GetParams();

        Assert.Equal(4, param["level"]);
        Assert.Equal(37, param["time"]);
        Assert.Equal(true, param["isWin"]);
        Assert.Equal(5, player.level);
    }

    [Fact]
    public void Parameters_are_read_at_each_call_into_a_new_map()
    {
        var player = Pool.Get<PlayerSecret>();
        var evt = new PlayLevel();
        player.levelTracking = 2;

        var first = evt.GetParams();
        var second = evt.GetParams();
        Assert.NotSame(first, second);
        Assert.Equal(first, second);

        first["extra"] = 1;
        player.levelTracking = 3;
        Assert.Equal(new Dictionary<string, object> { ["level"] = 3 }, evt.GetParams());
    }

    [Fact]
    public void Set_data_references_win_over_the_shared_objects()
    {
        Pool.Get<PlayerSecret>().levelTracking = 9;
        var own = new PlayerSecret { levelTracking = 2 };
        var ownGame = new Zelk.Game { gameState = GameState.Lose };
        Pool.Get<Zelk.Game>().gameState = GameState.Win;

        var evt = new GameOver { m_DataPlayer = own, m_DataGame = ownGame };

        Assert.Same(own, evt.DataPlayer);
        Assert.Same(Pool.Get<GameConfig>(), evt.DataConfig);
        Assert.Same(Pool.Get<GamePlayGroup>(), evt.DataGamePlay);
        var group = new GamePlayGroup();
        evt.m_DataGamePlay = group;
        Assert.Same(group, evt.DataGamePlay);
        Assert.Equal(2, evt.GetParams()["level"]);
        Assert.Equal(false, evt.GetParams()["isWin"]);
    }
}
