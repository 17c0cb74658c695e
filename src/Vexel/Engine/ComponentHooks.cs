namespace Vexel;

/// <summary>Which per-frame methods a component class overrides, found once per class, so the loop calls only those.</summary>
[Flags]
internal enum ComponentHooks
{
    None = 0,
    FixedStep = 1,
    Frame = 2,
    LateFrame = 4,
    Gui = 8,
}
