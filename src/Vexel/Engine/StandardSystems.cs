namespace Vexel;

/// <summary>The systems an engine gets unless it is given its own list, in their order: the main-thread dispatcher's pump, frame tasks, web requests, tweens, canvas input and drawing, the immediate-mode GUI, the log viewer, configuration assets.</summary>
public static class StandardSystems
{
    public static IEnumerable<EngineSystem> Create() =>
    [
        new DispatcherPump(),
        new TaskRunner(),
        new WebRequestSystem(),
        new Tweening.TweenRunner(),
        new UI.CanvasInput(),
        new UI.CanvasRenderer(),
        new GuiSystem(),
        new LogViewer(),
        new ConfigAssetCache(),
    ];
}
