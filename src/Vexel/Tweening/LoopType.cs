namespace Vexel.Tweening;

/// <summary>How a looping tween starts its next round.</summary>
public enum LoopType
{
    /// <summary>Every round plays from the start values to the end values.</summary>
    Restart,

    /// <summary>Rounds alternate: forward, then back along the same curve to the start values.</summary>
    Yoyo,
}
