using System.Numerics;
using _ZelkModules;
using Vexel;
using State = _ZelkModules.CheatCode.ShowCheatCodeState;

namespace Zelk.Tests.tools;

[Collection(nameof(FrameworkStatics))]
public sealed class CheatCodeTests
{
    [Fact]
    public void In_the_editor_the_third_corner_release_opens_the_menu_and_a_release_elsewhere_starts_the_count_again()
    {
        using var tools = new ToolsScene();

        tools.ClickAt(tools.TopRight);
        tools.ClickAt(tools.BottomLeft);
        tools.ClickAt(tools.Middle);
        tools.ClickAt(tools.TopRight);
        tools.ClickAt(tools.BottomLeft);
        Assert.Equal(State.Hide, tools.Menu.showCheatCodeState);
        tools.ClickAt(tools.TopLeft);
        tools.ClickAt(tools.TopRight, 2);
        Assert.Equal(State.Hide, tools.Menu.showCheatCodeState);

        tools.ClickAt(tools.BottomLeft);

        Assert.Equal(State.ShowCheatCode, tools.Menu.showCheatCodeState);
        Assert.True(tools.Menu.haveOpenedCheatCode);
        Assert.Contains("Show Reporter", tools.Texts);
    }

    [Fact]
    public void On_a_device_the_eighth_release_asks_for_the_password_and_once_it_is_typed_the_third_release_opens_the_menu()
    {
        using var tools = new ToolsScene(editor: false);

        tools.ClickAt(tools.TopRight, 3);
        Assert.Equal(State.Hide, tools.Menu.showCheatCodeState);
        tools.ClickAt(tools.BottomLeft, 5);
        Assert.Equal(State.ShowPasswordInput, tools.Menu.showCheatCodeState);

        // Capitals and spaces around it still open the menu, without "Send".
        tools.TypeInto(new Vector2(540f, 200f), "  KVO480731 ");
        Assert.Equal(State.ShowCheatCode, tools.Menu.showCheatCodeState);
        tools.ClickText("Close");
        Assert.Equal(State.Hide, tools.Menu.showCheatCodeState);

        tools.ClickAt(tools.TopRight, 3);
        Assert.Equal(State.ShowCheatCode, tools.Menu.showCheatCodeState);
        Assert.DoesNotContain(tools.Scope.LogSink.Messages, m => m.Contains("480731", StringComparison.Ordinal));
    }

    [Fact]
    public void The_password_field_shows_only_masks_and_a_wrong_password_with_send_closes_the_panel()
    {
        using var tools = new ToolsScene(editor: false);
        tools.ClickAt(tools.TopRight, 8);

        tools.TypeInto(new Vector2(540f, 200f), "kvo48");
        Assert.Contains("*****", tools.Texts);
        Assert.DoesNotContain(tools.Texts, t => t.Contains("kvo", StringComparison.Ordinal));
        tools.ClickText("Send");

        Assert.Equal(State.Hide, tools.Menu.showCheatCodeState);
        tools.ClickAt(tools.TopRight, 3);
        Assert.Equal(State.Hide, tools.Menu.showCheatCodeState);
    }

    [Fact]
    public void The_password_is_a_setting_and_the_built_in_one_then_no_longer_opens_the_menu()
    {
        using var folder = new Zelk.Testing.TempFolder();
        var settings = Path.Combine(folder.Path, Settings.FileName);
        File.WriteAllText(settings, """{ "cheats.password": "open sesame" }""");
        using var tools = new ToolsScene(editor: false, beforeCreation: () => Settings.FilePath = settings);
        tools.ClickAt(tools.TopRight, 8);

        tools.TypeInto(new Vector2(540f, 200f), "kvo480731");
        Assert.Equal(State.ShowPasswordInput, tools.Menu.showCheatCodeState);
        tools.TypeInto(new Vector2(540f, 200f), "Open Sesame", erase: 9);

        Assert.Equal(State.ShowCheatCode, tools.Menu.showCheatCodeState);
        Assert.DoesNotContain(tools.Scope.LogSink.Messages, m => m.Contains("esame", StringComparison.OrdinalIgnoreCase));
        Assert.Null(CheatCode.CheckSettings());
    }

