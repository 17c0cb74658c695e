using System.ComponentModel;
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using Rlgl = Raylib_cs.Rlgl;
using RlTexture = Raylib_cs.Texture2D;

namespace Vexel.Raylib;

/// <summary>
/// The desktop backend: one native window drawn through raylib. Call it from the thread that made it
/// (the GL context lives there); raylib holds one window per process.
/// </summary>
/// <remarks>
/// Frames are drawn straight into the window's back buffer. With <see cref="WindowOptions.KeepLastFrame"/>
/// each frame is also copied aside before the buffers are swapped, so <see cref="TakeScreenshot"/> can
/// read the last presented one; without it there are no screenshots.
/// Rectangles are drawn on raylib's own white texture, which is sampled without filtering, and so is a 1 x 1 texture:
/// it is one colour, drawn as a quad of that colour and never uploaded. A screen of solid fills is one batch, and
/// cheaper per pixel than a filtered texture on a software renderer. Text is laid out by <see cref="FontLayout"/> and waits to be
/// drawn until something drawn later overlaps it, the clip changes or the frame ends: drawings that do not overlap
/// give the same pixels in either order, and the captions of a column of buttons then make one batch over their
/// fills, where each switch between the fills' texture and the font's would be a draw call of its own.
/// On X11 every press and release of the left button reaches <see cref="PlatformInput.PointerEvents"/>,
/// however short (see <see cref="X11Hooks"/>); elsewhere the button is sampled once a frame, so a press and
/// release within one frame are lost and a release and press within one frame look like a held button.
/// Text is laid out with one font for drawing and measuring: a font size is the line height in pixels
/// (the font's ascent to descent), and a text's position is the top-left corner of its box.
/// In steady state nothing here allocates on the managed heap: waiting glyphs and clips live in reused lists,
/// and textures are uploaded once per version. What does allocate: the first draw of a texture (its cache
/// entry), more glyphs or texts waiting in one frame than ever before, more pointer events in one frame than
/// ever before, screenshots, and raylib
/// warnings and X errors passed on to <see cref="Log"/>; with kept frames, a resize makes a new copy in GPU memory.
/// Once another client has destroyed the window, frames draw nothing and only poll input: Mesa's software GLX
/// reads an unset width and height when it asks a destroyed window for its size, and its rasterizer threads
/// then crash the process. The check runs just before each frame's first GL call, which leaves only a
/// destruction in the microseconds between the two. Once the X display itself is gone, frames draw nothing
/// either, the next input poll throws, and disposing leaves the window to the ending process.
/// </remarks>
public sealed unsafe partial class RaylibPlatform : IPlatform
{
    /// <summary>Glyphs are rasterised at this height and scaled down, so large captions stay sharp.</summary>
    private const int FontBaseSize = 64;

    private const float DefaultDpi = 96f;

    /// <summary>How often GPU copies of collected textures are freed, in frames.</summary>
    private const int SweepFrames = 300;

    private const uint GlFramebuffer = 0x8D40;
    private const uint GlReadFramebuffer = 0x8CA8;
    private const uint GlDrawFramebuffer = 0x8CA9;
    private const int GlColorBufferBit = 0x4000;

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

    private static readonly Dictionary<int, Key> s_keysByCode = s_keyMap.ToDictionary(pair => (int)pair.Raylib, pair => pair.Key);

    private static bool s_open;

    private readonly TextureCache _textures = new();
    private readonly List<int> _codepoints = new(16);
    private readonly List<Rect> _clips = new(16);

    /// <summary>Glyphs laid out but not drawn yet, in the order their texts came.</summary>
    private readonly List<GlyphQuad> _waitingGlyphs = new(512);

    /// <summary>Where each waiting text's glyphs are.</summary>
    private readonly List<Rect> _waitingTexts = new(32);

    /// <summary>Where all the waiting glyphs are.</summary>
    private Rect _waitingArea;

    /// <summary>The scissor rectangle set on the GPU, in whole pixels; null while none is.</summary>
    private Rect? _scissor;
    private FontLayout _text = null!;
    private RlTexture _white;
    private bool _ownsFont;
    private readonly bool _keepLastFrame;
    private RenderTexture2D _kept;
    private bool _pointerHeld;
    private bool _inFrame;
    private bool _windowGone;
    private bool _hasKeptFrame;
    private int _frameCount;
    private bool _disposed;

