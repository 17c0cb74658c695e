namespace Vexel;

/// <summary>The systems an engine gets unless it is given its own list, in their order: the main-thread dispatcher's pump, frame tasks, web requests, tweens, canvas input and drawing, the immediate-mode GUI, the log viewer, configuration assets.</summary>
public static class StandardSystems
{
    /// <param name="configAssets">The configuration assets to start with, such as those a check before the window
    /// loaded, so they are not read again; null for none loaded.</param>
    public static IEnumerable<EngineSystem> Create(ConfigAssetCache? configAssets = null) =>
    [
        new DispatcherPump(),
        new TaskRunner(),
        new WebRequestSystem(),
        new Tweening.TweenRunner(),
        new UI.CanvasInput(),
        new UI.CanvasRenderer(),
        new GuiSystem(),
        new LogViewer(),
        configAssets ?? new ConfigAssetCache(),
    ];
}
