namespace Vexel;

/// <summary>The systems an engine gets unless it is given its own list, in their order: frame tasks, web requests, canvas input and drawing, configuration assets.</summary>
public static class StandardSystems
{
    public static IEnumerable<EngineSystem> Create() =>
    [
        new TaskRunner(),
        new WebRequestSystem(),
        new UI.CanvasInput(),
        new UI.CanvasRenderer(),
        new ConfigAssetCache(),
    ];
}
