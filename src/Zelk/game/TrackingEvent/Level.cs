namespace Zelk.TrackingEvent;

/// <summary>An event about the level being played; carries "level".</summary>
public abstract class Level : Game
{
    public override string Name => "LEVEL";

    public override Dictionary<string, object> GetParams()
    {
        var param = base.GetParams();
        param["level"] = DataPlayer.levelTracking;
        return param;
    }
}
