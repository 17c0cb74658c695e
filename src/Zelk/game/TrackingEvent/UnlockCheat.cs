namespace Zelk.TrackingEvent;

public class UnlockCheat : AnalyticEvent
{
    public override string Name => "unlock_cheat";
}