    public RaylibPlatform(WindowOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (s_open)
        {
            throw new InvalidOperationException("raylib drives one window per process; dispose the open RaylibPlatform first");
        }

        using (var display = X11Display.Open(out var problem))
        {
            if (problem is not null)
            {
                throw new InvalidOperationException("could not open a window: " + problem);
            }

            RaylibLog.Route();
            // No MSAA: kept frames are copied into a texture, which cannot take multisampled pixels.
            SetConfigFlags((options.VSync ? ConfigFlags.VSyncHint : 0) | (options.Resizable ? ConfigFlags.ResizableWindow : 0) | (options.Hidden ? ConfigFlags.HiddenWindow : 0));
            RaylibLog.BeginOpening();
            InitWindow(options.Width, options.Height, options.Title);
            RaylibLog.EndOpening();
        }

        if (!IsWindowReady())
        {
            throw new InvalidOperationException("could not open a window: raylib failed to start");
        }

        s_open = true;
        StartupTrace.Mark("window opened");
        X11Hooks.Attach();
        SetExitKey(KeyboardKey.Null);
        LoadTextFont(options.FontPath);
        _white = new RlTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        StartupTrace.Mark("font loaded");
        _keepLastFrame = options.KeepLastFrame;
    }

    /// <summary>Maps a window opened <see cref="WindowOptions.Hidden"/>; nothing for one already shown.</summary>
    public void Show()
    {
        if (IsWindowState(ConfigFlags.HiddenWindow))
        {
            ClearWindowState(ConfigFlags.HiddenWindow);
        }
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

    /// <summary>True after the close button, and after another client destroyed the window (X11).</summary>
    public bool CloseRequested => WindowShouldClose() || X11Hooks.WindowDestroyed;

    /// <summary>True when text is drawn with the TrueType font, false when it fell back to raylib's built-in one.</summary>
    public bool HasTrueTypeFont => _ownsFont;

    internal static IReadOnlyList<(Key Key, KeyboardKey Raylib)> KeyMap => s_keyMap;

    internal int CachedTextureCount => _textures.Count;

    internal Font TextFont => _text.Font;

    /// <summary>Throws <see cref="InvalidOperationException"/> once the X display is gone: no window is left to play in.</summary>
    public void PollInput(PlatformInput input)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (X11Hooks.DisplayLost)
        {
            throw new InvalidOperationException(X11Hooks.LostMessage);
        }

        var position = GetMousePosition();
        input.PointerPosition = position;
        if (X11Hooks.IsAttached)
        {
            X11Hooks.TakePointerEvents(input.PointerEvents);
            _pointerHeld = X11Hooks.PointerHeld;
        }
        else if (IsMouseButtonDown(MouseButton.Left) != _pointerHeld)
        {
            _pointerHeld = !_pointerHeld;
            input.PointerEvents.Add(new PointerEvent(_pointerHeld, position));
        }

        input.PointerHeld = _pointerHeld;
        // The vertical wheel only: GetMouseWheelMove would report a sideways scroll when it is the larger.
        input.Scroll = GetMouseWheelMoveV().Y;
        input.KeysHeld.Clear();
        foreach (var (key, raylibKey) in s_keyMap)
        {
            if (IsKeyDown(raylibKey))
            {
                input.KeysHeld.Add(key);
            }
        }

        PollKeysAndText(input);
    }

    /// <summary>
    /// Key presses in the order raylib queued them, each printable one followed by the character it typed, so
    /// that the engine knows where each character came; then the repeats of held keys and the characters no
    /// press accounts for (repeats, input methods).
    /// </summary>
    private void PollKeysAndText(PlatformInput input)
    {
        _codepoints.Clear();
        for (var codepoint = GetCharPressed(); codepoint != 0; codepoint = GetCharPressed())
        {
            _codepoints.Add(codepoint);
        }

        // With Control held a letter is a shortcut, which types nothing.
        var typesText = !IsKeyDown(KeyboardKey.LeftControl) && !IsKeyDown(KeyboardKey.RightControl);
        var next = 0;
        for (var raw = (int)GetKeyPressed(); raw != 0; raw = (int)GetKeyPressed())
        {
            if (s_keysByCode.TryGetValue(raw, out var key))
            {
                input.KeysPressed.Add(key);
            }

            if (typesText && IsPrintable(raw) && next < _codepoints.Count)
            {
                AddCodepoint(input, _codepoints[next++]);
            }
        }

        foreach (var (key, raylibKey) in s_keyMap)
        {
            if (IsKeyPressedRepeat(raylibKey))
            {
                input.KeysPressed.Add(key);
            }
        }

        while (next < _codepoints.Count)
        {
            AddCodepoint(input, _codepoints[next++]);
        }
    }