    [Theory]
    [InlineData("Open Sesame")]
    [InlineData(" open sesame")]
    [InlineData("open sesame\t")]
    public void A_password_that_typed_text_can_never_match_is_refused_and_nothing_opens_the_menu(string password)
    {
        using var folder = new Zelk.Testing.TempFolder();
        var settings = folder.Write(Settings.FileName, System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { [CheatCode.PASSWORD_SETTING] = password }));
        using var tools = new ToolsScene(editor: false, beforeCreation: () => Settings.FilePath = settings);
        var problem = CheatCode.CheckSettings();

        Assert.StartsWith("Invalid setting cheats.password (", problem, StringComparison.Ordinal);
        Assert.DoesNotContain("esame", problem, StringComparison.OrdinalIgnoreCase);
        Assert.Equal([problem], tools.Scope.LogSink.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));

        // Neither the password as typed, nor the built-in one, opens it.
        tools.ClickAt(tools.TopRight, 8);
        tools.TypeInto(new Vector2(540f, 200f), password.Trim());
        tools.TypeInto(new Vector2(540f, 200f), CheatCode.DEFAULT_PASSWORD, erase: password.Trim().Length);
        Assert.Equal(State.ShowPasswordInput, tools.Menu.showCheatCodeState);
    }

    [Fact]
    public void A_device_run_on_the_built_in_password_says_so_once_without_it()
    {
        using var tools = new ToolsScene(editor: false);

        var warning = Assert.Single(tools.Scope.LogSink.Messages, m => m.Contains(CheatCode.PASSWORD_SETTING, StringComparison.Ordinal));
        Assert.DoesNotContain(CheatCode.DEFAULT_PASSWORD, warning, StringComparison.Ordinal);
    }

    [Fact]
    public void States_raise_their_events_and_switch_the_ui_router_off_while_the_menu_shows()
    {
        using var tools = new ToolsScene();
        var events = new List<string>();
        tools.Menu.onCheatCodeStateChange += () => events.Add("change " + tools.Menu.showCheatCodeState);
        tools.Menu.onCheatCodeOpen += () => events.Add("open");
        tools.Menu.onCheatCodeClose += () => events.Add("close");

        tools.Menu.SetCheatCodeState(State.Hide);
        Assert.Equal(["change Hide", "close"], events);
        Assert.True(tools.Router.Enabled);

        events.Clear();
        tools.Menu.SetCheatCodeState(State.ShowPasswordInput);
        Assert.False(tools.Router.Enabled);
        tools.Menu.SetCheatCodeState(State.ShowCheatCode);
        tools.Menu.SetCheatCodeState(State.ShowCheatCode);
        Assert.Equal(["change ShowPasswordInput", "open", "change ShowCheatCode", "change ShowCheatCode"], events);
        Assert.False(tools.Router.Enabled);

        tools.Menu.SetCheatCodeState(State.Hide);
        Assert.True(tools.Router.Enabled);
    }

    [Fact]
    public void An_entry_added_again_replaces_the_old_one_at_the_end_and_unknown_captions_find_nothing()
    {
        using var tools = new ToolsScene();
        var menu = tools.Menu;
        Assert.Equal(["Show Reporter", "Show FPS", "Toggle Debug Log", "Time Scale", "Applovin Verbose Log: 0"], menu.CheatCodeParams.Select(p => p.buttonText));

        menu.AddCheatCodeButton("Show FPS", null);
        menu.RemoveCheatCodeButtonByName("show reporter");

        Assert.Equal(["Show Reporter", "Toggle Debug Log", "Time Scale", "Applovin Verbose Log: 0", "Show FPS"], menu.CheatCodeParams.Select(p => p.buttonText));
        Assert.Null(menu.CheatCodeParams[^1].action);
        Assert.Null(menu.GetCheatCodeParam("nothing"));
        Assert.Same(menu.CheatCodeParams[2], menu.GetCheatCodeParam("Time Scale"));
    }

    [Theory]
    [InlineData("reset", new[] { "RESET Player Data!!!!!", "RESET Player Data but same AB test" })]
    [InlineData("FpS", new[] { "Show FPS" })]
    [InlineData("zzz", new string[0])]
    public void The_search_field_keeps_the_entries_whose_caption_holds_the_text_in_any_case(string search, string[] expected)
    {
        using var tools = new ToolsScene();
        tools.Menu.AddCheatCodeButton("RESET Player Data!!!!!", null);
        tools.Menu.AddCheatCodeButton("RESET Player Data but same AB test", null);
        tools.OpenMenu();
        Assert.Equal(7, tools.Menu.VisibleCheatCodeParams.Count);

        tools.TypeInto(new Vector2(1080f - 170f, 60f), search);

        Assert.Equal(expected, tools.Menu.VisibleCheatCodeParams.Select(p => p.buttonText));
        Assert.Equal(expected.Length > 0, tools.Texts.Contains(expected.FirstOrDefault() ?? "none"));
        Assert.DoesNotContain("Time Scale", tools.Texts);
    }

    [Fact]
    public void On_a_1080_pixel_wide_screen_rows_are_80_high_96_apart_and_a_centred_button_is_its_text_plus_50_wide()
    {
        using var tools = new ToolsScene();
        tools.OpenMenu();

        Assert.Equal(40, CheatCode.FontSize);
        var first = ButtonOf(tools, "Show Reporter");
        var second = ButtonOf(tools, "Show FPS");
        Assert.Equal(80f, first.Height);
        Assert.Equal(96f, second.Y - first.Y);
        Assert.Equal(192f, first.Y);
        var width = tools.TextRect("Show Reporter").Width + 12f + 50f;
        Assert.Equal(width, first.Width, 0.01f);
        Assert.Equal(540f - (width / 2f), first.X, 0.01f);
    }

    [Theory]
    [InlineData(1, 550f)]
    [InlineData(2, 730f)]
    public void An_input_row_puts_its_button_right_of_the_middle_or_of_two_thirds(int inputs, float buttonX)
    {
        using var tools = new ToolsScene();
        var fields = Enumerable.Range(0, inputs).Select(i => new InputParam { label = i == 0 ? string.Empty : "y", value = i }).ToArray();
        tools.Menu.AddCheatCodeButtonWithInput("Inputs", null, fields);
        tools.OpenMenu();

        Assert.Equal(buttonX, ButtonOf(tools, "Inputs").X);
        // The last field ends where the button's gap begins, and a label draws with its colon.
        Assert.Equal(inputs > 1, tools.Texts.Contains("y: "));
    }

    [Fact]
    public void A_dropdown_of_twelve_shows_ten_and_picking_one_closes_it_selects_it_then_runs_the_action()
    {
        using var tools = new ToolsScene();
        tools.Menu.AddTestButton();
        tools.OpenMenu();
        var entry = tools.Menu.GetCheatCodeParam("Test Dropdown")!;
        tools.ClickText("Options 1");
        Assert.True(entry.dropdownParam!.isShowOption);
        Assert.Contains("Close", tools.Texts);

        var optionHeight = 0.9f * 80f;
        var list = tools.Platform.LastFrame.Last(c => c.Kind == DrawKind.Texture && c.Rect.X == entry.dropdownParam.dropdownRect.X && c.Rect.Height == 10f * optionHeight);
        Assert.Equal(entry.dropdownParam.dropdownRect.YMax - 0f, list.Rect.Y);
        tools.ClickText("Options 5");

        Assert.False(entry.dropdownParam.isShowOption);
        Assert.Equal(4, entry.dropdownParam.value);
        Assert.Equal("Options 5", entry.dropdownParam.selected);
        Assert.Equal("4", tools.Scope.LogSink.Messages.Last());
    }

    [Fact]
    public void A_dropdown_whose_value_names_no_option_shows_an_empty_choice_and_the_menu_still_draws()
    {
        using var tools = new ToolsScene();
        tools.Menu.AddCheatCodeButtonWithDropdown("Stale", null, ["a", "b"], 4);
        tools.OpenMenu();

        Assert.Equal(string.Empty, tools.Menu.GetCheatCodeParam("Stale")!.dropdownParam!.selected);
        Assert.Contains("Stale: ", tools.Texts);
        Assert.DoesNotContain(tools.Scope.LogSink.Entries, e => e.Level == LogLevel.Exception);
    }

    [Fact]
    public void The_test_entries_log_their_inputs_and_add_buttons()
    {
        using var tools = new ToolsScene();
        tools.Menu.AddTestButton();
        tools.OpenMenu();

        tools.ClickText("Test Button + Input");
        tools.ClickText("Test Add Button");

        Assert.Equal(["", "5"], tools.Scope.LogSink.Messages.TakeLast(2));
        Assert.StartsWith("Add Time: ", tools.Menu.CheatCodeParams[^1].buttonText, StringComparison.Ordinal);
    }

    [Fact]
    public void The_default_entries_switch_the_overlay_the_log_filter_and_the_verbose_switch_and_open_the_log_viewer()
    {
        using var tools = new ToolsScene();
        tools.OpenMenu();

        tools.ClickText("Show FPS");
        Assert.True(tools.Overlay.Object.ActiveSelf);
        tools.ClickText("Hide FPS");
        Assert.False(tools.Overlay.Object.ActiveSelf);

        Log.Filter = LogLevel.Warning;
        tools.ClickText("Toggle Debug Log");
        Assert.Equal(LogLevel.Info, Log.Filter);
        Assert.Equal(1, Prefs.GetInt(ModuleController.LOG_ENABLED_KEY));
        tools.ClickText("Debug Log: enabled");
        Assert.Equal(LogLevel.Warning, Log.Filter);
        Assert.Equal(0, Prefs.GetInt(ModuleController.LOG_ENABLED_KEY));
        Assert.Contains("Debug Log: disabled", tools.Texts);

        tools.ClickText("Applovin Verbose Log: 0");
        Assert.Equal(1, Prefs.GetInt(CheatCode.APPLOVIN_VERBOSE_LOGGING));
        Assert.Contains("Applovin Verbose Log: 1", tools.Texts);

        tools.ClickText("Show Reporter");
        Assert.True(tools.Scope.Engine.GetSystem<LogViewer>()!.IsShown);
        Assert.Equal(State.Hide, tools.Menu.showCheatCodeState);
    }

    [Theory]
    [InlineData("0.5", 0.5f)]
    [InlineData("abc", 1f)]
    [InlineData("-1", 1f)]
    [InlineData("NaN", 1f)]
    public void Time_scale_takes_a_number_and_refuses_other_text(string text, float expected)
    {
        using var tools = new ToolsScene();
        tools.OpenMenu();
        tools.Menu.GetCheatCodeParam("Time Scale")!.inputParams[0].value = text;

        tools.ClickText("Time Scale");

        Assert.Equal(expected, Clock.TimeScale);
        Assert.Equal(expected != 0.5f, tools.Scope.LogSink.Messages.Contains("Cheat Time Scale: not a time scale: " + text));
        Assert.Equal(State.ShowCheatCode, tools.Menu.showCheatCodeState);
    }

    [Fact]
    public void Field_editors_switch_bools_and_take_typed_numbers()
    {
        using var tools = new ToolsScene();
        var game = new Game();
        tools.Menu.AddCheatCodeFromObject("Game", game);
        tools.OpenMenu();

        Assert.Equal(
            ["Toggle Game Params", "Game/isDebugReset: False", "Game/emptyData", "Game/timeDelayFullAds"],
            tools.Menu.CheatCodeParams.Skip(5).Select(p => p.buttonText));
        tools.ClickText("Game/isDebugReset: False");
        Assert.True(game.isDebugReset);
        Assert.Contains("Game/isDebugReset: True", tools.Texts);

        var field = tools.Platform.LastFrame.Last(c => c.Kind == DrawKind.Text && c.Text == "0").Rect;
        tools.TypeInto(field.Center + new Vector2(100f, 0f), "12.5", erase: 1);
        tools.ClickText("Game/timeDelayFullAds");

        Assert.Equal(12.5f, game.timeDelayFullAds);
        Assert.Contains("Cheat Game/timeDelayFullAds: 12.5", tools.Scope.LogSink.Messages);
    }

    [Theory]
    [InlineData("emptyData", "abc")]
    [InlineData("emptyData", "3.5")]
    [InlineData("emptyData", "99999999999")]
    [InlineData("emptyData", "")]
    [InlineData("timeDelayFullAds", "twelve")]
    [InlineData("timeDelayFullAds", "NaN")]
    [InlineData("timeDelayFullAds", "1e999")]
    public void A_field_editor_fed_text_that_is_not_a_number_of_its_type_refuses_it_and_keeps_the_field(string field, string text)
    {
        using var tools = new ToolsScene();
        var game = new Game { emptyData = 7, timeDelayFullAds = 30f };
        tools.Menu.AddCheatCodeFromObject("Game", game);
        tools.OpenMenu();
        tools.Menu.GetCheatCodeParam("Game/" + field)!.inputParams[0].value = text;

        tools.ClickText("Game/" + field);

        Assert.Equal((7, 30f), (game.emptyData, game.timeDelayFullAds));
        Assert.Contains("Cheat Game/" + field + ": not a number: " + text, tools.Scope.LogSink.Messages);
        Assert.Equal(State.ShowCheatCode, tools.Menu.showCheatCodeState);
    }

    [Fact]
    public void Toggling_a_class_hides_its_entries_then_puts_them_back_at_the_end()
    {
        using var tools = new ToolsScene();
        tools.Menu.AddCheatCodeFromObject("Game", new Game());
        tools.Menu.AddCheatCodeButton("Later", null);

        Assert.False(tools.Menu.ToggleClassParam("Game"));
        Assert.DoesNotContain(tools.Menu.CheatCodeParams, p => p.buttonText.StartsWith("Game/", StringComparison.Ordinal));
        Assert.True(tools.Menu.ToggleClassParam("Game"));

        Assert.Equal(["Later", "Game/isDebugReset: False", "Game/emptyData", "Game/timeDelayFullAds"], tools.Menu.CheatCodeParams.Skip(6).Select(p => p.buttonText));
        Assert.False(tools.Menu.ToggleClassParam("Nothing"));
    }

    [Fact]
    public void An_action_that_throws_is_logged_and_the_menu_goes_on()
    {
        using var tools = new ToolsScene();
        tools.Menu.AddCheatCodeButton("Broken", _ => throw new InvalidOperationException("boom"));
        tools.OpenMenu();

        tools.ClickText("Broken");
        tools.Step();

        Assert.Contains(tools.Scope.LogSink.Messages, m => m.StartsWith("Cheat Broken: System.InvalidOperationException: boom", StringComparison.Ordinal));
        Assert.Contains("Show Reporter", tools.Texts);
    }

    [Fact]
    public void Frames_with_the_menu_closed_allocate_nothing()
    {
        using var tools = new ToolsScene();
        tools.OpenMenu();
        tools.ClickText("Close");
        tools.Step(10);

        var before = GC.GetAllocatedBytesForCurrentThread();
        tools.Platform.PointerPosition = new Vector2(300f, 300f);
        tools.Step(200);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Frames_with_the_menu_open_allocate_nothing(bool dropdownOpen)
    {
        using var tools = new ToolsScene();
        tools.Menu.AddTestButton();
        tools.Menu.AddCheatCodeFromObject("Game", new Game());
        tools.OpenMenu();
        if (dropdownOpen)
        {
            tools.ClickText("Options 1");
            Assert.Contains("Options Long Long Long", tools.Texts);
        }

        tools.Platform.PointerPosition = new Vector2(300f, 300f);
        tools.Step(10);

        var before = GC.GetAllocatedBytesForCurrentThread();
        tools.Step(200);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Contains("y: ", tools.Texts);
        Assert.Contains("Test Dropdown: ", tools.Texts);
    }

    /// <summary>The button's background drawn behind the caption.</summary>
    private static Rect ButtonOf(ToolsScene tools, string caption)
    {
        var text = tools.TextRect(caption);
        return tools.Platform.LastFrame.Last(c => c.Kind == DrawKind.Texture && c.Rect.Contains(text.Center) && c.Rect.Height == 80f).Rect;
    }
}
