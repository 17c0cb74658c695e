namespace Vexel.Raylib;

/// <summary>How <see cref="RaylibPlatform"/> opens its window. Sizes are in screen pixels.</summary>
public sealed record WindowOptions
{
    public string Title { get; init; } = "Zelk";

    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    public bool Resizable { get; init; } = true;

    /// <summary>Waits for the display's refresh when presenting; off only to measure frames.</summary>
    public bool VSync { get; init; } = true;

    /// <summary>Keeps a copy of each presented frame for screenshots, at the cost of one copy of the window a frame.</summary>
    public bool KeepLastFrame { get; init; }

    /// <summary>
    /// Opens the window unmapped until <see cref="RaylibPlatform.Show"/>: work before the first frame can run while it
    /// opens, and a start that fails then never shows a window.
    /// </summary>
    public bool Hidden { get; init; }

    /// <summary>A TrueType file to draw text with; null looks up DejaVu Sans on the system.</summary>
    public string? FontPath { get; init; }
}
