namespace Zelk;

public enum GameState
{
    Playing = 0,
    Win = 1,
    Lose = 2,
}
