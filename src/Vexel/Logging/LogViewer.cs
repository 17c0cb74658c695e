using System.Globalization;
using System.Numerics;

namespace Vexel;

/// <summary>
/// The in-game log viewer: keeps the last <see cref="Capacity"/> log lines in a ring from the moment it joins
/// the engine, and while shown draws them over the game with the GUI: time, level and text coloured by level,
/// filters by level, a text search, repeats collapsed into one row with a count, the selected line's stack
/// trace, copying a line to the clipboard, and clearing. Hidden, it costs one ring write per log line.
/// </summary>
public sealed class LogViewer : EngineSystem, IGuiDrawer
{
    public const int DefaultCapacity = 1000;

    private static readonly Color s_infoColor = new(0.85f, 0.85f, 0.85f);
    private static readonly Color s_noticeColor = new(0.55f, 0.8f, 1f);
    private static readonly Color s_warningColor = new(1f, 0.85f, 0.3f);
    private static readonly Color s_errorColor = new(1f, 0.42f, 0.42f);

    private readonly MemoryLogSink _lines;
    private readonly List<Row> _rows = [];
    private readonly Dictionary<(LogLevel, string, string?), int> _rowOfRepeat = [];
    private readonly GuiStyle _panel = new();
    private int _builtVersion = -1;
    private bool _dirty = true;
    private string _search = string.Empty;
    private bool _collapse;
    private bool _showInfo = true;
    private bool _showWarnings = true;
    private bool _showErrors = true;
    private (int Info, int Warnings, int Errors) _counts;
    private string _infoCaption = string.Empty;
    private string _warningsCaption = string.Empty;
    private string _errorsCaption = string.Empty;
    private Vector2 _listScroll;
    private Vector2 _detailScroll;
    private string _detailText = string.Empty;
    private int _styledFont;
    private GuiStyle _button = null!;
    private GuiStyle _toggle = null!;
    private GuiStyle _field = null!;
    private GuiStyle _label = null!;
    private GuiStyle _row = null!;
    private GuiStyle _selectedRow = null!;
    private GuiStyle _count = null!;

    public LogViewer(int capacity = DefaultCapacity)
        : base(FrameStage.LateFrame)
    {
        _lines = new MemoryLogSink(capacity);
        _panel.Normal.Background = Texture2D.WhiteTexture;
    }

    public int Capacity => _lines.Capacity;

    public bool IsShown { get; private set; }

    /// <summary>The lines as shown, oldest first, after the filters, the search and collapsing; new lines join once a frame while shown, before the GUI passes.</summary>
    public IReadOnlyList<Row> Rows => _rows;

    /// <summary>The line whose details and stack trace show, or null.</summary>
    public LogEntry? Selected { get; private set; }

    /// <summary>Identical lines (level, text and stack trace) show once, where the first is, with their count.</summary>
    public bool Collapse
    {
        get => _collapse;
        set => Change(ref _collapse, value);
    }

    /// <summary>Info lines and the run's notices.</summary>
    public bool ShowInfo
    {
        get => _showInfo;
        set => Change(ref _showInfo, value);
    }

    public bool ShowWarnings
    {
        get => _showWarnings;
        set => Change(ref _showWarnings, value);
    }

    /// <summary>Errors, failed assertions and exceptions.</summary>
    public bool ShowErrors
    {
        get => _showErrors;
        set => Change(ref _showErrors, value);
    }

    /// <summary>Only lines whose text holds this, ignoring case; empty shows all.</summary>
    public string Search
    {
        get => _search;
        set
        {
            value ??= string.Empty;
            if (value != _search)
            {
                _search = value;
                Invalidate();
            }
        }
    }

    public void Show()
    {
        IsShown = true;
        Refresh();
    }

    public void Hide() => IsShown = false;

    public void Select(int row) => Select(_rows[row].Entry);

    /// <summary>Puts the selected line, with its time, level and stack trace, on the clipboard. False when none is selected.</summary>
    public bool CopySelected()
    {
        if (Selected is not { } entry)
        {
            return false;
        }

        Engine.Platform.ClipboardText = Describe(entry);
        return true;
    }

    /// <summary>Forgets every kept line.</summary>
    public void Clear()
    {
        _lines.Clear();
        Selected = null;
        _detailText = string.Empty;
        Refresh();
    }

    public static Color ColorOf(LogLevel level) => level switch
    {
        LogLevel.Info => s_infoColor,
        LogLevel.Notice => s_noticeColor,
        LogLevel.Warning => s_warningColor,
        _ => s_errorColor,
    };

