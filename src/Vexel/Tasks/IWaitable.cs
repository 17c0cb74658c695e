namespace Vexel;

/// <summary>Something a frame task can yield to wait until it is done, such as a web request.</summary>
public interface IWaitable
{
    bool IsDone { get; }

    /// <summary>Called when <paramref name="task"/> yields this, before it waits; a web request is sent here.</summary>
    internal void OnYielded(FrameTask task)
    {
    }

    /// <summary>Called when <paramref name="task"/> is stopped while it waits for this; a web request is aborted here.</summary>
    internal void OnAbandoned(FrameTask task)
    {
    }
}
