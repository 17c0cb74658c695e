namespace Vexel.UI;

/// <summary>
/// Lets the pointer reach the UI: while an enabled router is live, <see cref="CanvasInput"/> routes presses
/// and releases to the buttons under the pointer; while none is, the UI gets no input.
/// </summary>
public sealed class EventRouter : Component
{
    /// <summary>The running engine's first enabled router; null when there is none. When it is disabled, the next one takes over.</summary>
    public static EventRouter? Current => Engine.Current?.GetSystem<CanvasInput>()?.CurrentRouter;

    /// <summary>The graphic under the pointer at the last press, for tests and tools.</summary>
    public Graphic? LastHit { get; internal set; }

    protected override void OnEnabled() => Engine.GetSystem<CanvasInput>()?.Add(this);

    protected override void OnDisabled() => Engine.GetSystem<CanvasInput>()?.Remove(this);
}
