namespace Vexel;

/// <summary>What a frame task yields to wait for something other than the next frame. Immutable, so one value can be shared.</summary>
public abstract class WaitInstruction
{
    private protected WaitInstruction()
    {
    }
}
