/*
 * Checks the ModuleController bootstrap on a headless engine: which tools it publishes as statics,
 * that a second copy yields to the first, and which log filter it chooses. Each test adds the
 * component to a scene, steps the engine, and then reads the statics or Log.Filter.
 */
using _ZelkModules;
using Vexel;
using Zelk.Testing;

namespace Zelk.Tests.tools;

[Collection(nameof(FrameworkStatics))]
public sealed class ModuleControllerTests
{
    [Fact]
    public void The_bootstrap_publishes_its_tools_survives_scene_loads_and_a_second_copy_removes_itself()
    {
        using var tools = new ToolsScene();
        var first = tools.Bootstrap;
        Assert.Same(first, ModuleController.instance);
        Assert.Same(tools.Menu, ModuleController.cheatCode);
        Assert.True(first.Object.SurvivesSceneLoads);

        var copy = new SceneObject("ModuleController copy");
        copy.AddComponent<ModuleController>();
        // The copy brings a menu of its own, so the checks also show that it does not replace the
        // published one.
        new SceneObject("CheatCode", copy.Node).AddComponent<CheatCode>();
        tools.Step();

        Assert.True(copy.IsDestroyed);
        Assert.Same(first, ModuleController.instance);
        Assert.Same(tools.Menu, ModuleController.cheatCode);
        Assert.Equal(60, App.TargetFrameRate);
    }

    [Fact]
    public void The_downloader_below_the_bootstrap_is_published_with_the_menu()
    {
        using var scope = new EngineScope();
        var root = new SceneObject("ModuleController");
        root.AddComponent<ModuleController>();
        var sheets = new SceneObject("GoogleSheetToCSV", root.Node).AddComponent<GoogleSheetToCSV>();
        scope.Step();

        Assert.Same(sheets, ModuleController.googleSheetToCsv);
        // No CheatCode was added below this root, so the published menu is null rather than one
        // from an earlier test.
        Assert.Null(ModuleController.cheatCode);
    }

    [Theory]
    [InlineData(false, null, LogLevel.Warning)]
    [InlineData(false, 1, LogLevel.Info)]
    [InlineData(false, 0, LogLevel.Warning)]
    [InlineData(false, 2, LogLevel.Warning)]
    [InlineData(true, null, LogLevel.Info)]
    public void The_stored_log_switch_at_1_lets_every_message_pass_also_on_a_device(bool editor, int? stored, LogLevel expected)
    {
        using var scope = new EngineScope(editor: editor);
        if (stored is { } value)
        {
            // The key is stored before the component exists, since the filter is already checked
            // after the first step.
            Prefs.SetInt(ModuleController.LOG_ENABLED_KEY, value);
        }

        new SceneObject("ModuleController").AddComponent<ModuleController>();
        scope.Step();

        Assert.Equal(expected, Log.Filter);
    }
}
