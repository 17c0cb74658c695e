using System.Text.Json;
using Sdks.AppEvents;
using Vexel;
using Zelk.Tests.services;

namespace Zelk.Tests.game;

[Collection(nameof(FrameworkStatics))]
public sealed class GameControllerTests
{
    [Theory]
    [InlineData(1, true)]
    [InlineData(7, true)]
    [InlineData(9, true)]
    [InlineData(10, true)]
    [InlineData(25, false)]
    [InlineData(30, true)]
    [InlineData(100, true)]
    [InlineData(150, false)]
    [InlineData(2000, true)]
    [InlineData(2500, false)]
    [InlineData(0, true)]
    [InlineData(-5, false)]
    [InlineData(-10, false)]
    [InlineData(int.MinValue, false)]
    public void Milestones_fall_on_multiples_of_the_levels_leading_power_of_ten(int level, bool milestone) =>
        Assert.Equal(milestone, GameController.IsMilestone(level));

    [Fact]
    public void Levels_played_through_the_events_reach_the_app_events_file_line_by_line()
    {
        using var scene = new HubScene(editor: false);
        scene.Step();
        scene.StepUntilSdkStarted();

        EventController.RaiseEvent(EventList.GamePlay.LEVEL_LOSE, default);
        EventController.RaiseEvent(EventList.GamePlay.NEW_GAME, default);
        EventController.RaiseEvent(EventList.GamePlay.LEVEL_WIN, default);
        EventController.RaiseEvent(EventList.GamePlay.NEW_GAME, default);

        var lines = AppEventsSdk.ReadEvents().Where(e => e.Name != AppEventsSdk.ActivateAppEventName)
            .Select(e => e.Name + " " + e.Value + " " + JsonSerializer.Serialize(e.Parameters)).ToList();
        Assert.Equal(
            [
                "play_level 1 {\"level\":1,\"count\":1,\"Dx\":1,\"Dy\":1}",
                "play_level_first_time 1 {\"level\":1,\"count\":1,\"Dx\":1,\"Dy\":1}",
                "play_level_1 1 {\"count\":1,\"Dx\":1,\"Dy\":1}",
                "game_over 1 {\"level\":1,\"time\":0,\"isWin\":false,\"count\":1,\"Dx\":1,\"Dy\":1}",
                "play_level 1 {\"level\":1,\"count\":2,\"Dx\":1,\"Dy\":1}",
                "play_level_1 1 {\"count\":2,\"Dx\":1,\"Dy\":1}",
                "game_over 1 {\"level\":1,\"time\":0,\"isWin\":true,\"count\":2,\"Dx\":1,\"Dy\":1}",
                "play_level 1 {\"level\":2,\"count\":3,\"Dx\":1,\"Dy\":1}",
                "play_level_first_time 1 {\"level\":2,\"count\":2,\"Dx\":1,\"Dy\":1}",
                "play_level_2 1 {\"count\":1,\"Dx\":1,\"Dy\":1}",
            ],
            lines);
        Assert.Equal((2, 2, 2), (Pool.Get<PlayerSecret>().level, Pool.Get<PlayerSecret>().levelTracking, Pool.Get<PlayerSecret>().levelFirstTime));
        Assert.Equal(GameState.Playing, Pool.Get<Game>().gameState);
    }

    [Fact]
    public void Each_level_start_sets_the_level_user_property_once_and_a_win_without_a_start_still_counts()
    {
        using var scene = new HubScene();
        scene.Step();

        EventController.RaiseEvent(EventList.GamePlay.LEVEL_WIN, default);
        EventController.RaiseEvent(EventList.GamePlay.LEVEL_WIN, default);
        EventController.RaiseEvent(EventList.GamePlay.NEW_GAME, default);
        EventController.RaiseEvent(EventList.GamePlay.LEVEL_LOSE, default);
        EventController.RaiseEvent(EventList.GamePlay.NEW_GAME, default);

        Assert.Equal(
            ["AnalyticMock SetUserProperty: Level; 1", "AnalyticMock SetUserProperty: Level; 3"],
            scene.Messages.Where(m => m.StartsWith("AnalyticMock SetUserProperty: Level", StringComparison.Ordinal)));
        Assert.Equal(3, scene.Messages.Count(m => m.StartsWith("AnalyticMockEvent game_over: ", StringComparison.Ordinal)));
        Assert.Equal(3, Pool.Get<PlayerSecret>().level);
        Assert.Equal(GameState.Playing, Pool.Get<Game>().gameState);
    }
}
