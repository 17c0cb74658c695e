namespace _ZelkModules;

/// <summary>A text + ": " as the menu draws it, made again only when the text changes, so drawing allocates nothing.</summary>
internal struct ColonSuffix
{
    private string? m_Source;
    private string m_Value;

    public string Of(string text)
    {
        if (!ReferenceEquals(m_Source, text))
        {
            m_Source = text;
            m_Value = text + ": ";
        }

        return m_Value;
    }
}
