using System.Diagnostics;
using System.Globalization;
using System.Numerics;

namespace TemplateGame.Tests.Window;

/// <summary>Finds windows and drives the real X pointer on one display through xdotool.</summary>
public sealed class Xdotool(string display)
{
    private static readonly TimeSpan s_commandTimeout = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan s_searchInterval = TimeSpan.FromMilliseconds(5);

    /// <summary>
    /// Time between press and release. Raylib samples the button once a frame, so a press and release
    /// that land between two samples would never be seen as held.
    /// </summary>
    private static readonly TimeSpan s_holdTime = TimeSpan.FromMilliseconds(100);

    /// <summary>
    /// The first visible window of the process, looked for every few milliseconds so the caller hears of
    /// it about as soon as it is mapped. Throws when none shows up in time.
    /// </summary>
    public string FindWindow(int processId, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            if (VisibleWindows(processId) is [var first, ..])
            {
                return first;
            }

            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"no visible window of process {processId} within {timeout.TotalSeconds:0.#} s");
            }

            Thread.Sleep(s_searchInterval);
        }
    }

    /// <summary>The process's windows that are mapped now.</summary>
    public string[] VisibleWindows(int processId)
    {
        // search exits with 1 while no window matches.
        var (exitCode, output, errors) = TryRun(s_commandTimeout, "search", "--onlyvisible", "--pid", processId.ToString(CultureInfo.InvariantCulture));
        if (exitCode is not (0 or 1))
        {
            throw new InvalidOperationException($"xdotool search failed ({exitCode}): {errors}");
        }

        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    /// <summary>Position on the screen and size of a window, in pixels.</summary>
    public Geometry GetGeometry(string window)
    {
        var values = ShellValues(Run(s_commandTimeout, "getwindowgeometry", "--shell", window));
        return new Geometry(values["X"], values["Y"], values["WIDTH"], values["HEIGHT"]);
    }

    /// <summary>Resizes a window and waits until the server has done it.</summary>
    public void Resize(string window, int width, int height) =>
        Run(s_commandTimeout, "windowsize", "--sync", window, width.ToString(CultureInfo.InvariantCulture), height.ToString(CultureInfo.InvariantCulture));

    /// <summary>Gives a window the keyboard focus and waits until it has it.</summary>
    public void Focus(string window) => Run(s_commandTimeout, "windowfocus", "--sync", window);

    /// <summary>Holds a key down, named as X names it ("Escape", "a", "shift").</summary>
    public void KeyDown(string key) => Run(s_commandTimeout, "keydown", key);

    public void KeyUp(string key) => Run(s_commandTimeout, "keyup", key);

    /// <summary>Types text into the focused window, one key press per character.</summary>
    public void Type(string text) => Run(s_commandTimeout, "type", "--delay", "20", text);

    /// <summary>Where the pointer is on the screen.</summary>
    public (int X, int Y) GetPointer()
    {
        var values = ShellValues(Run(s_commandTimeout, "getmouselocation", "--shell"));
        return (values["X"], values["Y"]);
    }

    /// <summary>Moves the pointer to a point of the window (origin top-left), presses the left button, holds it a few frames and lets go.</summary>
    public void Click(string window, Vector2 point)
    {
        MoveTo(window, point);
        Run(s_commandTimeout, "mousedown", "1");
        Thread.Sleep(s_holdTime);
        Run(s_commandTimeout, "mouseup", "1");
    }

    /// <summary>Clicks the left button <paramref name="count"/> times at a point of the window, as fast as xdotool clicks, <paramref name="gap"/> apart.</summary>
    public void ClickRepeatedly(string window, Vector2 point, int count, TimeSpan gap)
    {
        MoveTo(window, point);
        Run(s_commandTimeout, "click", "--repeat", count.ToString(CultureInfo.InvariantCulture), "--delay", ((int)gap.TotalMilliseconds).ToString(CultureInfo.InvariantCulture), "1");
    }

    /// <summary>Destroys a window from outside its process, as a window manager's forced close does.</summary>
    public void CloseWindow(string window) => Run(s_commandTimeout, "windowclose", window);

    private void MoveTo(string window, Vector2 point)
    {
        var geometry = GetGeometry(window);
        var x = geometry.X + (int)MathF.Round(point.X);
        var y = geometry.Y + (int)MathF.Round(point.Y);
        // mousemove --sync waits for a motion event, which never comes when the pointer is there already.
        if (GetPointer() != (x, y))
        {
            Run(s_commandTimeout, "mousemove", "--sync", x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Reads the NAME=number lines that xdotool prints with --shell.</summary>
    private static Dictionary<string, int> ShellValues(string output) =>
        output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(line => line.Split('=', 2))
            .Where(pair => pair.Length == 2 && int.TryParse(pair[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _))
            .ToDictionary(pair => pair[0], pair => int.Parse(pair[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture));

    private string Run(TimeSpan timeout, params string[] arguments)
    {
        var (exitCode, output, errors) = TryRun(timeout, arguments);
        if (exitCode != 0)
        {
            throw new InvalidOperationException($"xdotool {string.Join(' ', arguments)} failed ({exitCode}): {errors}");
        }

        return output;
    }

    private (int ExitCode, string Output, string Errors) TryRun(TimeSpan timeout, params string[] arguments)
    {
        var start = new ProcessStartInfo(WindowSupport.Xdotool ?? "xdotool")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.Environment["DISPLAY"] = display;
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("could not start xdotool");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill();
            process.WaitForExit();
            throw new TimeoutException($"xdotool {string.Join(' ', arguments)} took longer than {timeout.TotalSeconds:0.#} s");
        }

        return (process.ExitCode, output.Result, errors.Result);
    }

    public readonly record struct Geometry(int X, int Y, int Width, int Height);
}
