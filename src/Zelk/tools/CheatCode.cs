using System.Globalization;
using System.Numerics;
using System.Reflection;
using Vexel;
using Vexel.UI;

namespace _ZelkModules;

/// <summary>
/// The hidden developer menu, drawn with the immediate-mode GUI over the game. Releasing the pointer in the enabled
/// corners opens it: the third release once the password was typed in this run (or in the editor), else the eighth
/// shows the password panel. The menu is a scrollable, searchable list of entries: buttons, buttons with text inputs
/// and buttons with a drop-down. While it or the panel shows, the UI input router is off, so the game's canvas gets no
/// touches. Entries run their actions; drawing only calls them.
/// </summary>
public sealed class CheatCode : Component
{
    public const string APPLOVIN_VERBOSE_LOGGING = "APPLOVIN_VERBOSE_LOGGING";

    /// <summary>The setting that holds the unlock password; never logged.</summary>
    public const string PASSWORD_SETTING = "cheats.password";

    public const string DEFAULT_PASSWORD = "kvo480731";

    /// <summary>Entries per open drop-down list before it scrolls.</summary>
    public const int DROPDOWN_VISIBLE_OPTIONS = 10;

    private const string APPLOVIN_CAPTION = "Applovin Verbose Log: {0}";

    /// <summary>Screen corners whose releases count for the opening gesture.</summary>
    public PositionActivate positionActivate = PositionActivate.TopRight | PositionActivate.BotLeft;

    /// <summary>Set when the menu or the password panel opens for the first time.</summary>
    public bool haveOpenedCheatCode;

    /// <summary>Per class name, the field entries that <see cref="ToggleClassParam"/> holds hidden.</summary>
    public readonly Dictionary<string, List<CheatCodeParam>> dictionaryCheatCodeFromObject = new(StringComparer.Ordinal);

    private static int s_FontSize;

    private readonly List<CheatCodeParam> m_CheatCodeParamList = [];
    private readonly List<CheatCodeParam> m_VisibleParams = [];
    private readonly Action<int> m_DrawDropdownWindow;
    private ShowCheatCodeState m_ShowCheatCodeState;
    private int m_TestIndex;
    private bool m_HaveInputPassword;
    private Vector2 m_ScrollviewVector2;
    private string m_PasswordInputEditString = string.Empty;
    private string m_InputSearchString = string.Empty;
    /// <summary>Null while the setting is one no typed text can match, so that nothing unlocks the menu.</summary>
    private string? m_Password = DEFAULT_PASSWORD;
    private int m_ApplovinVerboseLogging;
    private ShowFPS? m_ShowFPS;
    private GuiStyle m_TextureStyle = new();
    private GuiStyle? m_ButtonStyle;
    private GuiStyle m_ButtonDropdownSelectedStyle = new();
    private GuiStyle m_InputFieldStyle = new();
    private GuiStyle m_LabelTextStyle = new();
    private GuiStyle m_ScrollbarStyle = new();

    public CheatCode() => m_DrawDropdownWindow = DrawDropdownWindow;

    public enum CheatCodeType
    {
        Button = 0,
        ButtonWithInputText = 1,
        ButtonWithDropdown = 2,
    }

    public enum ShowCheatCodeState
    {
        Hide = 0,
        ShowPasswordInput = 1,
        ShowCheatCode = 2,
    }

    [Flags]
    public enum PositionActivate
    {
        TopLeft = 1,
        TopRight = 2,
        BotLeft = 4,
        BotRight = 8,
    }

    /// <summary>Raised on every state change, also to the same state.</summary>
    public event Action? onCheatCodeStateChange;

    /// <summary>Raised when the menu or the panel opens out of <see cref="ShowCheatCodeState.Hide"/>.</summary>
    public event Action? onCheatCodeOpen;

    /// <summary>Raised whenever the state is set to <see cref="ShowCheatCodeState.Hide"/>, also when it was hidden already.</summary>
    public event Action? onCheatCodeClose;

    /// <summary>The font size of every menu style: the screen's width / 27 when the first menu was created; kept when the screen turns.</summary>
    public static int FontSize => s_FontSize;

