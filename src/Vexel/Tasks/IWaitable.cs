namespace Vexel;

/// <summary>Something a frame task can yield to wait until it is done, such as a web request.</summary>
public interface IWaitable
{
    bool IsDone { get; }
}
