using System.ComponentModel;
using System.Diagnostics;
using System.Numerics;
using System.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using Rlgl = Raylib_cs.Rlgl;

namespace Vexel.Raylib;

/// <summary>
/// The desktop backend: one native window drawn through raylib. Call it from the thread that made it
/// (the GL context lives there); raylib holds one window per process.
/// </summary>
/// <remarks>
/// Each frame is drawn into an offscreen target and then copied to the window, so the last presented
/// frame stays readable for <see cref="TakeScreenshot"/> after the buffers are swapped.
/// Text is laid out with one font for drawing and measuring: a font size is the line height in pixels
/// (the font's ascent to descent), and a text's position is the top-left corner of its box.
/// In steady state nothing here allocates on the managed heap: text is encoded into one reused UTF-8
/// buffer and handed to raylib as a pointer, clips live in a reused list, and textures are uploaded once
/// per version. What does allocate: the first draw of a texture (its cache entry), a text longer than any
/// before (the buffer grows), screenshots, and raylib warnings passed on to <see cref="Log"/>; a resize
/// makes a new offscreen target in GPU memory.
/// </remarks>
public sealed unsafe class RaylibPlatform : IPlatform
{
    /// <summary>Glyphs are rasterised at this height and scaled down, so large captions stay sharp.</summary>
    private const int FontBaseSize = 64;

    private const float DefaultDpi = 96f;

    /// <summary>How often GPU copies of collected textures are freed, in frames.</summary>
    private const int SweepFrames = 300;