    /// <summary>Only its height, twice the font size, is used: the height of every row, field and button.</summary>
    public static Vector2 ButtonSize => new(10 * s_FontSize, 2 * s_FontSize);

    public ShowCheatCodeState showCheatCodeState => m_ShowCheatCodeState;

    /// <summary>The entries in display order.</summary>
    public IReadOnlyList<CheatCodeParam> CheatCodeParams => m_CheatCodeParamList;

    /// <summary>The entries the last GUI pass drew: all of them, or those whose caption holds the search text, ignoring case.</summary>
    public IReadOnlyList<CheatCodeParam> VisibleCheatCodeParams => m_VisibleParams;

    public void SetCheatCodeState(ShowCheatCodeState state)
    {
        var old = m_ShowCheatCodeState;
        m_ShowCheatCodeState = state;
        onCheatCodeStateChange?.Invoke();
        if (state == ShowCheatCodeState.Hide)
        {
            ToggleEventSystem(true);
            onCheatCodeClose?.Invoke();
        }

        if (state != old && old == ShowCheatCodeState.Hide)
        {
            haveOpenedCheatCode = true;
            ToggleEventSystem(false);
            onCheatCodeOpen?.Invoke();
        }
    }

    /// <summary>Switches the scene's first UI input router (on an active object) on or off; nothing without one.</summary>
    public static void ToggleEventSystem(bool toggle)
    {
        if (SceneObject.FindFirst<EventRouter>() is { } router)
        {
            router.Enabled = toggle;
        }
    }

    public void AddCheatCodeButton(string buttonText, Action<CheatCodeParam>? onClick) =>
        AddCheatCode(CheatCodeType.Button, buttonText).action = onClick;

    public void AddCheatCodeButtonWithInput(string buttonText, Action<CheatCodeParam>? onClick, params InputParam[] inputParams)
    {
        ArgumentNullException.ThrowIfNull(inputParams);
        var entry = AddCheatCode(CheatCodeType.ButtonWithInputText, buttonText);
        entry.action = onClick;
        entry.inputParams = [.. inputParams];
    }

    public void AddCheatCodeButtonWithDropdown(string buttonText, Action<CheatCodeParam>? onClick, List<string> options, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(options);
        var entry = AddCheatCode(CheatCodeType.ButtonWithDropdown, buttonText);
        entry.action = onClick;
        entry.dropdownParam = new DropdownParam { options = options, value = defaultValue };
    }

    /// <summary>Removes every entry with exactly this caption.</summary>
    public void RemoveCheatCodeButtonByName(string buttonText) =>
        m_CheatCodeParamList.RemoveAll(p => string.Equals(p.buttonText, buttonText, StringComparison.Ordinal));

    public CheatCodeParam? GetCheatCodeParam(string buttonText) =>
        m_CheatCodeParamList.Find(p => string.Equals(p.buttonText, buttonText, StringComparison.Ordinal));