    /// <summary>Keys that type a character: raylib numbers them by their ASCII code, and the keypad's from 320 (its Enter, 335, types none).</summary>
    private static bool IsPrintable(int raylibKey) => raylibKey is >= 32 and <= 96 or >= 320 and <= 334 or 336;

    public void SetTargetFrameRate(int framesPerSecond) => SetTargetFPS(Math.Max(0, framesPerSecond));

    public void BeginFrame(Vexel.Color clear)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_inFrame)
        {
            throw new InvalidOperationException("BeginFrame called again before EndFrame");
        }

        _clips.Clear();
        _scissor = null;
        _inFrame = true;
        X11Hooks.ReadPendingEvents();
        _windowGone = X11Hooks.WindowDestroyed || X11Hooks.DisplayLost;
        if (_windowGone)
        {
            return;
        }

        BeginDrawing();
        // Alpha accumulates as coverage, so the frame stays opaque under translucent drawing.
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        BeginBlendMode(BlendMode.CustomSeparate);
        ClearBackground(ToRaylib(clear));
    }

    public void EndFrame()
    {
        ThrowIfNotInFrame();
        _inFrame = false;
        if (_windowGone)
        {
            _clips.Clear();
            PollInputEvents();
            return;
        }

        DrawWaitingText();
        _clips.Clear();
        if (_scissor is not null)
        {
            EndScissorMode();
            _scissor = null;
        }

        EndBlendMode();
        if (_keepLastFrame)
        {
            KeepFrame();
        }

        EndDrawing();
        if (++_frameCount % SweepFrames == 0)
        {
            _textures.Sweep();
        }
    }

    public void DrawRect(Rect rect, Vexel.Color color)
    {
        if (rect.Width > 0f && rect.Height > 0f && !_windowGone)
        {
            BeforeDrawing(rect);
            DrawRectangleRec(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), ToRaylib(color));
        }
    }

    public void DrawRoundedRect(Rect rect, float radius, Vexel.Color color)
    {
        var corner = RoundedCorner.Limit(rect, radius);
        if (corner <= 0f)
        {
            DrawRect(rect, color);
            return;
        }

        if (_windowGone)
        {
            return;
        }

        BeforeDrawing(rect);
        // raylib takes the corner as a share of half the shorter side, and more segments for larger corners keep the arcs smooth.
        var roundness = corner * 2f / MathF.Min(rect.Width, rect.Height);
        var segments = Math.Clamp((int)MathF.Ceiling(corner / 3f), 4, 32);
        DrawRectangleRounded(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), roundness, segments, ToRaylib(color));
    }

    public void DrawTexture(Vexel.Texture2D texture, Rect destination, Vexel.Color tint)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (_windowGone)
        {
            return;
        }

        BeforeDrawing(destination);
        var area = new Rectangle(destination.X, destination.Y, destination.Width, destination.Height);
        if (texture.Width == 1 && texture.Height == 1)
        {
            var pixels = texture.Pixels;
            var color = ToRaylib(tint);
            var solid = new RlColor(Multiply(pixels[0], color.R), Multiply(pixels[1], color.G), Multiply(pixels[2], color.B), Multiply(pixels[3], color.A));
            DrawTexturePro(_white, new Rectangle(0f, 0f, 1f, 1f), area, Vector2.Zero, 0f, solid);
            return;
        }

        var gpu = _textures.Get(texture);
        DrawTexturePro(gpu, new Rectangle(0f, 0f, gpu.Width, gpu.Height), area, Vector2.Zero, 0f, ToRaylib(tint));
    }

    public void DrawText(string text, Vector2 position, float fontSize, Vexel.Color color)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length == 0 || fontSize <= 0f || _windowGone)
        {
            return;
        }

        // Whole-pixel origins keep glyph edges from smearing between pixels.
        var origin = new Vector2(MathF.Round(position.X), MathF.Round(position.Y));
        var bounds = _text.Layout(text, origin, fontSize, ToRaylib(color), _waitingGlyphs);
        if (bounds.Width > 0f)
        {
            _waitingArea = _waitingTexts.Count == 0 ? bounds : Union(_waitingArea, bounds);
            _waitingTexts.Add(bounds);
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

        return _text.Measure(text, fontSize);
    }

    public void PushClip(Rect rect)
    {
        ThrowIfNotInFrame();
        var outer = _clips.Count == 0 ? new Rect(0f, 0f, Width, Height) : _clips[^1];
        // What waits was drawn in the clip before this one.
        DrawWaitingText();
        _clips.Add(rect.Intersect(outer));
    }

    public void PopClip()
    {
        ThrowIfNotInFrame();
        if (_clips.Count == 0)
        {
            throw new InvalidOperationException("PopClip without a matching PushClip");
        }

        DrawWaitingText();
        _clips.RemoveAt(_clips.Count - 1);
    }

    /// <summary>
    /// Call between frames, on a window opened with <see cref="WindowOptions.KeepLastFrame"/>. Writes PNG
    /// whatever the file's extension, creating its folder.
    /// </summary>
    public void TakeScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!_keepLastFrame)
        {
            throw new InvalidOperationException("this window keeps no frame for screenshots; open it with WindowOptions.KeepLastFrame");
        }

        if (_inFrame)
        {
            throw new InvalidOperationException("TakeScreenshot writes the last presented frame; call it between frames");
        }

        if (!_hasKeptFrame)
        {
            throw new InvalidOperationException("no frame has been presented yet");
        }

        var fullPath = Path.GetFullPath(path);
        var image = LoadImageFromTexture(_kept.Texture);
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
        X11Hooks.Unhook();
        if (X11Hooks.DisplayLost)
        {
            // GLFW and GL would ask the dead connection about the window as they take it down; the process is ending.
            X11Hooks.ReleaseErrorHandler();
            s_open = false;
            return;
        }

        _textures.Dispose();
        if (_hasKeptFrame)
        {
            UnloadRenderTexture(_kept);
        }

        if (_ownsFont)
        {
            UnloadFont(_text.Font);
        }

        CloseWindow();
        X11Hooks.ReleaseErrorHandler();
        s_open = false;
    }

    private static RlColor ToRaylib(Vexel.Color color) =>
        new(ToByte(color.R), ToByte(color.G), ToByte(color.B), ToByte(color.A));

    private static byte ToByte(float channel) => (byte)Math.Clamp(MathF.Round(channel * 255f), 0f, 255f);

    /// <summary>A texel times a tint, both 0 to 255, as the shader multiplies them.</summary>
    private static byte Multiply(byte texel, byte tint) => (byte)((texel * tint + 127) / 255);

    /// <summary>The pixels a scissor of <paramref name="clip"/> keeps.</summary>
    private static Rect WholePixels(Rect clip)
    {
        var x = MathF.Round(clip.X);
        var y = MathF.Round(clip.Y);
        return new Rect(x, y, Math.Max(0f, MathF.Round(clip.XMax) - x), Math.Max(0f, MathF.Round(clip.YMax) - y));
    }

    /// <summary>Whether <paramref name="area"/>, of any sign of size, lies inside <paramref name="clip"/>.</summary>
    private static bool Within(Rect area, Rect clip) =>
        Math.Min(area.X, area.XMax) >= clip.X && Math.Max(area.X, area.XMax) <= clip.XMax
        && Math.Min(area.Y, area.YMax) >= clip.Y && Math.Max(area.Y, area.YMax) <= clip.YMax;

    private static Rect Union(Rect a, Rect b)
    {
        var x = Math.Min(a.X, b.X);
        var y = Math.Min(a.Y, b.Y);
        return new Rect(x, y, Math.Max(a.XMax, b.XMax) - x, Math.Max(a.YMax, b.YMax) - y);
    }

    /// <summary>Adds the character, as one or two UTF-16 units, after the keys pressed so far.</summary>
    private static void AddCodepoint(PlatformInput input, int codepoint)
    {
        var afterKeys = input.KeysPressed.Count;
        if (codepoint < 0x10000)
        {
            input.Typed.Add((char)codepoint);
            input.TypedAfterKeys.Add(afterKeys);
            return;
        }

        var rest = codepoint - 0x10000;
        input.Typed.Add((char)(0xD800 + (rest >> 10)));
        input.Typed.Add((char)(0xDC00 + (rest & 0x3FF)));
        input.TypedAfterKeys.Add(afterKeys);
        input.TypedAfterKeys.Add(afterKeys);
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
                _text = new FontLayout(font, spacingPerSize: 0f);
                _ownsFont = true;
                return;
            }
        }

        Log.Warning("RaylibPlatform: no TrueType font at " + (path ?? "any path for DejaVu Sans") + "; text uses raylib's built-in font");
        // raylib's own spacing for its built-in font: one pixel per ten of size.
        _text = new FontLayout(GetFontDefault(), spacingPerSize: 0.1f);
        _ownsFont = false;
    }

    /// <summary>Copies the back buffer aside before the swap; the copy follows the window's size.</summary>
    private void KeepFrame()
    {
        var width = GetRenderWidth();
        var height = GetRenderHeight();
        // A minimised window reports a zero size; keep the last copy until it comes back.
        if (width <= 0 || height <= 0)
        {
            return;
        }

        if (!_hasKeptFrame || width != _kept.Texture.Width || height != _kept.Texture.Height)
        {
            if (_hasKeptFrame)
            {
                UnloadRenderTexture(_kept);
            }

            _kept = LoadRenderTexture(width, height);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(GlReadFramebuffer, 0);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, _kept.Id);
        BlitFramebuffer(0, 0, width, height, 0, 0, width, height, GlColorBufferBit);
        Rlgl.BindFramebuffer(GlFramebuffer, 0);
        _hasKeptFrame = true;
    }

    /// <summary>Before drawing over <paramref name="area"/>: the waiting text it overlaps goes first, and the scissor follows the clip.</summary>
    private void BeforeDrawing(Rect area)
    {
        DrawWaitingTextUnder(area);
        ScissorFor(area);
    }

    /// <summary>
    /// Sets the scissor to the current clip for a drawing over <paramref name="area"/>, unless the scissor already set
    /// keeps all of it as the clip would: a new scissor ends raylib's batch, and drawing well inside a clip needs none.
    /// </summary>
    private void ScissorFor(Rect area)
    {
        Rect? clip = _clips.Count == 0 ? null : WholePixels(_clips[^1]);
        if (clip == _scissor || ((clip is null || Within(area, clip.Value)) && (_scissor is null || Within(area, _scissor.Value))))
        {
            return;
        }

        if (clip is { } keep)
        {
            BeginScissorMode((int)keep.X, (int)keep.Y, (int)keep.Width, (int)keep.Height);
        }
        else
        {
            EndScissorMode();
        }

        _scissor = clip;
    }

    /// <summary>Draws the waiting text first when <paramref name="area"/> overlaps any of it, so what comes later stays on top.</summary>
    private void DrawWaitingTextUnder(Rect area)
    {
        var left = Math.Min(area.X, area.XMax);
        var right = Math.Max(area.X, area.XMax);
        var top = Math.Min(area.Y, area.YMax);
        var bottom = Math.Max(area.Y, area.YMax);
        foreach (var text in _waitingTexts)
        {
            if (text.X < right && left < text.XMax && text.Y < bottom && top < text.YMax)
            {
                DrawWaitingText();
                return;
            }
        }
    }

    private void DrawWaitingText()
    {
        if (_waitingTexts.Count == 0)
        {
            return;
        }

        ScissorFor(_waitingArea);
        var texture = _text.Font.Texture;
        foreach (var glyph in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_waitingGlyphs))
        {
            DrawTexturePro(texture, glyph.Source, glyph.Destination, Vector2.Zero, 0f, glyph.Tint);
        }

        _waitingGlyphs.Clear();
        _waitingTexts.Clear();
    }

    private void ThrowIfNotInFrame()
    {
        if (!_inFrame)
        {
            throw new InvalidOperationException("only between BeginFrame and EndFrame");
        }
    }

    /// <summary>Raylib-cs binds this one without its parameters.</summary>
    [System.Runtime.InteropServices.LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static partial void BlitFramebuffer(int sourceX0, int sourceY0, int sourceX1, int sourceY1, int targetX0, int targetY0, int targetX1, int targetY1, int mask);
}
