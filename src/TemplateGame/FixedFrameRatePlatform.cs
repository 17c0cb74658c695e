using System.Numerics;
using Vexel;

namespace TemplateGame;

/// <summary>
/// Holds a backend at one frame rate, whatever <see cref="App.TargetFrameRate"/> asks for (the bus sets 60
/// at its start-up): the engine's requests stop here, everything else passes through. For <c>--max-fps</c>.
/// </summary>
public sealed class FixedFrameRatePlatform : IPlatform
{
    public FixedFrameRatePlatform(IPlatform inner, int framesPerSecond)
    {
        ArgumentNullException.ThrowIfNull(inner);
        ArgumentOutOfRangeException.ThrowIfNegative(framesPerSecond);
        Inner = inner;
        FramesPerSecond = framesPerSecond;
        inner.SetTargetFrameRate(framesPerSecond);
    }

    public IPlatform Inner { get; }

    /// <summary>0 means no limit.</summary>
    public int FramesPerSecond { get; }

    public int Width => Inner.Width;

    public int Height => Inner.Height;

    public float Dpi => Inner.Dpi;

    public Rect SafeArea => Inner.SafeArea;

    public bool IsFocused => Inner.IsFocused;

    public bool CloseRequested => Inner.CloseRequested;

    public void SetTargetFrameRate(int framesPerSecond)
    {
    }

    public void PollInput(PlatformInput input) => Inner.PollInput(input);

    public void BeginFrame(Color clear) => Inner.BeginFrame(clear);

    public void EndFrame() => Inner.EndFrame();

    public void DrawRect(Rect rect, Color color) => Inner.DrawRect(rect, color);

    public void DrawRoundedRect(Rect rect, float radius, Color color) => Inner.DrawRoundedRect(rect, radius, color);

    public void DrawTexture(Texture2D texture, Rect destination, Color tint) => Inner.DrawTexture(texture, destination, tint);

    public void DrawText(string text, Vector2 position, float fontSize, Color color) => Inner.DrawText(text, position, fontSize, color);

    public Vector2 MeasureText(string text, float fontSize) => Inner.MeasureText(text, fontSize);

    public void PushClip(Rect rect) => Inner.PushClip(rect);

    public void PopClip() => Inner.PopClip();

    public void TakeScreenshot(string path) => Inner.TakeScreenshot(path);

    public void OpenUrl(string url) => Inner.OpenUrl(url);

    public string ClipboardText
    {
        get => Inner.ClipboardText;
        set => Inner.ClipboardText = value;
    }

    public void Dispose() => Inner.Dispose();
}
