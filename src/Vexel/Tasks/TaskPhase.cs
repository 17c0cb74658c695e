namespace Vexel;

/// <summary>The points of a frame at which waiting frame tasks are resumed.</summary>
public enum TaskPhase
{
    FixedStep,
    Frame,
    EndOfFrame,
}
