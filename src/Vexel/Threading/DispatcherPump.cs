namespace Vexel;

/// <summary>
/// Pumps <see cref="MainThreadDispatcher.Current"/> once a frame, after the components' per-frame calls, so work
/// handed over from other threads runs even while nothing else pumps (a game without a services hub, or one whose
/// hub is switched off). The dispatcher is bound to the thread that runs the frames unless something bound it
/// before. Pumping again in a frame runs nothing twice: an action leaves the queue when it runs.
/// </summary>
public sealed class DispatcherPump : EngineSystem
{
    public DispatcherPump()
        : base(FrameStage.Frame)
    {
    }

    protected internal override void Run(FrameStage stage)
    {
        var dispatcher = MainThreadDispatcher.Current;
        if (!dispatcher.IsBound)
        {
            dispatcher.Bind();
        }

        // Bound elsewhere (a test's own thread, say), the owner of that thread pumps it.
        if (dispatcher.IsMainThread)
        {
            dispatcher.Pump();
        }
    }
}
