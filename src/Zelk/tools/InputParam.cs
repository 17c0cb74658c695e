namespace _ZelkModules;

/// <summary>One text input of a cheat-menu entry.</summary>
public sealed class InputParam
{
    /// <summary>Drawn left of the field as label + ": "; not drawn when empty.</summary>
    public string label = string.Empty;

    /// <summary>The initial content, shown by its text form; once the field is drawn, the field's current text.</summary>
    public object value = string.Empty;

    private string? m_ColonSource;
    private string m_WithColon = string.Empty;

    /// <summary>The label + ": " as drawn; made again only when the label changes, so drawing allocates nothing.</summary>
    internal string LabelWithColon
    {
        get
        {
            if (!ReferenceEquals(m_ColonSource, label))
            {
                m_ColonSource = label;
                m_WithColon = label + ": ";
            }

            return m_WithColon;
        }
    }
}