    /// <summary>
    /// Adds a button that hides or restores the object's entries, then one entry per public bool, int, long, float or
    /// double field (instance and static) of its run-time type: a switch for a bool, a number input for the others.
    /// Captions begin with <paramref name="className"/> + "/", so registering the object again replaces its entries.
    /// </summary>
    public void AddCheatCodeFromObject(string className, object classObj)
    {
        ArgumentNullException.ThrowIfNull(className);
        ArgumentNullException.ThrowIfNull(classObj);
        AddCheatCodeButton("Toggle " + className + " Params", p =>
            p.buttonText = string.Format(CultureInfo.InvariantCulture, "Toggle {0} Params: {1}", className, ToggleClassParam(className)));
        foreach (var field in classObj.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static))
        {
            var fieldType = field.FieldType;
            if (fieldType == typeof(bool))
            {
                AddCheatCodeButton(BoolCaption(className, field, classObj), p =>
                {
                    field.SetValue(classObj, !(bool)field.GetValue(classObj)!);
                    p.buttonText = BoolCaption(className, field, classObj);
                });
            }
            else if (fieldType == typeof(int) || fieldType == typeof(long) || fieldType == typeof(float) || fieldType == typeof(double))
            {
                var caption = className + "/" + field.Name;
                AddCheatCodeButtonWithInput(caption, p => SetNumberField(caption, field, classObj, p.inputParams[0]), new InputParam { value = field.GetValue(classObj)! });
            }
        }
    }

    /// <summary>Hides the entries of a class name (false) or, when they are hidden, puts them back at the end of the list (true).</summary>
    public bool ToggleClassParam(string className)
    {
        ArgumentNullException.ThrowIfNull(className);
        if (!dictionaryCheatCodeFromObject.TryGetValue(className, out var hidden))
        {
            hidden = [];
            dictionaryCheatCodeFromObject[className] = hidden;
        }

        if (hidden.Count > 0)
        {
            m_CheatCodeParamList.AddRange(hidden);
            hidden.Clear();
            return true;
        }

        var prefix = className + "/";
        hidden.AddRange(m_CheatCodeParamList.Where(p => p.buttonText.StartsWith(prefix, StringComparison.Ordinal)));
        m_CheatCodeParamList.RemoveAll(p => p.buttonText.StartsWith(prefix, StringComparison.Ordinal));
        return false;
    }

    /// <summary>Demonstration entries for trying the menu's kinds of rows: two inputs, a long drop-down, and a button that adds buttons.</summary>
    public void AddTestButton()
    {
        var published = ModuleController.cheatCode ?? this;
        published.AddCheatCodeButtonWithInput(
            "Test Button + Input",
            p =>
            {
                foreach (var input in p.inputParams)
                {
                    Log.Info(Convert.ToString(input.value, CultureInfo.CurrentCulture) ?? string.Empty);
                }
            },
            new InputParam(),
            new InputParam { label = "y", value = 5 });
        var options = Enumerable.Range(1, 10).Select(i => "Options " + i.ToString(CultureInfo.InvariantCulture)).ToList();
        options.Add("Options Long Long Long");
        options.Add("Options 11");
        published.AddCheatCodeButtonWithDropdown("Test Dropdown", p => Log.Info(p.dropdownParam!.value.ToString(CultureInfo.InvariantCulture)), options);
        AddCheatCodeButton("Test Add Button", _ =>
            AddCheatCodeButton("Add Time: " + ((float)Clock.Time).ToString(CultureInfo.CurrentCulture), null));
    }

    /// <summary>
    /// What is wrong with the password setting, naming the setting but never its value, or null when it can be typed.
    /// Typed text is lower-cased and trimmed before it is compared, so a password with upper-case letters or
    /// surrounding white space could never be entered: it is refused and no password opens the menu. Call it at
    /// start-up to tell the studio before the window opens.
    /// </summary>
    public static string? CheckSettings()
    {
        var password = Settings.Get(PASSWORD_SETTING, DEFAULT_PASSWORD);
        return string.Equals(password, password.ToLowerInvariant().Trim(), StringComparison.Ordinal)
            ? null
            : "Invalid setting " + PASSWORD_SETTING + " (upper-case letters or surrounding spaces, which typed text never has): no password opens the cheat menu";
    }

    /// <summary>Empties the sizes taken from the first menu's screen, for a fresh process in tests.</summary>
    internal static void ResetStatics() => s_FontSize = 0;

    protected override void OnCreated()
    {
        if (s_FontSize == 0)
        {
            s_FontSize = Screen.Width / 27;
        }

        m_Password = Settings.Get(PASSWORD_SETTING, DEFAULT_PASSWORD);
        if (CheckSettings() is { } problem)
        {
            Log.Error(problem);
            m_Password = null;
        }
        else if (!App.IsEditor && !Settings.IsSet(PASSWORD_SETTING))
        {
            Log.Warning("Cheat menu: the password is the built-in default; set " + PASSWORD_SETTING + " for a released game");
        }

        m_TextureStyle = new GuiStyle();
        m_TextureStyle.Normal.Background = Texture2D.WhiteTexture;
        m_ShowFPS = Object.GetComponentInChildren<ShowFPS>(includeInactive: true);
        AddDefaultEntries();
    }

    protected override void OnFrame()
    {
        if (!Input.PointerReleased)
        {
            return;
        }

        var position = Input.PointerPosition;
        var width = (float)Screen.Width;
        var height = (float)Screen.Height;
        var top = position.Y > 0.8f * height;
        var bottom = position.Y < 0.2f * height;
        var right = position.X > 0.8f * width;
        var left = position.X < 0.2f * width;
        var counts = (top && left && Has(PositionActivate.TopLeft))
            || (top && right && Has(PositionActivate.TopRight))
            || (bottom && left && Has(PositionActivate.BotLeft))
            || (bottom && right && Has(PositionActivate.BotRight));
        if (!counts)
        {
            m_TestIndex = 0;
            return;
        }

        var released = m_TestIndex++;
        var unlocked = m_HaveInputPassword || App.IsEditor;
        if (released == 2 && unlocked)
        {
            m_TestIndex = 0;
            SetCheatCodeState(ShowCheatCodeState.ShowCheatCode);
        }
        else if (released == 7)
        {
            m_TestIndex = 0;
            SetCheatCodeState(unlocked ? ShowCheatCodeState.ShowCheatCode : ShowCheatCodeState.ShowPasswordInput);
        }
    }

    protected override void OnGui()
    {
        if (m_ShowCheatCodeState == ShowCheatCodeState.Hide)
        {
            return;
        }

        InitGuiParams();
        var width = (float)Screen.Width;
        var height = (float)Screen.Height;
        if (m_ShowCheatCodeState == ShowCheatCodeState.ShowPasswordInput)
        {
            DrawPasswordPanel(width, height);
        }
        else
        {
            DrawMenu(width, height);
        }
    }

    private static string BoolCaption(string className, FieldInfo field, object classObj) =>
        string.Format(CultureInfo.InvariantCulture, "{0}/{1}: {2}", className, field.Name, field.GetValue(classObj));

    /// <summary>Writes the input's text into the field when it reads as a finite number of the field's type; refuses it with an error line otherwise.</summary>
    private static void SetNumberField(string caption, FieldInfo field, object classObj, InputParam input)
    {
        var text = Convert.ToString(input.value, CultureInfo.CurrentCulture) ?? string.Empty;
        if (ParseNumber(field.FieldType, text) is not { } number)
        {
            Log.Error("Cheat " + caption + ": not a number: " + text);
            return;
        }

        field.SetValue(classObj, number);
        Log.Info("Cheat " + caption + ": " + Convert.ToString(number, CultureInfo.CurrentCulture));
    }

    private static object? ParseNumber(Type type, string text)
    {
        var culture = CultureInfo.CurrentCulture;
        if (type == typeof(int))
        {
            return int.TryParse(text, NumberStyles.Integer, culture, out var value) ? value : null;
        }

        if (type == typeof(long))
        {
            return long.TryParse(text, NumberStyles.Integer, culture, out var value) ? value : null;
        }

        if (type == typeof(float))
        {
            return float.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, culture, out var value) && float.IsFinite(value) ? value : null;
        }

        return double.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, culture, out var number) && double.IsFinite(number) ? number : null;
    }

    private static void RunAction(CheatCodeParam entry)
    {
        try
        {
            entry.action?.Invoke(entry);
        }
        catch (Exception e)
        {
            Log.Exception(e, "Cheat " + entry.buttonText);
        }
    }

    private bool Has(PositionActivate corner) => (positionActivate & corner) != 0;

    /// <summary>Removes the entries with this caption, then appends a new one of the kind, so a caption registered again moves to the end.</summary>
    private CheatCodeParam AddCheatCode(CheatCodeType cheatCodeType, string buttonText)
    {
        ArgumentNullException.ThrowIfNull(buttonText);
        RemoveCheatCodeButtonByName(buttonText);
        var entry = new CheatCodeParam { type = cheatCodeType, buttonText = buttonText };
        m_CheatCodeParamList.Add(entry);
        return entry;
    }

    private void AddDefaultEntries()
    {
        AddCheatCodeButton("Show Reporter", _ =>
        {
            Engine.GetSystem<LogViewer>()?.Show();
            SetCheatCodeState(ShowCheatCodeState.Hide);
        });
        AddCheatCodeButton("Show FPS", p =>
        {
            if (m_ShowFPS is null)
            {
                Log.Warning("Cheat Show FPS: no frame-rate overlay below " + Object.Name);
                return;
            }

            var overlay = m_ShowFPS.Object;
            overlay.SetActive(!overlay.ActiveSelf);
            p.buttonText = overlay.ActiveSelf ? "Hide FPS" : "Show FPS";
            Log.Info("Cheat Show FPS: " + (overlay.ActiveSelf ? "on" : "off"));
        });
        AddCheatCodeButton("Toggle Debug Log", p =>
        {
            Log.Filter = Log.Filter == LogLevel.Warning ? LogLevel.Info : LogLevel.Warning;
            var enabled = Log.Filter == LogLevel.Info;
            p.buttonText = "Debug Log: " + (enabled ? "enabled" : "disabled");
            Prefs.SetInt(ModuleController.LOG_ENABLED_KEY, enabled ? 1 : 0);
        });
        AddCheatCodeButtonWithInput("Time Scale", p => SetTimeScale(p.inputParams[0]), new InputParam { value = 2 });
        m_ApplovinVerboseLogging = Prefs.GetInt(APPLOVIN_VERBOSE_LOGGING, 0);
        AddCheatCodeButton(ApplovinCaption(), p =>
        {
            m_ApplovinVerboseLogging = 1 - m_ApplovinVerboseLogging;
            p.buttonText = ApplovinCaption();
            Prefs.SetInt(APPLOVIN_VERBOSE_LOGGING, m_ApplovinVerboseLogging);
        });
    }

    private string ApplovinCaption() => string.Format(CultureInfo.InvariantCulture, APPLOVIN_CAPTION, m_ApplovinVerboseLogging);

    private static void SetTimeScale(InputParam input)
    {
        var text = Convert.ToString(input.value, CultureInfo.CurrentCulture) ?? string.Empty;
        if (ParseNumber(typeof(float), text) is not float scale || scale < 0f)
        {
            Log.Error("Cheat Time Scale: not a time scale: " + text);
            return;
        }

        Clock.TimeScale = scale;
    }

    /// <summary>The styles at the menu's font size, made in the first GUI pass (the skin's styles are the GUI's).</summary>
    private void InitGuiParams()
    {
        if (m_ButtonStyle is not null)
        {
            return;
        }

        var skin = Gui.Skin;
        m_ButtonStyle = new GuiStyle(skin.Button) { FontSize = s_FontSize };
        m_ButtonDropdownSelectedStyle = new GuiStyle(m_ButtonStyle);
        m_ButtonDropdownSelectedStyle.Normal.TextColor = new Color(0f, 1f, 1f, 1f);
        m_InputFieldStyle = new GuiStyle(skin.TextField) { FontSize = s_FontSize };
        m_LabelTextStyle = new GuiStyle(skin.Label) { FontSize = s_FontSize, Alignment = TextAnchor.MiddleLeft };
        m_LabelTextStyle.Normal.TextColor = Color.White;
        m_ScrollbarStyle = new GuiStyle(skin.VerticalScrollbar);
    }

    private void DrawPasswordPanel(float width, float height)
    {
        var rowHeight = ButtonSize.Y;
        var tint = Gui.BackgroundColor;
        Gui.BackgroundColor = Color.Clear;
        if (Gui.Button(new Rect(0f, 0.25f * height, width, 0.75f * height), string.Empty))
        {
            SetCheatCodeState(ShowCheatCodeState.Hide);
        }

        Gui.BackgroundColor = tint;
        m_PasswordInputEditString = Gui.PasswordField(new Rect(0.25f * width, 50f, 0.5f * width, 300f), m_PasswordInputEditString, '*', m_InputFieldStyle);
        if (m_ShowCheatCodeState == ShowCheatCodeState.ShowPasswordInput
            && string.Equals(m_PasswordInputEditString.ToLowerInvariant().Trim(), m_Password, StringComparison.Ordinal))
        {
            m_HaveInputPassword = true;
            SetCheatCodeState(ShowCheatCodeState.ShowCheatCode);
        }

        if (GuiButton(new Rect(0f, 350f + (0.5f * rowHeight), 0f, rowHeight), "Send"))
        {
            SetCheatCodeState(ShowCheatCodeState.Hide);
        }
    }

    private void DrawMenu(float width, float height)
    {
        var rowHeight = ButtonSize.Y;
        var top = height - (0.9f * height);
        var pitch = 1.2f * rowHeight;
        DrawRect(new Rect(0f, 0f, width, height), new Color(0f, 0f, 0f, 0.5f));
        if (GuiButton(new Rect(20f, 20f, 0f, rowHeight), "Close"))
        {
            SetCheatCodeState(ShowCheatCodeState.Hide);
        }

        m_InputSearchString = Gui.TextField(new Rect(width - 320f, 20f, 300f, rowHeight), m_InputSearchString, m_InputFieldStyle);
        Gui.Label(new Rect(width - 470f, 20f, 150f, rowHeight), "Search", m_LabelTextStyle);
        // The menu's own copy of the bar's style: the log viewer and other GUI keep the skin's width.
        m_ScrollbarStyle.FixedWidth = 0.05f * width;

        m_VisibleParams.Clear();
        foreach (var entry in m_CheatCodeParamList)
        {
            if (m_InputSearchString.Length == 0 || entry.buttonText.Contains(m_InputSearchString, StringComparison.OrdinalIgnoreCase))
            {
                m_VisibleParams.Add(entry);
            }
        }

        var contentHeight = Math.Max(0.9f * height, pitch * (m_VisibleParams.Count + 7));
        m_ScrollviewVector2 = Gui.BeginScrollView(
            new Rect(0f, top, width, 0.9f * height), m_ScrollviewVector2, new Rect(0f, top, width, contentHeight), m_ScrollbarStyle);
        for (var i = 0; i < m_VisibleParams.Count; i++)
        {
            var entry = m_VisibleParams[i];
            var row = new Rect(0f, top + (pitch * i), 0f, rowHeight);
            switch (entry.type)
            {
                case CheatCodeType.Button:
                    if (GuiButton(row, entry.buttonText))
                    {
                        RunAction(entry);
                    }

                    break;
                case CheatCodeType.ButtonWithInputText:
                    DrawInputRow(entry, row, width);
                    break;
                case CheatCodeType.ButtonWithDropdown:
                    DrawDropdownRow(entry, row, width, i);
                    break;
            }
        }

        Gui.EndScrollView();
    }

    private void DrawInputRow(CheatCodeParam entry, Rect row, float width)
    {
        var inputs = entry.inputParams;
        var count = inputs.Count;
        var gap = count > 1 ? width * 2f / 3f : width / 2f;
        if (GuiButton(row with { X = gap + 10f }, entry.buttonText))
        {
            RunAction(entry);
        }

        if (count == 0)
        {
            return;
        }

        var labelsWidth = 0;
        for (var j = 0; j < count; j++)
        {
            labelsWidth += LabelWidth(inputs[j]);
        }

        var fieldWidth = Math.Min((int)width / 4, (gap - labelsWidth) / count);
        var x = gap;
        for (var j = count - 1; j >= 0; j--)
        {
            var input = inputs[j];
            x -= fieldWidth;
            var text = input.value as string ?? Convert.ToString(input.value, CultureInfo.CurrentCulture) ?? string.Empty;
            input.value = Gui.TextField(new Rect(x, row.Y, fieldWidth, row.Height), text, m_InputFieldStyle);
            var labelWidth = LabelWidth(input);
            x -= labelWidth;
            if (input.label.Length > 0)
            {
                Gui.Label(new Rect(x, row.Y, labelWidth, row.Height), input.label + ": ", m_LabelTextStyle);
            }
        }
    }

    private int LabelWidth(InputParam input) => (int)m_LabelTextStyle.CalcSize(input.label + ": ").X;

    private void DrawDropdownRow(CheatCodeParam entry, Rect row, float width, int visibleIndex)
    {
        var dropdown = entry.dropdownParam ??= new DropdownParam();
        var rowHeight = row.Height;
        var widest = 0f;
        foreach (var option in dropdown.options)
        {
            widest = Math.Max(widest, m_ButtonStyle!.CalcSize(option).X);
        }

        var dropdownWidth = Math.Clamp(widest, 3f * rowHeight, Math.Max(3f * rowHeight, 0.45f * width));
        dropdown.dropdownRect = new Rect(0.5f * width, row.Y, dropdownWidth, rowHeight);
        if (GuiButton(dropdown.dropdownRect, dropdown.isShowOption ? "Close" : dropdown.selected))
        {
            dropdown.isShowOption = !dropdown.isShowOption;
        }

        var caption = entry.buttonText + ": ";
        var labelWidth = m_LabelTextStyle.CalcSize(caption).X;
        Gui.Label(new Rect((0.5f * width) - labelWidth, row.Y, labelWidth, rowHeight), caption, m_LabelTextStyle);
        if (!dropdown.isShowOption)
        {
            return;
        }

        var optionHeight = 0.9f * dropdown.dropdownRect.Height;
        var listHeight = optionHeight * dropdown.options.Count;
        var list = new Rect(
            dropdown.dropdownRect.X - m_ScrollviewVector2.X,
            dropdown.dropdownRect.Y + dropdown.dropdownRect.Height - m_ScrollviewVector2.Y,
            dropdownWidth,
            Math.Min(DROPDOWN_VISIBLE_OPTIONS * optionHeight, listHeight));
        Gui.Window(visibleIndex, list, m_DrawDropdownWindow, string.Empty);
    }

    /// <summary>The open option list of the visible entry <paramref name="visibleIndex"/>; windows run later in the same pass, over the same snapshot.</summary>
    private void DrawDropdownWindow(int visibleIndex)
    {
        var entry = m_VisibleParams[visibleIndex];
        var dropdown = entry.dropdownParam!;
        var rect = dropdown.dropdownRect;
        var optionHeight = 0.9f * rect.Height;
        var options = dropdown.options;
        var listHeight = optionHeight * options.Count;
        var windowHeight = Math.Min(DROPDOWN_VISIBLE_OPTIONS * optionHeight, listHeight);
        var dropdownWidth = rect.Width;
        dropdown.scrollViewVector = Gui.BeginScrollView(
            new Rect(0f, 0f, dropdownWidth, windowHeight), dropdown.scrollViewVector, new Rect(0f, 0f, dropdownWidth, listHeight), m_ScrollbarStyle);
        Gui.Box(new Rect(0f, 0f, dropdownWidth, Math.Max(rect.Height, listHeight)));
        for (var o = 0; o < options.Count; o++)
        {
            var style = o == dropdown.value ? m_ButtonDropdownSelectedStyle : m_ButtonStyle;
            if (Gui.Button(new Rect(0f, optionHeight * o, dropdownWidth, optionHeight), options[o], style))
            {
                dropdown.isShowOption = false;
                dropdown.value = o;
                RunAction(entry);
            }
        }

        Gui.EndScrollView();
    }

    private bool GuiButton(Rect rect, string text, GuiStyle? style = null) => GuiButton(rect, text, style, out _);

    /// <summary>A button whose zero width becomes the text's width + 50; with a zero x as well it is centred on the screen.</summary>
    private bool GuiButton(Rect rect, string text, GuiStyle? style, out Rect effectiveRect)
    {
        style ??= m_ButtonStyle!;
        if (rect.Width == 0f)
        {
            var width = style.CalcSize(text).X + 50f;
            rect = rect with { Width = width, X = rect.X == 0f ? (Screen.Width / 2) - (width / 2f) : rect.X };
        }

        effectiveRect = rect;
        return Gui.Button(rect, text, style);
    }

    /// <summary>A solid rectangle: a box over the white texture tinted with <paramref name="color"/>.</summary>
    private void DrawRect(Rect position, Color color, string? content = null)
    {
        var tint = Gui.BackgroundColor;
        Gui.BackgroundColor = color;
        Gui.Box(position, content ?? string.Empty, m_TextureStyle);
        Gui.BackgroundColor = tint;
    }
}
