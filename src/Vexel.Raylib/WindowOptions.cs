namespace Vexel.Raylib;

/// <summary>How <see cref="RaylibPlatform"/> opens its window. Sizes are in screen pixels.</summary>
public sealed record WindowOptions
{
    public string Title { get; init; } = "Zelk";

    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    public bool Resizable { get; init; } = true;

    /// <summary>A TrueType file to draw text with; null looks up DejaVu Sans on the system.</summary>
    public string? FontPath { get; init; }
}
