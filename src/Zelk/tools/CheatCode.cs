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

    /// <summary>Asks for the password above its field.</summary>
    public const string PASSWORD_PROMPT = "Enter the developer password";

    private const string APPLOVIN_CAPTION = "Applovin Verbose Log: {0}";

    private const string SEARCH_LABEL = "Search";

    /// <summary>Pixels between two controls of a row.</summary>
    private const float GAP = 10f;

    /// <summary>Pixels between the frame-rate overlay's text (its outline reaches 2 below it) and the menu's first line.</summary>
    private const float OVERLAY_CLEARANCE = 5f;

    /// <summary>The search field's widest, in font sizes.</summary>
    private const float SEARCH_FIELD_FONTS = 15f;

    /// <summary>An input field's least width, in row heights, before its button's caption is set smaller.</summary>
    private const float MIN_FIELD_ROWS = 2f;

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
    private GuiStyle? m_ButtonStyle;
    private GuiStyle m_ButtonDropdownSelectedStyle = new();
    private GuiStyle m_InputFieldStyle = new();
    private GuiStyle m_LabelTextStyle = new();
    private GuiStyle m_ScrollbarStyle = new();

    // Copies of the button, selected-option and label styles whose font size shrinks a caption to fit its control.
    private GuiStyle m_SmallButtonStyle = new();
    private GuiStyle m_SmallSelectedStyle = new();
    private GuiStyle m_SmallLabelStyle = new();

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
    /// start-up to tell the studio before the window shows.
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
        // Labels sit straight on the game, so each gets a dark backdrop of its own size to stay readable.
        var backdrop = new Texture2D(1, 1) { Name = "cheat label backdrop" };
        backdrop.Fill(new Color(0f, 0f, 0f, 0.6f));
        m_LabelTextStyle.Normal.Background = backdrop;
        m_ScrollbarStyle = new GuiStyle(skin.VerticalScrollbar);
        m_SmallButtonStyle = new GuiStyle(m_ButtonStyle);
        m_SmallSelectedStyle = new GuiStyle(m_ButtonDropdownSelectedStyle);
        m_SmallLabelStyle = new GuiStyle(m_LabelTextStyle);
    }

    /// <summary>The top of the menu's first line: below the frame-rate overlay's strip, so the two never cover each other.</summary>
    private static float HeaderTop(float height) => ShowFPS.FontSizeFor((int)height) + OVERLAY_CLEARANCE;

    /// <summary>Room left free at the window's edges: half the font size.</summary>
    private static float Margin => s_FontSize / 2f;

    private void DrawPasswordPanel(float width, float height)
    {
        var rowHeight = ButtonSize.Y;
        var margin = Margin;
        var top = HeaderTop(height);
        var promptWidth = Math.Min(m_LabelTextStyle.CalcSize(PASSWORD_PROMPT).X, width - (2f * margin));
        var prompt = new Rect((width - promptWidth) / 2f, top, promptWidth, rowHeight);
        var field = new Rect(0.25f * width, prompt.YMax + GAP, 0.5f * width, rowHeight);
        var sendWidth = Math.Min(AutoWidth("Send", m_ButtonStyle!), width - (2f * margin));
        var send = new Rect((width - sendWidth) / 2f, field.YMax + (0.5f * rowHeight), sendWidth, rowHeight);

        // An invisible button below the panel: a tap there closes it.
        var below = Math.Max(0.25f * height, send.YMax + margin);
        var tint = Gui.BackgroundColor;
        Gui.BackgroundColor = Color.Clear;
        if (Gui.Button(new Rect(0f, below, width, height - below), string.Empty))
        {
            SetCheatCodeState(ShowCheatCodeState.Hide);
        }

        Gui.BackgroundColor = tint;
        Gui.Label(prompt, PASSWORD_PROMPT, Fitted(m_LabelTextStyle, m_SmallLabelStyle, PASSWORD_PROMPT, prompt.Width));
        m_PasswordInputEditString = Gui.PasswordField(field, m_PasswordInputEditString, '*', m_InputFieldStyle);
        if (m_ShowCheatCodeState == ShowCheatCodeState.ShowPasswordInput
            && string.Equals(m_PasswordInputEditString.ToLowerInvariant().Trim(), m_Password, StringComparison.Ordinal))
        {
            m_HaveInputPassword = true;
            SetCheatCodeState(ShowCheatCodeState.ShowCheatCode);
        }

        if (FitButton(send, "Send", m_ButtonStyle!, m_SmallButtonStyle))
        {
            SetCheatCodeState(ShowCheatCodeState.Hide);
        }
    }

    private void DrawMenu(float width, float height)
    {
        var rowHeight = ButtonSize.Y;
        var margin = Margin;
        var headerTop = HeaderTop(height);
        var closeWidth = AutoWidth("Close", m_ButtonStyle!);
        if (FitButton(new Rect(margin, headerTop, closeWidth, rowHeight), "Close", m_ButtonStyle!, m_SmallButtonStyle))
        {
            SetCheatCodeState(ShowCheatCodeState.Hide);
        }

        // The search field and its label keep to the right, in what the close button leaves.
        var labelWidth = m_LabelTextStyle.CalcSize(SEARCH_LABEL).X;
        var fieldWidth = Math.Clamp(width - margin - (margin + closeWidth + GAP + labelWidth), 0f, SEARCH_FIELD_FONTS * s_FontSize);
        var field = new Rect(width - margin - fieldWidth, headerTop, fieldWidth, rowHeight);
        m_InputSearchString = Gui.TextField(field, m_InputSearchString, m_InputFieldStyle);
        Gui.Label(new Rect(field.X - labelWidth, headerTop, labelWidth, rowHeight), SEARCH_LABEL, m_LabelTextStyle);

        m_VisibleParams.Clear();
        foreach (var entry in m_CheatCodeParamList)
        {
            if (m_InputSearchString.Length == 0 || entry.buttonText.Contains(m_InputSearchString, StringComparison.OrdinalIgnoreCase))
            {
                m_VisibleParams.Add(entry);
            }
        }

        // The list starts a tenth down, or below the header when the window is too flat for that.
        var top = Math.Max(height - (0.9f * height), headerTop + rowHeight + margin);
        var viewHeight = height - top;
        var pitch = 1.2f * rowHeight;
        // Only rows that do not fit make the list scroll: the last rows' option lists open upwards, so no room is kept below them.
        var contentHeight = Math.Max(viewHeight, pitch * m_VisibleParams.Count);
        // The menu's own copy of the bar's style: the log viewer and other GUI keep the skin's width.
        var barWidth = 0.05f * width;
        m_ScrollbarStyle.FixedWidth = barWidth;
        // Rows keep clear of the bar, and the content is as wide as the view, so it never scrolls sideways.
        var listWidth = contentHeight > viewHeight ? width - barWidth : width;
        m_ScrollviewVector2 = Gui.BeginScrollView(
            new Rect(0f, top, width, viewHeight), m_ScrollviewVector2, new Rect(0f, top, listWidth, contentHeight), m_ScrollbarStyle);
        for (var i = 0; i < m_VisibleParams.Count; i++)
        {
            var entry = m_VisibleParams[i];
            var y = top + (pitch * i);
            switch (entry.type)
            {
                case CheatCodeType.Button:
                    var buttonWidth = Math.Min(AutoWidth(entry.buttonText, m_ButtonStyle!), listWidth - (2f * margin));
                    if (FitButton(new Rect((listWidth - buttonWidth) / 2f, y, buttonWidth, rowHeight), entry.buttonText, m_ButtonStyle!, m_SmallButtonStyle))
                    {
                        RunAction(entry);
                    }

                    break;
                case CheatCodeType.ButtonWithInputText:
                    DrawInputRow(entry, y, listWidth, width);
                    break;
                case CheatCodeType.ButtonWithDropdown:
                    DrawDropdownRow(entry, y, listWidth, height, i);
                    break;
            }
        }

        Gui.EndScrollView();
    }

    /// <summary>
    /// The fields end a half (one input) or two thirds (more) across, right-aligned left of the button, first input
    /// leftmost; a long caption moves them left and narrows them down to a least width before it is set smaller.
    /// </summary>
    private void DrawInputRow(CheatCodeParam entry, float y, float listWidth, float screenWidth)
    {
        var inputs = entry.inputParams;
        var count = inputs.Count;
        var rowHeight = ButtonSize.Y;
        var margin = Margin;
        var labelsWidth = 0f;
        for (var j = 0; j < count; j++)
        {
            labelsWidth += LabelWidth(inputs[j]);
        }

        var buttonWidth = AutoWidth(entry.buttonText, m_ButtonStyle!);
        var gap = Math.Min(count > 1 ? listWidth * 2f / 3f : listWidth / 2f, listWidth - margin - GAP - buttonWidth);
        var fieldWidth = count == 0 ? 0f : Math.Min((int)screenWidth / 4, (gap - margin - labelsWidth) / count);
        var leastField = MIN_FIELD_ROWS * rowHeight;
        if (count > 0 && fieldWidth < leastField)
        {
            // The button gives up room for the fields' least width, but keeps a third of the row.
            var band = listWidth - (2f * margin);
            buttonWidth = Math.Max(band - GAP - labelsWidth - (count * leastField), Math.Min(buttonWidth, band / 3f));
            gap = listWidth - margin - GAP - buttonWidth;
            fieldWidth = Math.Max(0f, (gap - margin - labelsWidth) / count);
        }

        if (FitButton(new Rect(gap + GAP, y, buttonWidth, rowHeight), entry.buttonText, m_ButtonStyle!, m_SmallButtonStyle))
        {
            RunAction(entry);
        }

        var x = gap;
        for (var j = count - 1; j >= 0; j--)
        {
            var input = inputs[j];
            x -= fieldWidth;
            var text = input.value as string ?? Convert.ToString(input.value, CultureInfo.CurrentCulture) ?? string.Empty;
            input.value = Gui.TextField(new Rect(x, y, fieldWidth, rowHeight), text, m_InputFieldStyle);
            var labelWidth = LabelWidth(input);
            x -= labelWidth;
            if (labelWidth > 0f)
            {
                Gui.Label(new Rect(x, y, labelWidth, rowHeight), input.LabelWithColon, m_LabelTextStyle);
            }
        }
    }

    private float LabelWidth(InputParam input) => input.label.Length == 0 ? 0f : m_LabelTextStyle.CalcSize(input.LabelWithColon).X;

    /// <summary>
    /// The caption, then the drop-down as wide as its widest option (at least three row heights), meeting at
    /// the middle unless either needs the room; the open list hangs below, or above when the window has more room there.
    /// </summary>
    private void DrawDropdownRow(CheatCodeParam entry, float y, float listWidth, float screenHeight, int visibleIndex)
    {
        var dropdown = entry.dropdownParam ??= new DropdownParam();
        var rowHeight = ButtonSize.Y;
        var margin = Margin;
        var band = listWidth - (2f * margin);
        var widest = 0f;
        foreach (var option in dropdown.options)
        {
            widest = Math.Max(widest, m_ButtonStyle!.CalcSize(option).X);
        }

        var caption = entry.CaptionWithColon;
        var labelWidth = m_LabelTextStyle.CalcSize(caption).X;
        var dropdownWidth = Math.Max(widest, 3f * rowHeight);
        if (labelWidth + dropdownWidth > band)
        {
            dropdownWidth = Math.Max(band - labelWidth, Math.Min(dropdownWidth, band / 2f));
            labelWidth = Math.Min(labelWidth, band - dropdownWidth);
        }

        var middle = Math.Clamp(0.5f * listWidth, margin + labelWidth, listWidth - margin - dropdownWidth);
        dropdown.dropdownRect = new Rect(middle, y, dropdownWidth, rowHeight);
        var shown = dropdown.isShowOption ? "Close" : dropdown.selected;
        if (FitButton(dropdown.dropdownRect, shown, m_ButtonStyle!, m_SmallButtonStyle))
        {
            dropdown.isShowOption = !dropdown.isShowOption;
        }

        var label = new Rect(middle - labelWidth, y, labelWidth, rowHeight);
        Gui.Label(label, caption, Fitted(m_LabelTextStyle, m_SmallLabelStyle, caption, labelWidth));
        if (!dropdown.isShowOption)
        {
            return;
        }

        var optionHeight = 0.9f * rowHeight;
        var listHeight = Math.Min(DROPDOWN_VISIBLE_OPTIONS * optionHeight, optionHeight * dropdown.options.Count);
        var rowTop = y - m_ScrollviewVector2.Y;
        var roomBelow = screenHeight - (rowTop + rowHeight);
        float listTop;
        if (listHeight > roomBelow && rowTop > roomBelow)
        {
            listHeight = Math.Min(listHeight, rowTop);
            listTop = rowTop - listHeight;
        }
        else
        {
            listHeight = Math.Min(listHeight, Math.Max(0f, roomBelow));
            listTop = rowTop + rowHeight;
        }

        var scrolls = optionHeight * dropdown.options.Count > listHeight;
        dropdown.listRect = new Rect(middle - m_ScrollviewVector2.X, listTop, dropdownWidth + (scrolls ? m_ScrollbarStyle.FixedWidth : 0f), listHeight);
        Gui.Window(visibleIndex, dropdown.listRect, m_DrawDropdownWindow, string.Empty);
    }

    /// <summary>The open option list of the visible entry <paramref name="visibleIndex"/>; windows run later in the same pass, over the same snapshot.</summary>
    private void DrawDropdownWindow(int visibleIndex)
    {
        var entry = m_VisibleParams[visibleIndex];
        var dropdown = entry.dropdownParam!;
        var window = dropdown.listRect;
        var optionHeight = 0.9f * dropdown.dropdownRect.Height;
        var options = dropdown.options;
        var listHeight = optionHeight * options.Count;
        var optionWidth = dropdown.dropdownRect.Width;
        dropdown.scrollViewVector = Gui.BeginScrollView(
            new Rect(0f, 0f, window.Width, window.Height), dropdown.scrollViewVector, new Rect(0f, 0f, optionWidth, listHeight), m_ScrollbarStyle);
        Gui.Box(new Rect(0f, 0f, optionWidth, Math.Max(dropdown.dropdownRect.Height, listHeight)));
        for (var o = 0; o < options.Count; o++)
        {
            var selected = o == dropdown.value;
            var style = selected ? m_ButtonDropdownSelectedStyle : m_ButtonStyle!;
            var smaller = selected ? m_SmallSelectedStyle : m_SmallButtonStyle;
            if (FitButton(new Rect(0f, optionHeight * o, optionWidth, optionHeight), options[o], style, smaller))
            {
                dropdown.isShowOption = false;
                dropdown.value = o;
                RunAction(entry);
            }
        }

        Gui.EndScrollView();
    }

    /// <summary>A button's width for its caption: the text's measured width + 50.</summary>
    private static float AutoWidth(string text, GuiStyle style) => style.CalcSize(text).X + 50f;

    private static bool FitButton(Rect rect, string text, GuiStyle style, GuiStyle smaller) =>
        Gui.Button(rect, text, Fitted(style, smaller, text, rect.Width));

    /// <summary>
    /// <paramref name="style"/> when the text fits <paramref name="width"/>, else <paramref name="smaller"/> (a copy of it)
    /// set to the largest font size at which it does, so a caption is made smaller rather than cut.
    /// </summary>
    private static GuiStyle Fitted(GuiStyle style, GuiStyle smaller, string text, float width)
    {
        var measured = style.CalcSize(text).X;
        if (measured <= width)
        {
            return style;
        }

        var padding = style.Padding.Horizontal;
        var size = (int)(style.FontSize * Math.Max(0f, width - padding) / Math.Max(1f, measured - padding));
        smaller.FontSize = Math.Max(1, size);
        while (smaller.FontSize > 1 && smaller.CalcSize(text).X > width)
        {
            smaller.FontSize--;
        }

        return smaller;
    }
}
