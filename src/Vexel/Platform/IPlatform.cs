using System.Numerics;

namespace Vexel;

/// <summary>
/// What the engine needs of a backend: a drawing surface, input, focus and close requests.
/// Drawing coordinates are pixels with the origin top-left and y downwards; text is placed by the
/// top-left corner of its box and sized by its line height in pixels.
/// </summary>
public interface IPlatform : IDisposable
{
    int Width { get; }

    int Height { get; }

    float Dpi { get; }

    /// <summary>The part of the surface not covered by notches or bars, in drawing coordinates.</summary>
    Rect SafeArea { get; }

    bool IsFocused { get; }

    /// <summary>True once the user asked to close the window.</summary>
    bool CloseRequested { get; }

    void PollInput(PlatformInput input);

    void SetTargetFrameRate(int framesPerSecond);

    void BeginFrame(Color clear);

    /// <summary>Presents the frame; a window backend waits here to hold the target frame rate.</summary>
    void EndFrame();

    void DrawRect(Rect rect, Color color);

    /// <summary>A filled rectangle whose corners are quarter circles of <paramref name="radius"/> pixels, at most half its shorter side.</summary>
    void DrawRoundedRect(Rect rect, float radius, Color color);

    void DrawTexture(Texture2D texture, Rect destination, Color tint);

    void DrawText(string text, Vector2 position, float fontSize, Color color);

    Vector2 MeasureText(string text, float fontSize);

    /// <summary>Limits drawing to <paramref name="rect"/> intersected with the current clip, until the matching <see cref="PopClip"/>.</summary>
    void PushClip(Rect rect);

    void PopClip();

    /// <summary>Writes the last presented frame to a PNG file.</summary>
    void TakeScreenshot(string path);

    void OpenUrl(string url);

    /// <summary>The system clipboard's text; empty when it holds none.</summary>
    string ClipboardText { get; set; }
}
