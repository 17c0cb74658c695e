using System.Numerics;

namespace Vexel;

/// <summary>
/// A backend without a window, for tests and headless runs. It records the draw calls of the last frame,
/// measures text deterministically (each character is half the font size wide, a line is the font size
/// high) and takes its input from what the test sets before a frame.
/// </summary>
public sealed class HeadlessPlatform : IPlatform
{
    private readonly List<DrawCall> _frame = [];
    private readonly List<DrawCall> _lastFrame = [];
    private readonly List<char> _typed = [];
    private readonly List<Key> _keysPressed = [];
    private readonly List<int> _typedAfterKeys = [];
    private readonly List<PointerEvent> _pointerEvents = [];
    private readonly System.Diagnostics.Stopwatch _sinceFrame = System.Diagnostics.Stopwatch.StartNew();
    private int _clipDepth;

    public HeadlessPlatform(int width = 540, int height = 960)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; set; }

    public int Height { get; set; }

    public float Dpi { get; set; } = 96f;

    public Rect? SafeAreaOverride { get; set; }

    public Rect SafeArea => SafeAreaOverride ?? new Rect(0f, 0f, Width, Height);

    public bool IsFocused { get; set; } = true;

    public bool CloseRequested { get; set; }

    public int TargetFrameRate { get; private set; } = -1;

    /// <summary>
    /// When set, presenting a frame waits out the rest of the target frame time, as a window would: with no
    /// target set (a negative rate) it holds <see cref="DisplayFrameRate"/>, as a window's vertical sync does;
    /// a target of 0 runs unpaced.
    /// </summary>
    public bool PaceToTargetFrameRate { get; init; }

    /// <summary>The rate a paced run holds while no target is set.</summary>
    public int DisplayFrameRate { get; init; } = 60;

    /// <summary>Pointer position in drawing coordinates (origin top-left).</summary>
    public Vector2 PointerPosition { get; set; }

    public bool PointerHeld { get; set; }

    public float Scroll { get; set; }

    public HashSet<Key> KeysHeld { get; } = [];

    /// <summary>The draw calls of the last presented frame.</summary>
    public IReadOnlyList<DrawCall> LastFrame => _lastFrame;

    public int FramesPresented { get; private set; }

    public List<string> OpenedUrls { get; } = [];

    public string ClipboardText { get; set; } = string.Empty;

    /// <summary>Presses the pointer at <paramref name="position"/> (drawing coordinates) before the next frame.</summary>
    public void Press(Vector2 position)
    {
        PointerPosition = position;
        PointerHeld = true;
        _pointerEvents.Add(new PointerEvent(true, position));
    }

    /// <summary>Releases the pointer where it is before the next frame; several presses and releases may queue up between frames.</summary>
    public void Release()
    {
        PointerHeld = false;
        _pointerEvents.Add(new PointerEvent(false, PointerPosition));
    }

    /// <summary>A press and a release at <paramref name="position"/>, both before the next frame.</summary>
    public void Click(Vector2 position)
    {
        Press(position);
        Release();
    }

    /// <summary>Queues characters as if typed before the next frame, after the keys pressed so far.</summary>
    public void Type(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        foreach (var c in text)
        {
            _typed.Add(c);
            _typedAfterKeys.Add(_keysPressed.Count);
        }
    }

    /// <summary>Queues presses of <paramref name="keys"/>, in order, as if pressed (or repeated) before the next frame; what is held is <see cref="KeysHeld"/>.</summary>
    public void PressKeys(params Key[] keys) => _keysPressed.AddRange(keys);

    public void PollInput(PlatformInput input)
    {
        input.PointerPosition = PointerPosition;
        input.PointerHeld = PointerHeld;
        input.Scroll = Scroll;
        Scroll = 0f;
        input.PointerEvents.AddRange(_pointerEvents);
        _pointerEvents.Clear();
        input.KeysHeld.Clear();
        foreach (var key in KeysHeld)
        {
            input.KeysHeld.Add(key);
        }

        if (_typed.Count > 0)
        {
            input.Typed.AddRange(_typed);
            input.TypedAfterKeys.AddRange(_typedAfterKeys);
            _typed.Clear();
            _typedAfterKeys.Clear();
        }

        if (_keysPressed.Count > 0)
        {
            input.KeysPressed.AddRange(_keysPressed);
            _keysPressed.Clear();
        }
    }

    public void SetTargetFrameRate(int framesPerSecond) => TargetFrameRate = framesPerSecond;

    public void BeginFrame(Color clear)
    {
        _frame.Clear();
        _clipDepth = 0;
    }

    public void EndFrame()
    {
        var rate = TargetFrameRate < 0 ? DisplayFrameRate : TargetFrameRate;
        if (PaceToTargetFrameRate && rate > 0)
        {
            var frameTime = TimeSpan.FromSeconds(1.0 / rate);
            var remaining = frameTime - _sinceFrame.Elapsed;
            if (remaining > TimeSpan.Zero)
            {
                Thread.Sleep(remaining);
            }

            _sinceFrame.Restart();
        }

        _lastFrame.Clear();
        foreach (var call in _frame)
        {
            _lastFrame.Add(call);
        }
        FramesPresented++;
    }

    public void DrawRect(Rect rect, Color color) => _frame.Add(new DrawCall(DrawKind.Rect, rect, color));

    public void DrawRoundedRect(Rect rect, float radius, Color color) =>
        _frame.Add(new DrawCall(DrawKind.RoundedRect, rect, color, Radius: RoundedCorner.Limit(rect, radius)));

    public void DrawTexture(Texture2D texture, Rect destination, Color tint) =>
        _frame.Add(new DrawCall(DrawKind.Texture, destination, tint, Texture: texture));

    public void DrawText(string text, Vector2 position, float fontSize, Color color)
    {
        var size = MeasureText(text, fontSize);
        _frame.Add(new DrawCall(DrawKind.Text, new Rect(position.X, position.Y, size.X, size.Y), color, text, fontSize));
    }

    public Vector2 MeasureText(string text, float fontSize)
    {
        var lines = 1;
        var longest = 0;
        var current = 0;
        foreach (var c in text)
        {
            if (c == '\n')
            {
                lines++;
                current = 0;
                continue;
            }

            current++;
            longest = Math.Max(longest, current);
        }

        return new Vector2(longest * fontSize * 0.5f, lines * fontSize);
    }

    public void PushClip(Rect rect)
    {
        _clipDepth++;
        _frame.Add(new DrawCall(DrawKind.PushClip, rect, Color.Clear));
    }

    public void PopClip()
    {
        if (_clipDepth == 0)
        {
            throw new InvalidOperationException("PopClip without a matching PushClip.");
        }

        _clipDepth--;
        _frame.Add(new DrawCall(DrawKind.PopClip, default, Color.Clear));
    }

    public void TakeScreenshot(string path) => Log.Warning("Screenshots need a window: " + path + " not written");

    public void OpenUrl(string url) => OpenedUrls.Add(url);

    public void Dispose()
    {
    }
}
