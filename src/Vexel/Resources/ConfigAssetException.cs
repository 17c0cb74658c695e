namespace Vexel;

/// <summary>
/// A configuration asset that cannot be loaded. The message is meant for people: it names the file and, for a
/// fault inside it, the line, the position and the field, with no stack trace needed to find the fault.
/// </summary>
public sealed class ConfigAssetException : Exception
{
    public ConfigAssetException()
    {
    }

    public ConfigAssetException(string message)
        : base(message)
    {
    }

    public ConfigAssetException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    internal ConfigAssetException(string file, long? line, long? position, string? field, string reason, Exception? innerException = null)
        : base(Describe(file, line, position, field, reason), innerException)
    {
        File = file;
        Line = line;
        Position = position;
    }

    /// <summary>The asset's file, relative to <see cref="Resources.Root"/> ("config/GameConfig.json").</summary>
    public string File { get; } = string.Empty;

    /// <summary>The line of the fault, from 1; null when the fault is not inside the file.</summary>
    public long? Line { get; }

    /// <summary>The character in <see cref="Line"/> where reading stopped, from 1: at a fault in the text, just after a value of the wrong kind.</summary>
    public long? Position { get; }

    private static string Describe(string file, long? line, long? position, string? field, string reason)
    {
        var where = file;
        if (line is not null)
        {
            where += ", line " + line + ", position " + position;
        }

        if (!string.IsNullOrEmpty(field))
        {
            where += ", field " + field;
        }

        return where + ": " + reason;
    }
}
