namespace Vexel;

/// <summary>The systems an engine gets unless it is given its own list, in their order.</summary>
public static class StandardSystems
{
    public static IEnumerable<EngineSystem> Create() =>
    [
        new TaskRunner(),
        new Tweening.TweenRunner(),
        new UI.CanvasInput(),
        new UI.CanvasRenderer(),
    ];
}
