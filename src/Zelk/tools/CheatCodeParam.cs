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

    private ColonSuffix m_Colon;

    /// <summary>The caption + ": ", the label of a drop-down.</summary>
    internal string CaptionWithColon => m_Colon.Of(buttonText);
}
