namespace Zelk.TrackingEvent;

public class PlayLevel : Level
{
    public override string Name => "play_level";
}
