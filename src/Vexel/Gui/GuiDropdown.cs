namespace Vexel;

/// <summary>
/// A drop-down list built from buttons: a button showing the selected option opens a floating window below
/// it with one button per option, scrolling past <see cref="VisibleOptions"/>. Choosing an option closes the
/// list, selects it and raises <see cref="Chosen"/>. Keep one instance per drop-down: it holds the state.
/// </summary>
public sealed class GuiDropdown
{
    private readonly Action<int> _drawList;
    private Rect _listRect;
    private float _optionHeight;

    public GuiDropdown(IReadOnlyList<string> options, int selected = 0)
    {
        Options = options ?? throw new ArgumentNullException(nameof(options));
        Selected = selected;
        _drawList = DrawList;
    }

    /// <summary>The captions in display order; the list given, not a copy.</summary>
    public IReadOnlyList<string> Options { get; }

    /// <summary>Index of the selected option; must lie inside <see cref="Options"/> whenever it is drawn.</summary>
    public int Selected { get; set; }

    public string SelectedText => Options[Selected];

    public bool IsOpen { get; set; }

    /// <summary>Scroll offset of the open list; kept while closed.</summary>
    public System.Numerics.Vector2 Scroll { get; set; }

    public int VisibleOptions { get; set; } = 10;

    /// <summary>The caption of the button while the list is open; the selected option when null.</summary>
    public string? CloseText { get; set; }

    public GuiStyle? ButtonStyle { get; set; }

    /// <summary>The style of the selected option in the open list; <see cref="ButtonStyle"/> when null.</summary>
    public GuiStyle? SelectedStyle { get; set; }

    /// <summary>Raised inside the GUI pass in which an option is chosen, after it is selected.</summary>
    public event Action<GuiDropdown>? Chosen;

    /// <summary>Draws the button at <paramref name="rect"/> and, while open, queues the option list as window <paramref name="windowId"/>.</summary>
    public void Draw(Rect rect, int windowId)
    {
        if (Gui.Button(rect, IsOpen && CloseText is not null ? CloseText : SelectedText, ButtonStyle))
        {
            IsOpen = !IsOpen;
        }

        if (!IsOpen || Options.Count == 0)
        {
            return;
        }

        _optionHeight = rect.Height;
        var below = Gui.ToScreen(rect);
        _listRect = new Rect(below.X, below.YMax, below.Width, _optionHeight * Math.Min(VisibleOptions, Options.Count));
        Gui.Window(windowId, _listRect, _drawList, string.Empty);
    }

    private void DrawList(int id)
    {
        var content = new Rect(0f, 0f, _listRect.Width, _optionHeight * Options.Count);
        Scroll = Gui.BeginScrollView(new Rect(0f, 0f, _listRect.Width, _listRect.Height), Scroll, new Rect(0f, 0f, 0f, content.Height));
        for (var i = 0; i < Options.Count; i++)
        {
            var style = i == Selected ? SelectedStyle ?? ButtonStyle : ButtonStyle;
            if (Gui.Button(new Rect(0f, _optionHeight * i, content.Width, _optionHeight), Options[i], style))
            {
                IsOpen = false;
                Selected = i;
                Chosen?.Invoke(this);
            }
        }

        Gui.EndScrollView();
    }
}
