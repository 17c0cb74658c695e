namespace Vexel;

/// <summary>The life-cycle calls the engine makes on a component.</summary>
internal enum LifeCycle
{
    Created,
    Enabled,
    FirstFrame,
    FixedStep,
    Frame,
    LateFrame,
    Gui,
    Paused,
    Resumed,
    Quit,
    Disabled,
    Destroyed,
}
