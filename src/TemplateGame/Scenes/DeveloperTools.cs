using _ZelkModules;
using Vexel;
using Zelk;

namespace TemplateGame;

/// <summary>
/// The developer tools of the template scene: the bootstrap object (it survives scene loads) with the cheat menu, the
/// hidden frame-rate overlay below the menu, and the sheet downloader; and, on the bus, the controllers that register
/// the built-in cheats, the A/B variant switch and the "Services" entry that shows what the services hub knows.
/// </summary>
public static class DeveloperTools
{
    public static void Build(SceneNode bus)
    {
        var tools = new SceneObject("ModuleController");
        tools.AddComponent<ModuleController>();
        var menu = new SceneObject("CheatCode", tools.Node);
        menu.AddComponent<CheatCode>();
        var overlay = new SceneObject("ShowFPS", menu.Node);
        overlay.AddComponent<ShowFPS>();
        overlay.SetActive(false);
        new SceneObject("GoogleSheetToCSV", tools.Node).AddComponent<GoogleSheetToCSV>();

        new SceneObject("CheatCodeController", bus).AddComponent<CheatCodeController>();
        new SceneObject("ABTestController", bus).AddComponent<ABTestController>();
        new SceneObject("ServicesCheatController", bus).AddComponent<ServicesCheatController>();
    }
}
