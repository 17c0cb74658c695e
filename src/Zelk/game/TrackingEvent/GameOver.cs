namespace Zelk.TrackingEvent;

/// <summary>The end of a level: "level", then "time" (whole seconds played) and "isWin".</summary>
public class GameOver : Level
{
    public override string Name => "game_over";

    public override Dictionary<string, object> GetParams()
    {
        var param = base.GetParams();
        param["time"] = DataGame.TimeFinishLevel;
        param["isWin"] = DataGame.IsWin;
        return param;
    }
}
