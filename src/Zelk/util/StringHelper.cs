using System.Globalization;

namespace Zelk;

/// <summary>Text helpers; marker searches compare ordinally. Main thread only.</summary>
public static class StringHelper
{
    /// <summary>Decimal texts made so far; it only grows.</summary>
    private static readonly Dictionary<int, string> s_MapNumber = [];

    /// <summary>The decimal text of <paramref name="number"/>, made once per number and then shared.</summary>
    public static string GetNumber(int number)
    {
        if (!s_MapNumber.TryGetValue(number, out var text))
        {
            text = number.ToString(CultureInfo.InvariantCulture);
            s_MapNumber.Add(number, text);
        }

        return text;
    }

    /// <summary>
    /// The text without its first <paramref name="start"/> marker, the first <paramref name="end"/> marker after it
    /// and what lies between; unchanged when either marker is missing or nothing lies between them.
    /// </summary>
    public static string RemoveBetweenString(string original, string start, string end)
    {
        var i = original.IndexOf(start, StringComparison.Ordinal);
        if (i < 0)
        {
            return original;
        }

        var after = i + start.Length;
        var j = original.IndexOf(end, after, StringComparison.Ordinal);
        if (j < 0 || j == after)
        {
            return original;
        }

        return original.Remove(i, j + end.Length - i);
    }

    public static string RemoveBetweenParenthesis(string original) => RemoveBetweenString(original, "(", ")");

    /// <summary>The first <paramref name="start"/> marker through the first <paramref name="end"/> marker after it, both included; empty when either is missing.</summary>
    public static string GetBetweenString(string original, string start, string end)
    {
        var i = original.IndexOf(start, StringComparison.Ordinal);
        if (i < 0)
        {
            return string.Empty;
        }

        var j = original.IndexOf(end, i + start.Length, StringComparison.Ordinal);
        return j < 0 ? string.Empty : original[i..(j + end.Length)];
    }
}