    private static readonly (Key Key, KeyboardKey Raylib)[] s_keyMap =
    [
        (Key.A, KeyboardKey.A), (Key.B, KeyboardKey.B), (Key.C, KeyboardKey.C), (Key.D, KeyboardKey.D),
        (Key.E, KeyboardKey.E), (Key.F, KeyboardKey.F), (Key.G, KeyboardKey.G), (Key.H, KeyboardKey.H),
        (Key.I, KeyboardKey.I), (Key.J, KeyboardKey.J), (Key.K, KeyboardKey.K), (Key.L, KeyboardKey.L),
        (Key.M, KeyboardKey.M), (Key.N, KeyboardKey.N), (Key.O, KeyboardKey.O), (Key.P, KeyboardKey.P),
        (Key.Q, KeyboardKey.Q), (Key.R, KeyboardKey.R), (Key.S, KeyboardKey.S), (Key.T, KeyboardKey.T),
        (Key.U, KeyboardKey.U), (Key.V, KeyboardKey.V), (Key.W, KeyboardKey.W), (Key.X, KeyboardKey.X),
        (Key.Y, KeyboardKey.Y), (Key.Z, KeyboardKey.Z),
        (Key.Digit0, KeyboardKey.Zero), (Key.Digit1, KeyboardKey.One), (Key.Digit2, KeyboardKey.Two),
        (Key.Digit3, KeyboardKey.Three), (Key.Digit4, KeyboardKey.Four), (Key.Digit5, KeyboardKey.Five),
        (Key.Digit6, KeyboardKey.Six), (Key.Digit7, KeyboardKey.Seven), (Key.Digit8, KeyboardKey.Eight),
        (Key.Digit9, KeyboardKey.Nine),
        (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Enter, KeyboardKey.KpEnter),
        (Key.Escape, KeyboardKey.Escape), (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab),
        (Key.Delete, KeyboardKey.Delete),
        (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
        (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End), (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
        (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
        (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
        (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        (Key.F1, KeyboardKey.F1), (Key.F2, KeyboardKey.F2), (Key.F3, KeyboardKey.F3), (Key.F4, KeyboardKey.F4),
        (Key.F5, KeyboardKey.F5), (Key.F6, KeyboardKey.F6), (Key.F7, KeyboardKey.F7), (Key.F8, KeyboardKey.F8),
        (Key.F9, KeyboardKey.F9), (Key.F10, KeyboardKey.F10), (Key.F11, KeyboardKey.F11), (Key.F12, KeyboardKey.F12),
        (Key.BackQuote, KeyboardKey.Grave),
    ];

    private static bool s_open;

    private readonly TextureCache _textures = new();
    private readonly List<Rect> _clips = new(16);
    private byte[] _utf8 = new byte[256];
    private Font _font;
    private bool _ownsFont;
    private float _spacingPerSize;
    private RenderTexture2D _frame;
    private bool _inFrame;
    private bool _presented;
    private int _frameCount;
    private bool _disposed;

    public RaylibPlatform(WindowOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (s_open)
        {
            throw new InvalidOperationException("raylib drives one window per process; dispose the open RaylibPlatform first");
        }

        if (X11Display.Problem() is { } problem)
        {
            throw new InvalidOperationException("could not open a window: " + problem);
        }

        RaylibLog.Route();
        // No MSAA: drawing goes to an offscreen target, which raylib does not multisample.
        SetConfigFlags(ConfigFlags.VSyncHint | (options.Resizable ? ConfigFlags.ResizableWindow : 0));
        InitWindow(options.Width, options.Height, options.Title);
        if (!IsWindowReady())
        {
            throw new InvalidOperationException("could not open a window: raylib failed to start");
        }

        s_open = true;
        SetExitKey(KeyboardKey.Null);
        SetTextLineSpacing(0);
        LoadTextFont(options.FontPath);
        _frame = LoadRenderTexture(GetScreenWidth(), GetScreenHeight());
    }

    public int Width => GetScreenWidth();

    public int Height => GetScreenHeight();

    public float Dpi
    {
        get
        {
            var scale = GetWindowScaleDPI().X;
            return scale > 0f ? scale * DefaultDpi : DefaultDpi;
        }
    }

    public Rect SafeArea => new(0f, 0f, Width, Height);

    public bool IsFocused => IsWindowFocused();

    public bool CloseRequested => WindowShouldClose();

    /// <summary>True when text is drawn with the TrueType font, false when it fell back to raylib's built-in one.</summary>
    public bool HasTrueTypeFont => _ownsFont;

    internal static IReadOnlyList<(Key Key, KeyboardKey Raylib)> KeyMap => s_keyMap;

    internal int CachedTextureCount => _textures.Count;

    public void PollInput(PlatformInput input)
    {
        ArgumentNullException.ThrowIfNull(input);
        input.PointerPosition = GetMousePosition();
        input.PointerHeld = IsMouseButtonDown(MouseButton.Left);
        // The vertical wheel only: GetMouseWheelMove would report a sideways scroll when it is the larger.
        input.Scroll = GetMouseWheelMoveV().Y;
        input.KeysHeld.Clear();
        foreach (var (key, raylibKey) in s_keyMap)
        {
            if (IsKeyDown(raylibKey))
            {
                input.KeysHeld.Add(key);
            }

            if (IsKeyPressed(raylibKey) || IsKeyPressedRepeat(raylibKey))
            {
                input.KeysPressed.Add(key);
            }
        }

        for (var codepoint = GetCharPressed(); codepoint != 0; codepoint = GetCharPressed())
        {
            AddCodepoint(input.Typed, codepoint);
        }
    }

    public void SetTargetFrameRate(int framesPerSecond) => SetTargetFPS(Math.Max(0, framesPerSecond));

    public void BeginFrame(Vexel.Color clear)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_inFrame)
        {
            throw new InvalidOperationException("BeginFrame called again before EndFrame");
        }

        FitFrameToWindow();
        _clips.Clear();
        BeginDrawing();
        BeginTextureMode(_frame);
        // Alpha accumulates as coverage, so the frame stays opaque under translucent drawing.
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        BeginBlendMode(BlendMode.CustomSeparate);
        ClearBackground(ToRaylib(clear));
        _inFrame = true;
    }

    public void EndFrame()
    {
        ThrowIfNotInFrame();
        if (_clips.Count > 0)
        {
            EndScissorMode();
            _clips.Clear();
        }

        EndBlendMode();
        EndTextureMode();
        ClearBackground(RlColor.Black);
        var texture = _frame.Texture;
        // Render targets are stored bottom-up; a negative source height flips them.
        DrawTextureRec(texture, new Rectangle(0f, 0f, texture.Width, -texture.Height), Vector2.Zero, RlColor.White);
        EndDrawing();
        _inFrame = false;
        _presented = true;
        if (++_frameCount % SweepFrames == 0)
        {
            _textures.Sweep();
        }
    }

    public void DrawRect(Rect rect, Vexel.Color color)
    {
        if (rect.Width > 0f && rect.Height > 0f)
        {
            DrawRectangleRec(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), ToRaylib(color));
        }
    }

    public void DrawTexture(Vexel.Texture2D texture, Rect destination, Vexel.Color tint)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var gpu = _textures.Get(texture);
        DrawTexturePro(
            gpu,
            new Rectangle(0f, 0f, gpu.Width, gpu.Height),
            new Rectangle(destination.X, destination.Y, destination.Width, destination.Height),
            Vector2.Zero,
            0f,
            ToRaylib(tint));
    }

    public void DrawText(string text, Vector2 position, float fontSize, Vexel.Color color)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length == 0 || fontSize <= 0f)
        {
            return;
        }

