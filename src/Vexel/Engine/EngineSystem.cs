namespace Vexel;

/// <summary>
/// A service of the engine hooked into named stages of the frame: frame tasks, canvases, tweens, web
/// requests, the immediate-mode GUI. The engine walks its systems stage by stage and knows none of them by
/// type; a system finds another through <see cref="Engine.GetSystem{T}"/>. A system belongs to one engine.
/// </summary>
public abstract class EngineSystem
{
    private Engine? _engine;

    /// <param name="stages">The stages at which <see cref="Run"/> is called, in any order.</param>
    protected EngineSystem(params FrameStage[] stages)
    {
        ArgumentNullException.ThrowIfNull(stages);
        Stages = [.. stages.Distinct()];
    }

    public IReadOnlyList<FrameStage> Stages { get; }

    public Engine Engine => _engine ?? throw new InvalidOperationException(GetType().Name + " is not added to an engine.");

    internal void Attach(Engine engine)
    {
        if (_engine is not null)
        {
            throw new InvalidOperationException(GetType().Name + " already belongs to an engine.");
        }

        _engine = engine;
        OnAdded();
    }

    /// <summary>Called once when the system joins its engine, before any stage runs.</summary>
    protected internal virtual void OnAdded()
    {
    }

    /// <summary>Runs the system's work for <paramref name="stage"/>, one of its <see cref="Stages"/>. An exception is logged and the frame goes on.</summary>
    protected internal abstract void Run(FrameStage stage);

    /// <summary>Called once when the engine is disposed, after its last stage.</summary>
    protected internal virtual void OnEngineDisposed()
    {
    }
}
