namespace Zelk.TrackingEvent;

public class PlayLevelFirstTime : Level
{
    public override string Name => "play_level_first_time";
}
