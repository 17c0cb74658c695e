namespace _ZelkModules;

/// <summary>One text input of a cheat-menu entry.</summary>
public sealed class InputParam
{
    /// <summary>Drawn left of the field as label + ": "; not drawn when empty.</summary>
    public string label = string.Empty;

    /// <summary>The initial content, shown by its text form; once the field is drawn, the field's current text.</summary>
    public object value = string.Empty;

    private ColonSuffix m_Colon;

    /// <summary>The label + ": " as drawn left of the field.</summary>
    internal string LabelWithColon => m_Colon.Of(label);
}
