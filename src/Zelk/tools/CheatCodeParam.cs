namespace _ZelkModules;

/// <summary>One entry of the cheat menu, shared by the menu's list and the code that registered it. Its caption is also its identity.</summary>
public sealed class CheatCodeParam
{
    public CheatCode.CheatCodeType type;

    /// <summary>Run with the entry itself when its button (or a drop-down option) is pressed, inside a GUI pass; may be empty.</summary>
    public Action<CheatCodeParam>? action;

    public string buttonText = string.Empty;

    /// <summary>The inputs of a <see cref="CheatCode.CheatCodeType.ButtonWithInputText"/> entry, first leftmost.</summary>
    public List<InputParam> inputParams = [];

    public DropdownParam? dropdownParam;

    /// <summary>Free for the registering code; the menu never reads or writes it.</summary>
    public List<object?> extraParameters = [];

    private string? m_ColonSource;
    private string m_WithColon = string.Empty;

    /// <summary>The caption + ": ", the label of a drop-down; made again only when the caption changes, so drawing allocates nothing.</summary>
    internal string CaptionWithColon
    {
        get
        {
            if (!ReferenceEquals(m_ColonSource, buttonText))
            {
                m_ColonSource = buttonText;
                m_WithColon = buttonText + ": ";
            }

            return m_WithColon;
        }
    }
}
