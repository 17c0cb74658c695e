namespace Vexel;

/// <summary>Waits until a condition holds, checked once per frame.</summary>
public sealed class WaitUntil : WaitInstruction
{
    internal WaitUntil(Func<bool> condition)
    {
        Condition = condition;
    }

    public Func<bool> Condition { get; }
}
