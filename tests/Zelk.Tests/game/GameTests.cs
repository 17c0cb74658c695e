namespace Zelk.Tests.game;

public sealed class GameTests
{
    [Theory]
    [InlineData(0.999, 0)]
    [InlineData(2.9, 2)]
    [InlineData(61.5, 61)]
    [InlineData(-2.9, -2)]
    public void TimeFinishLevel_is_whole_seconds_truncated_toward_zero(double seconds, int expected)
    {
        var start = new DateTime(2024, 3, 5, 10, 0, 0, DateTimeKind.Local);
        var game = new Game { timeStartLevel = start, timeEndLevel = start.AddSeconds(seconds) };

        Assert.Equal(expected, game.TimeFinishLevel);
    }

    [Fact]
    public void A_new_game_is_all_defaults_and_follows_its_setters()
    {
        var game = new Game();
        Assert.False(game.isDebugReset);
        Assert.Equal(0f, game.timeDelayFullAds);
        Assert.Equal(GameState.Playing, game.gameState);
        Assert.False(game.IsWin);

        var before = DateTime.Now;
        game.SetTimeStartLevel();
        game.SetGameState(GameState.Win);
        game.SetTimeEndLevel();

        Assert.True(game.IsWin);
        Assert.InRange(game.timeStartLevel, before, game.timeEndLevel);
        Assert.Equal(DateTimeKind.Local, game.timeEndLevel.Kind);
        game.SetGameState(GameState.Lose);
        Assert.False(game.IsWin);
    }
}
