namespace Zelk.TrackingEvent;

public class OpenCheat : AnalyticEvent
{
    public override string Name => "open_cheat";
}
