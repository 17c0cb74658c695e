using System.Text;

namespace TemplateGame.Tests.Docs;

/// <summary>
/// One command of a fenced shell block (<c>sh</c>, <c>bash</c>, <c>shell</c>) in a Markdown file: its lines joined where
/// they end in a backslash, its comment taken off.
/// </summary>
/// <param name="Section">The heading the block stands under (the file's title for a block above the first <c>##</c>).</param>
public sealed record DocCommand(string File, int Line, string Section, string Text)
{
    private static readonly string[] s_shells = ["sh", "bash", "shell"];

    public override string ToString() => $"{File}:{Line}: {Text}";

    /// <summary>The commands of the file in order; <paramref name="name"/> is how they name the file.</summary>
    public static IReadOnlyList<DocCommand> Read(string path, string name)
    {
        var commands = new List<DocCommand>();
        var lines = System.IO.File.ReadAllLines(path);
        var section = string.Empty;
        string? fence = null;
        var shell = false;
        var pending = new StringBuilder();
        var start = 0;
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            var trimmed = line.TrimStart();
            if (fence is null)
            {
                if (trimmed.StartsWith("```", StringComparison.Ordinal))
                {
                    fence = trimmed[..(trimmed.Length - trimmed.TrimStart('`').Length)];
                    shell = s_shells.Contains(trimmed[fence.Length..].Trim(), StringComparer.Ordinal);
                }
                else if (trimmed.StartsWith('#'))
                {
                    section = trimmed.TrimStart('#').Trim();
                }

                continue;
            }

            if (trimmed.StartsWith(fence, StringComparison.Ordinal) && trimmed.Trim('`').Length == 0)
            {
                fence = null;
                continue;
            }

            if (!shell)
            {
                continue;
            }

            if (pending.Length == 0)
            {
                start = i + 1;
            }

            var code = WithoutComment(line).Trim();
            var continues = code.EndsWith('\\');
            pending.Append(continues ? code[..^1].TrimEnd() + " " : code);
            if (!continues)
            {
                var text = pending.ToString().Trim();
                pending.Clear();
                if (text.Length > 0)
                {
                    commands.Add(new DocCommand(name, start, section, text));
                }
            }
        }

        return commands;
    }

    /// <summary>The line up to a <c>#</c> that starts a word outside quotes.</summary>
    private static string WithoutComment(string line)
    {
        var quote = '\0';
        for (var i = 0; i < line.Length; i++)
        {
            var c = line[i];
            if (quote != '\0')
            {
                quote = c == quote ? '\0' : quote;
            }
            else if (c is '\'' or '"')
            {
                quote = c;
            }
            else if (c == '#' && (i == 0 || char.IsWhiteSpace(line[i - 1])))
            {
                return line[..i];
            }
        }

        return line;
    }
}
