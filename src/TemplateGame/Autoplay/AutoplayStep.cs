using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace TemplateGame;

/// <summary>One step of a scripted run: a player's action, or a wait that sets the pause before the next action.</summary>
public sealed record AutoplayStep(string Action, float Seconds = 0f)
{
    public const string Accept = "accept";
    public const string Win = "win";
    public const string Lose = "lose";
    public const string Next = "next";
    public const string Retry = "retry";
    public const string Restart = "restart";
    public const string Quit = "quit";
    public const string Wait = "wait";

    /// <summary>The steps after it play again and again until the game quits, for soak runs.</summary>
    public const string Repeat = "repeat";

    public const string Names = "accept, win, lose, next, retry, restart, wait:SECONDS, repeat, quit";

    private static readonly string[] s_actions = [Accept, Win, Lose, Next, Retry, Restart, Quit];

    public bool IsWait => Action == Wait;

    public bool IsQuit => Action == Quit;

    public bool IsRepeat => Action == Repeat;

    /// <summary>The step as written on the command line.</summary>
    public override string ToString() => IsWait ? Wait + ":" + Seconds.ToString(CultureInfo.InvariantCulture) : Action;

    /// <summary>
    /// Steps separated by commas; false with a one-line reason for an empty or unknown step, a bad wait, a step after
    /// quit, or a repeat that is given twice or has no action after it to play.
    /// </summary>
    public static bool TryParseList(string text, [NotNullWhen(true)] out IReadOnlyList<AutoplayStep>? steps, [NotNullWhen(false)] out string? error)
    {
        ArgumentNullException.ThrowIfNull(text);
        var parsed = new List<AutoplayStep>();
        foreach (var part in text.Split(','))
        {
            var name = part.Trim();
            if (parsed.Count > 0 && parsed[^1].IsQuit)
            {
                steps = null;
                error = "--autoplay has a step after quit ('" + name + "'); quit ends the script";
                return false;
            }

            if (s_actions.Contains(name, StringComparer.Ordinal))
            {
                parsed.Add(new AutoplayStep(name));
                continue;
            }

            if (name == Repeat)
            {
                if (parsed.Exists(static step => step.IsRepeat))
                {
                    steps = null;
                    error = "--autoplay has more than one '" + Repeat + "'";
                    return false;
                }

                parsed.Add(new AutoplayStep(Repeat));
                continue;
            }

            if (name.StartsWith(Wait + ":", StringComparison.Ordinal)
                && float.TryParse(name.AsSpan(Wait.Length + 1), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var seconds)
                && float.IsFinite(seconds))
            {
                parsed.Add(new AutoplayStep(Wait, seconds));
                continue;
            }

            steps = null;
            error = "--autoplay has an unknown step '" + name + "' (steps: " + Names + ")";
            return false;
        }

        // A loop of waits alone would never yield a frame.
        var repeat = parsed.FindIndex(static step => step.IsRepeat);
        if (repeat >= 0 && !parsed.Skip(repeat + 1).Any(static step => !step.IsWait))
        {
            steps = null;
            error = "--autoplay needs an action after '" + Repeat + "' to play again and again";
            return false;
        }

        steps = parsed;
        error = null;
        return true;
    }
}