    void IGuiDrawer.OnGui()
    {
        var width = (float)Engine.Platform.Width;
        var height = (float)Engine.Platform.Height;
        var font = Math.Max(12, (int)(height / 48f));
        var line = font * 1.6f;
        var margin = font / 2f;
        EnsureStyles(Gui.Skin, font);

        var tint = Gui.BackgroundColor;
        Gui.BackgroundColor = new Color(0.04f, 0.04f, 0.06f, 0.92f);
        Gui.Box(new Rect(0f, 0f, width, height), string.Empty, _panel);
        Gui.BackgroundColor = tint;

        var y = DrawToolbar(width, line, margin);
        var detailTop = height * 0.7f;
        DrawList(new Rect(0f, y, width, detailTop - y - margin), line);
        DrawDetails(new Rect(margin, detailTop, width - (2f * margin), height - detailTop - margin), font, line);
    }

    protected internal override void OnAdded()
    {
        if (Engine.GetSystem<GuiSystem>() is not { } gui)
        {
            throw new InvalidOperationException("The log viewer draws with the GUI: add a GuiSystem before it.");
        }

        gui.AddDrawer(this);
        Log.AddSink(_lines);
    }

    protected internal override void Run(FrameStage stage)
    {
        if (IsShown)
        {
            Refresh();
        }
    }

    protected internal override void OnEngineDisposed() => Log.RemoveSink(_lines);

    private static string Describe(LogEntry entry) =>
        entry.Time.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + entry;

    private static bool IsError(LogLevel level) => level is LogLevel.Assert or LogLevel.Error or LogLevel.Exception;

    private void Change(ref bool field, bool value)
    {
        if (field != value)
        {
            field = value;
            Invalidate();
        }
    }

    /// <summary>A changed filter shows at once, also in the rest of the frame's GUI passes.</summary>
    private void Invalidate()
    {
        _dirty = true;
        if (IsShown)
        {
            Refresh();
        }
    }

    private void Select(LogEntry entry)
    {
        Selected = entry;
        _detailText = entry.StackTrace is null ? entry.Message : entry.Message + "\n" + entry.StackTrace;
        _detailScroll = Vector2.Zero;
    }

    private bool Passes(LogLevel level) =>
        level == LogLevel.Warning ? _showWarnings : IsError(level) ? _showErrors : _showInfo;

    private void Refresh()
    {
        var version = _lines.Version;
        if (!_dirty && version == _builtVersion)
        {
            return;
        }

        _dirty = false;
        _builtVersion = version;
        _rows.Clear();
        _rowOfRepeat.Clear();
        _counts = default;
        foreach (var entry in _lines.Entries)
        {
            Count(entry.Level);
            if (!Passes(entry.Level) || (_search.Length > 0 && !entry.Message.Contains(_search, StringComparison.OrdinalIgnoreCase)))
            {
                continue;
            }

            var key = (entry.Level, entry.Message, entry.StackTrace);
            if (_collapse && _rowOfRepeat.TryGetValue(key, out var index))
            {
                _rows[index] = _rows[index] with { Count = _rows[index].Count + 1 };
                continue;
            }

            _rowOfRepeat[key] = _rows.Count;
            _rows.Add(new Row(entry, 1, RowText(entry)));
        }

        _infoCaption = "Info " + _counts.Info.ToString(CultureInfo.InvariantCulture);
        _warningsCaption = "Warnings " + _counts.Warnings.ToString(CultureInfo.InvariantCulture);
        _errorsCaption = "Errors " + _counts.Errors.ToString(CultureInfo.InvariantCulture);
    }

    private void Count(LogLevel level)
    {
        if (level == LogLevel.Warning)
        {
            _counts.Warnings++;
        }
        else if (IsError(level))
        {
            _counts.Errors++;
        }
        else
        {
            _counts.Info++;
        }
    }

    /// <summary>The ring holds messages of one line each, so a row is the whole message.</summary>
    private static string RowText(LogEntry entry) =>
        string.Create(CultureInfo.InvariantCulture, $"{entry.Time:HH:mm:ss} [{entry.Level}] {entry.Message}");

    /// <summary>The skin's styles at a font size that follows the screen's height; made again when it changes.</summary>
    private void EnsureStyles(GuiSkin skin, int font)
    {
        if (_styledFont == font)
        {
            return;
        }

        _styledFont = font;
        _button = new GuiStyle(skin.Button) { FontSize = font };
        _toggle = new GuiStyle(skin.Toggle) { FontSize = font, Padding = skin.Toggle.Padding with { Left = font + 8f } };
        _field = new GuiStyle(skin.TextField) { FontSize = font };
        _label = new GuiStyle(skin.Label) { FontSize = font, Alignment = UI.TextAnchor.MiddleLeft };
        _row = new GuiStyle(_button) { Alignment = UI.TextAnchor.MiddleLeft };
        _row.Normal.Background = null;
        _selectedRow = new GuiStyle(_row);
        _selectedRow.Normal.Background = skin.Button.Active.Background;
        _count = new GuiStyle(_row) { Alignment = UI.TextAnchor.MiddleRight };
    }