        EncodeUtf8(text);
        // Whole-pixel origins keep glyph edges from smearing between pixels.
        var origin = new Vector2(MathF.Round(position.X), MathF.Round(position.Y));
        fixed (byte* bytes = _utf8)
        {
            DrawTextEx(_font, (sbyte*)bytes, origin, fontSize, fontSize * _spacingPerSize, ToRaylib(color));
        }
    }

    /// <summary>Width of the widest line and the height of all lines; an empty text still has one line's height.</summary>
    public Vector2 MeasureText(string text, float fontSize)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (fontSize <= 0f)
        {
            return Vector2.Zero;
        }

        if (text.Length == 0)
        {
            return new Vector2(0f, fontSize);
        }

        EncodeUtf8(text);
        fixed (byte* bytes = _utf8)
        {
            return MeasureTextEx(_font, (sbyte*)bytes, fontSize, fontSize * _spacingPerSize);
        }
    }

    public void PushClip(Rect rect)
    {
        ThrowIfNotInFrame();
        var outer = _clips.Count == 0 ? new Rect(0f, 0f, _frame.Texture.Width, _frame.Texture.Height) : _clips[^1];
        var clip = rect.Intersect(outer);
        _clips.Add(clip);
        Scissor(clip);
    }

    public void PopClip()
    {
        ThrowIfNotInFrame();
        if (_clips.Count == 0)
        {
            throw new InvalidOperationException("PopClip without a matching PushClip");
        }

        _clips.RemoveAt(_clips.Count - 1);
        if (_clips.Count == 0)
        {
            EndScissorMode();
        }
        else
        {
            Scissor(_clips[^1]);
        }
    }

    /// <summary>Call between frames. Writes PNG whatever the file's extension, creating its folder.</summary>
    public void TakeScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_inFrame)
        {
            throw new InvalidOperationException("TakeScreenshot writes the last presented frame; call it between frames");
        }

        if (!_presented)
        {
            throw new InvalidOperationException("no frame has been presented yet");
        }

        var fullPath = Path.GetFullPath(path);
        var image = LoadImageFromTexture(_frame.Texture);
        byte[] png;
        try
        {
            ImageFlipVertical(ref image);
            ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            png = EncodePng(image);
        }
        finally
        {
            UnloadImage(image);
        }

        Directory.CreateDirectory(Path.GetDirectoryName(fullPath)!);
        File.WriteAllBytes(fullPath, png);
    }

    /// <summary>Opens http and https addresses in the user's browser; anything else is refused with a warning.</summary>
    public void OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning("OpenUrl: not an http or https address: " + url);
            return;
        }

        ProcessStartInfo start;
        if (OperatingSystem.IsWindows())
        {
            start = new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
        }
        else
        {
            // The address is one argument of the opener, never a shell command line.
            start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            start.ArgumentList.Add(uri.AbsoluteUri);
        }

        try
        {
            using var process = Process.Start(start);
        }
        catch (Win32Exception e)
        {
            Log.Warning("OpenUrl: could not start " + start.FileName + ": " + e.Message);
        }
    }

    /// <summary>Reading allocates the text; the GUI reads it only to paste.</summary>
    public string ClipboardText
    {
        get => GetClipboardText_() ?? string.Empty;
        set => SetClipboardText(value ?? string.Empty);
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _textures.Dispose();
        UnloadRenderTexture(_frame);
        if (_ownsFont)
        {
            UnloadFont(_font);
        }

        CloseWindow();
        s_open = false;
    }

    private static RlColor ToRaylib(Vexel.Color color) =>
        new(ToByte(color.R), ToByte(color.G), ToByte(color.B), ToByte(color.A));

    private static byte ToByte(float channel) => (byte)Math.Clamp(MathF.Round(channel * 255f), 0f, 255f);

    private static void Scissor(Rect clip)
    {
        var x = (int)MathF.Round(clip.X);
        var y = (int)MathF.Round(clip.Y);
        var width = Math.Max(0, (int)MathF.Round(clip.XMax) - x);
        var height = Math.Max(0, (int)MathF.Round(clip.YMax) - y);
        BeginScissorMode(x, y, width, height);
    }

    private static void AddCodepoint(List<char> typed, int codepoint)
    {
        if (codepoint < 0x10000)
        {
            typed.Add((char)codepoint);
            return;
        }

        var rest = codepoint - 0x10000;
        typed.Add((char)(0xD800 + (rest >> 10)));
        typed.Add((char)(0xDC00 + (rest & 0x3FF)));
    }

    private static byte[] EncodePng(Image image)
    {
        var size = 0;
        byte* data;
        fixed (byte* fileType = ".png"u8)
        {
            data = ExportImageToMemory(image, (sbyte*)fileType, &size);
        }

        if (data is null || size <= 0)
        {
            throw new IOException("raylib could not encode the screenshot as PNG");
        }

        try
        {
            return new ReadOnlySpan<byte>(data, size).ToArray();
        }
        finally
        {
            MemFree(data);
        }
    }

    private static int[] TextCodepoints()
    {
        var codepoints = new List<int>();
        codepoints.AddRange(Enumerable.Range(0x20, 0x7F - 0x20));
        codepoints.AddRange(Enumerable.Range(0xA0, 0x100 - 0xA0));
        // The extra letters and punctuation of Windows-1252, then arrows, minus, check mark and cross.
        codepoints.AddRange([
            0x152, 0x153, 0x160, 0x161, 0x178, 0x17D, 0x17E, 0x192, 0x2C6, 0x2DC,
            0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2020, 0x2021,
            0x2022, 0x2026, 0x2030, 0x2039, 0x203A, 0x20AC, 0x2122,
            0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x2713, 0x2715,
        ]);
        return [.. codepoints];
    }

    private void LoadTextFont(string? requested)
    {
        var path = requested ?? SystemFont.FindDejaVuSans();
        if (path is not null && File.Exists(path))
        {
            var codepoints = TextCodepoints();
            var font = LoadFontEx(path, FontBaseSize, codepoints, codepoints.Length);
            // raylib hands back its built-in font when the file cannot be read.
            if (font.GlyphCount > 0 && font.Texture.Id != 0 && font.Texture.Id != GetFontDefault().Texture.Id)
            {
                // Bilinear rather than mipmapped: trilinear sampling blurs text below about 20 pixels.
                SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                _font = font;
                _ownsFont = true;
                _spacingPerSize = 0f;
                return;
            }
        }

        Log.Warning("RaylibPlatform: no TrueType font at " + (path ?? "any path for DejaVu Sans") + "; text uses raylib's built-in font");
        _font = GetFontDefault();
        _ownsFont = false;
        // raylib's own spacing for its built-in font: one pixel per ten of size.
        _spacingPerSize = 0.1f;
    }

    private void FitFrameToWindow()
    {
        var width = GetScreenWidth();
        var height = GetScreenHeight();
        // A minimised window reports a zero size; keep the old target until it comes back.
        if (width <= 0 || height <= 0 || (width == _frame.Texture.Width && height == _frame.Texture.Height))
        {
            return;
        }

        UnloadRenderTexture(_frame);
        _frame = LoadRenderTexture(width, height);
        _presented = false;
    }

    private void EncodeUtf8(string text)
    {
        var needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_utf8.Length < needed)
        {
            _utf8 = new byte[Math.Max(needed, _utf8.Length * 2)];
        }

        var length = Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[length] = 0;
    }

    private void ThrowIfNotInFrame()
    {
        if (!_inFrame)
        {
            throw new InvalidOperationException("only between BeginFrame and EndFrame");
        }
    }
}
