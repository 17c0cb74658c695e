namespace Vexel.UI;

/// <summary>How a <see cref="CanvasScaler"/> fits its reference resolution to a screen of another shape.</summary>
public enum ScreenMatchMode
{
    /// <summary>Match the width, the height or a blend of both (<see cref="CanvasScaler.MatchWidthOrHeight"/>); the other side may be cut off.</summary>
    MatchWidthOrHeight,

    /// <summary>Scale so the whole reference layout fits; the canvas grows past it along one side.</summary>
    Expand,

    /// <summary>Scale so the reference layout covers the screen; it is cut off along one side.</summary>
    Shrink,
}