    /// <summary>The buttons and toggles flow left to right and wrap; the search field takes a row of its own. Returns the y below them.</summary>
    private float DrawToolbar(float width, float line, float margin)
    {
        var button = _button;
        var toggle = _toggle;
        var x = margin;
        var y = margin;

        void Place(string text, GuiStyle style, out Rect rect)
        {
            var size = style.CalcSize(text);
            if (x + size.X > width - margin && x > margin)
            {
                x = margin;
                y += line + (margin / 2f);
            }

            rect = new Rect(x, y, size.X + margin, line);
            x = rect.XMax + (margin / 2f);
        }

        Place("Close", button, out var rect);
        if (Gui.Button(rect, "Close", button))
        {
            Hide();
        }

        Place("Clear", button, out rect);
        if (Gui.Button(rect, "Clear", button))
        {
            Clear();
        }

        Place("Collapse", toggle, out rect);
        Collapse = Gui.Toggle(rect, Collapse, "Collapse", toggle);
        Place(_infoCaption, toggle, out rect);
        ShowInfo = Gui.Toggle(rect, ShowInfo, _infoCaption, toggle);
        Place(_warningsCaption, toggle, out rect);
        ShowWarnings = Gui.Toggle(rect, ShowWarnings, _warningsCaption, toggle);
        Place(_errorsCaption, toggle, out rect);
        ShowErrors = Gui.Toggle(rect, ShowErrors, _errorsCaption, toggle);

        y += line + (margin / 2f);
        var labelWidth = _label.CalcSize("Search").X;
        Gui.Label(new Rect(margin, y, labelWidth, line), "Search", _label);
        Search = Gui.TextField(new Rect(margin + labelWidth + (margin / 2f), y, width - labelWidth - (2.5f * margin), line), Search, _field);
        return y + line + (margin / 2f);
    }

    /// <summary>Only the rows inside the view are drawn; a click selects a row.</summary>
    private void DrawList(Rect view, float line)
    {
        var content = new Rect(0f, 0f, view.Width, line * _rows.Count);
        _listScroll = Gui.BeginScrollView(view, _listScroll, content);
        var first = Math.Max(0, (int)(_listScroll.Y / line));
        var last = Math.Min(_rows.Count, first + (int)(view.Height / line) + 2);
        var tint = Gui.ContentColor;
        for (var i = first; i < last; i++)
        {
            var row = _rows[i];
            var rect = new Rect(0f, line * i, view.Width, line);
            Gui.ContentColor = ColorOf(row.Entry.Level);
            if (Gui.Button(rect, row.Text, Selected == row.Entry ? _selectedRow : _row))
            {
                Select(row.Entry);
            }

            if (row.Count > 1)
            {
                Gui.Label(rect, row.CountText, _count);
            }
        }

        Gui.ContentColor = tint;
        Gui.EndScrollView();
    }

    private void DrawDetails(Rect area, int font, float line)
    {
        Gui.Box(area, string.Empty);
        if (Selected is not { } entry)
        {
            Gui.Label(new Rect(area.X, area.Y, area.Width, line), "Select a line to see its stack trace.", _label);
            return;
        }

        var copy = new Rect(area.XMax - (font * 5f), area.Y, font * 5f, line);
        if (Gui.Button(copy, "Copy", _button))
        {
            CopySelected();
        }

        var view = new Rect(area.X, area.Y + line, area.Width, area.Height - line);
        var size = _label.CalcSize(_detailText);
        _detailScroll = Gui.BeginScrollView(view, _detailScroll, new Rect(0f, 0f, size.X, size.Y));
        var tint = Gui.ContentColor;
        Gui.ContentColor = ColorOf(entry.Level);
        Gui.Label(new Rect(0f, 0f, Math.Max(size.X, view.Width), size.Y), _detailText, _label);
        Gui.ContentColor = tint;
        Gui.EndScrollView();
    }

    /// <summary>One shown line: the entry (the first of its repeats when collapsed), how many it stands for, and its caption.</summary>
    public readonly record struct Row(LogEntry Entry, int Count, string Text)
    {
        public string CountText => Count.ToString(CultureInfo.InvariantCulture);
    }
}
