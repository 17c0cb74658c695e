using System.Buffers;
using System.Globalization;
using System.Text;

namespace Vexel;

/// <summary>
/// Keeps every log entry to one line whatever its text holds, since much of it comes from outside (reply bodies,
/// file contents, error texts): line breaks, terminal escapes and the other C0 and C1 controls, and the Unicode line
/// and paragraph separators are written as escapes (<c>\n</c>, <c>\r</c>, <c>\t</c>, <c>\u001B</c>), so a logged
/// text can neither add a line that reads as an entry of its own nor drive the terminal. Backslashes stay as they
/// are, so paths read as written. An exception's stack trace keeps one frame a line, escaped the same way and
/// indented, so a frame never reads as an entry either.
/// </summary>
internal static class LogText
{
    private const string Indent = "   ";

    private static readonly SearchValues<char> s_unsafe = SearchValues.Create(Unsafe());

    /// <summary>The text itself when it holds nothing to escape, so clean lines cost no copy.</summary>
    public static string Escape(string text)
    {
        var first = text.AsSpan().IndexOfAny(s_unsafe);
        if (first < 0)
        {
            return text;
        }

        var escaped = new StringBuilder(text.Length + 16).Append(text, 0, first);
        for (var i = first; i < text.Length; i++)
        {
            var c = text[i];
            if (s_unsafe.Contains(c))
            {
                AppendEscape(escaped, c);
            }
            else
            {
                escaped.Append(c);
            }
        }

        return escaped.ToString();
    }

    /// <summary>The trace's non-empty lines, each escaped and starting with white space, joined by <see cref="Environment.NewLine"/>.</summary>
    public static string? EscapeTrace(string? trace)
    {
        if (trace is null)
        {
            return null;
        }

        var lines = trace.Split(["\r\n", "\n", "\r"], StringSplitOptions.RemoveEmptyEntries);
        for (var i = 0; i < lines.Length; i++)
        {
            var line = Escape(lines[i]);
            lines[i] = line[0] is ' ' ? line : Indent + line;
        }

        return string.Join(Environment.NewLine, lines);
    }

    private static void AppendEscape(StringBuilder escaped, char c)
    {
        _ = c switch
        {
            '\n' => escaped.Append("\\n"),
            '\r' => escaped.Append("\\r"),
            '\t' => escaped.Append("\\t"),
            _ => escaped.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture)),
        };
    }

    private static string Unsafe()
    {
        var controls = new StringBuilder();
        for (var c = '\0'; c <= '\u009F'; c++)
        {
            if (char.IsControl(c))
            {
                controls.Append(c);
            }
        }

        return controls.Append('\u2028').Append('\u2029').ToString();
    }
}
