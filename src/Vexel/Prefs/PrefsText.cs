using System.Text;

namespace Vexel;

/// <summary>
/// What the preference stores check in a key or value before they take it. A lone UTF-16 surrogate cannot be
/// written as UTF-8: the file and the digests of the encrypted stores would turn it into U+FFFD, so the value
/// would change on its way to disk and two such keys would name one record.
/// </summary>
public static class PrefsText
{
    public const string LoneSurrogateMessage = "the key or value holds a lone UTF-16 surrogate";

    /// <summary><paramref name="text"/> with every lone surrogate replaced by U+FFFD, as UTF-8 would write it.</summary>
    public static string ToWellFormed(string text) =>
        IsWellFormed(text) ? text : Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(text));

    /// <summary>True when every surrogate in <paramref name="text"/> is half of a high-low pair.</summary>
    public static bool IsWellFormed(ReadOnlySpan<char> text)
    {
        var at = text.IndexOfAnyInRange('\uD800', '\uDFFF');
        while (at >= 0)
        {
            if (!char.IsHighSurrogate(text[at]) || at + 1 == text.Length || !char.IsLowSurrogate(text[at + 1]))
            {
                return false;
            }

            text = text[(at + 2)..];
            at = text.IndexOfAnyInRange('\uD800', '\uDFFF');
        }

        return true;
    }
}
