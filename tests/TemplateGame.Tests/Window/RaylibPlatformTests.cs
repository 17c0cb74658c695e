using System.Numerics;
using Vexel;
using Vexel.Raylib;

namespace TemplateGame.Tests.Window;

/// <summary>The window backend in this process, checked through its own screenshots.</summary>
[Collection(nameof(WindowCollection))]
public sealed class RaylibPlatformTests : IDisposable
{
    private static readonly Color Red = new(1f, 0f, 0f);
    private static readonly Color Green = new(0f, 1f, 0f);
    private static readonly Color Blue = new(0f, 0f, 1f);

    /// <summary>Screenshots read the kept copy of the last frame.</summary>
    private static readonly WindowOptions s_kept = new() { KeepLastFrame = true };

    private readonly DisplayFixture _display;
    private readonly string _folder = Directory.CreateTempSubdirectory("zelk-raylib-").FullName;
    private int _shots;

    public RaylibPlatformTests(DisplayFixture display)
    {
        _display = display;
        // GLFW reads DISPLAY from the C environment, which the fixture's own Xvfb is not in yet.
        Posix.SetNativeEnvironment("DISPLAY", display.Display);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [WindowFact]
    public void The_window_reports_its_size_and_a_whole_safe_area()
    {
        using var platform = new RaylibPlatform(new WindowOptions());

        Assert.Equal((540, 960), (platform.Width, platform.Height));
        Assert.Equal(new Rect(0f, 0f, 540f, 960f), platform.SafeArea);
        Assert.InRange(platform.Dpi, 48f, 480f);
        Assert.False(platform.CloseRequested);
    }

    [WindowFact]
    public void Nested_clips_intersect_and_popping_restores_the_outer_clip()
    {
        using var platform = new RaylibPlatform(s_kept);

        var png = Shoot(platform, Color.White, p =>
        {
            p.PushClip(new Rect(0f, 0f, 200f, 200f));
            p.PushClip(new Rect(100f, 100f, 200f, 200f));
            p.DrawRect(new Rect(0f, 0f, 540f, 960f), Red);
            p.PopClip();
            p.DrawRect(new Rect(0f, 0f, 50f, 50f), Green);
            p.DrawRect(new Rect(250f, 250f, 20f, 20f), Green);
            p.PopClip();
            p.DrawRect(new Rect(400f, 400f, 10f, 10f), Blue);
        });

        Assert.True(png.IsNear(150, 150, Red), "inside both clips");
        Assert.True(png.IsNear(99, 150, Color.White), "inside the outer clip only");
        Assert.True(png.IsNear(250, 150, Color.White), "inside the inner clip only");
        Assert.True(png.IsNear(25, 25, Green), "outer clip after the pop");
        Assert.True(png.IsNear(260, 260, Color.White), "outside the outer clip after the pop");
        Assert.True(png.IsNear(405, 405, Blue), "no clip after the last pop");
    }

    /// <summary>
    /// The scissor is set only for drawings that reach outside the clip; one drawn well inside first, or text inside it,
    /// leaves the clip cutting whatever comes next, and an inner clip still cuts after an outer one was set.
    /// </summary>
    [WindowFact]
    public void Clips_cut_what_reaches_out_of_them_after_drawings_inside_them()
    {
        using var platform = new RaylibPlatform(s_kept);

        var png = Shoot(platform, Color.White, p =>
        {
            p.PushClip(new Rect(100f, 100f, 200f, 200f));
            p.DrawRect(new Rect(110f, 110f, 20f, 20f), Green);
            p.DrawText("HH", new Vector2(150f, 150f), 40f, Color.Black);
            p.DrawRect(new Rect(0f, 250f, 540f, 100f), Red);
            p.PushClip(new Rect(200f, 200f, 20f, 20f));
            p.DrawRect(new Rect(205f, 205f, 10f, 10f), Green);
            p.DrawRect(new Rect(0f, 0f, 540f, 240f), Blue);
            p.PopClip();
            p.PopClip();
            p.DrawRect(new Rect(300f, 400f, 40f, 40f), Green);
        });

        Assert.True(png.IsNear(120, 120, Green), "drawn inside the clip");
        Assert.True(png.IsNear(150, 260, Red) && png.IsNear(150, 299, Red), "the clip's part of a wide rectangle");
        Assert.True(png.IsNear(99, 260, Color.White) && png.IsNear(300, 260, Color.White) && png.IsNear(150, 300, Color.White), "cut at the clip");
        Assert.True(png.IsNear(210, 210, Blue) && png.IsNear(219, 219, Blue), "inside the inner clip");
        Assert.True(png.IsNear(199, 210, Color.White) && png.IsNear(220, 210, Color.White) && png.IsNear(210, 199, Color.White), "cut at the inner clip");
        Assert.True(png.IsNear(320, 420, Green), "no clip after the last pop");
    }

    [WindowFact]
    public void Rounded_rectangles_leave_their_corners_clear_and_fill_their_edges()
    {
        using var platform = new RaylibPlatform(s_kept);

        var png = Shoot(platform, Color.White, p =>
        {
            p.DrawRoundedRect(new Rect(100f, 100f, 200f, 100f), 30f, Red);
            p.DrawRoundedRect(new Rect(100f, 300f, 100f, 100f), 0f, Blue);
        });

        Assert.True(png.IsNear(102, 102, Color.White), "inside the corner's curve");
        Assert.True(png.IsNear(297, 197, Color.White), "inside the opposite corner's curve");
        Assert.True(png.IsNear(200, 101, Red), "the top edge between the corners");
        Assert.True(png.IsNear(101, 150, Red), "the left edge between the corners");
        Assert.True(png.IsNear(112, 112, Red), "inside the curve's arc");
        Assert.True(png.IsNear(101, 301, Blue), "no radius keeps the corner square");
    }

    [WindowFact]
    public void A_texture_is_uploaded_again_when_its_version_changes()
    {
        using var platform = new RaylibPlatform(s_kept);
        var texture = new Vexel.Texture2D(4, 4);
        var area = new Rect(100f, 100f, 100f, 100f);
        void Draw(RaylibPlatform p) => p.DrawTexture(texture, area, Color.White);

        texture.Fill(Red);
        Assert.True(Shoot(platform, Color.White, Draw).IsNear(150, 150, Red));

        texture.Fill(Blue);
        Assert.True(Shoot(platform, Color.White, Draw).IsNear(150, 150, Blue));

        // A new size takes a new GPU texture: load a whole green screenshot into it.
        var greenFrame = Shot(platform, Green, _ => { });
        Assert.True(texture.LoadImage(File.ReadAllBytes(greenFrame)));
        var png = Shoot(platform, Color.White, p =>
        {
            Draw(p);
            p.DrawTexture(texture, new Rect(300f, 100f, 100f, 100f), Color.Gray);
        });
        Assert.True(png.IsNear(150, 150, Green), "reloaded at its new size");
        Assert.True(png.IsNear(350, 150, new Color(0f, 0.5f, 0f)), "tinted grey: " + png.Pixel(350, 150));
        Assert.Equal(1, platform.CachedTextureCount);
    }

    [WindowFact]
    public void Text_is_drawn_inside_the_box_it_measures()
    {
        using var platform = new RaylibPlatform(s_kept);
        if (SystemFont.FindDejaVuSans() is not null)
        {
            Assert.True(platform.HasTrueTypeFont);
        }

        const string text = "Hxgÿ";
        var origin = new Vector2(100f, 100f);
        var size = platform.MeasureText(text, 40f);
        var png = Shoot(platform, Color.White, p => p.DrawText(text, origin, 40f, Color.Black));

        var ink = InkBounds(png);
        Assert.Equal(40f, size.Y);
        Assert.InRange(ink.X, origin.X - 1f, origin.X + (size.X * 0.2f));
        Assert.InRange(ink.XMax, origin.X + (size.X * 0.8f), origin.X + size.X + 1f);
        Assert.InRange(ink.Y, origin.Y - 1f, origin.Y + (size.Y * 0.3f));
        Assert.InRange(ink.YMax, origin.Y + (size.Y * 0.7f), origin.Y + size.Y + 1f);

        var twice = platform.MeasureText(text, 80f);
        Assert.InRange(twice.X, (size.X * 2f) - 2f, (size.X * 2f) + 2f);
        Assert.Equal(new Vector2(platform.MeasureText("Hxg", 40f).X, 80f), platform.MeasureText("Hxg\nH", 40f));
        Assert.Equal(new Vector2(0f, 40f), platform.MeasureText(string.Empty, 40f));
    }

    /// <summary>
    /// The backend lays text out itself; it measures and draws as raylib's own text functions do, pixel for pixel, in
    /// the TrueType font and in the built-in one (whose characters are spaced a tenth of the size apart).
    /// </summary>
    [WindowTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void Text_is_measured_and_drawn_as_raylib_does_it(bool trueType)
    {
        var options = trueType ? s_kept : s_kept with { FontPath = Path.Combine(_folder, "missing.ttf") };
        using var platform = new RaylibPlatform(options);
        var spacing = trueType ? 0f : 0.1f;
        // raylib's line gap is its own setting; the backend's lines have none.
        Raylib_cs.Raylib.SetTextLineSpacing(0);
        string[] texts =
        [
            "Hxgÿ Wj", "Score: 1 234 — “ok” €", "two\nlines, the second\tlonger", "missing ☃ glyph",
            "astral 😀 pair", "lone \uD800 surrogate", "cut\0here", "\n", "   ",
        ];
        foreach (var text in texts)
        {
            foreach (var size in new[] { 15f, 40f })
            {
                var expected = Raylib_cs.Raylib.MeasureTextEx(platform.TextFont, text, size, size * spacing);
                Assert.True(expected == platform.MeasureText(text, size), $"\"{text}\" at {size}: {platform.MeasureText(text, size)}, raylib {expected}");
                var origin = new Vector2(20f, 300f);
                var ours = Shoot(platform, Color.White, p => p.DrawText(text, origin, size, Color.Black));
                var theirs = Shoot(platform, Color.White, p => Raylib_cs.Raylib.DrawTextEx(platform.TextFont, text, origin, size, size * spacing, Raylib_cs.Color.Black));
                Assert.True(ours.CountUnlike(theirs) == 0, $"\"{text}\" at {size}: {ours.CountUnlike(theirs)} pixels differ from raylib's");
            }
        }
    }

    /// <summary>
    /// Text waits to be drawn, batched, until something overlaps it, the clip changes or the frame ends; what is drawn
    /// after it still covers it, the clip it was drawn in still cuts it, and the last text of a frame still shows.
    /// </summary>
    [WindowFact]
    public void Text_stays_under_what_is_drawn_later_over_it_and_inside_the_clip_it_was_drawn_in()
    {
        using var platform = new RaylibPlatform(s_kept);
        var covered = new Rect(20f, 20f, 30f, 60f);
        var png = Shoot(platform, Color.White, p =>
        {
            p.DrawText("HHHH", new Vector2(20f, 20f), 40f, Color.Black);
            p.DrawRect(new Rect(300f, 20f, 20f, 20f), Blue);
            p.DrawRect(covered, Red);
            p.DrawText("HHHH", new Vector2(20f, 120f), 40f, Color.Black);
            p.PushClip(new Rect(0f, 200f, 540f, 20f));
            p.DrawText("HHHH", new Vector2(20f, 190f), 40f, Color.Black);
            p.PopClip();
            p.DrawRect(new Rect(300f, 300f, 20f, 20f), Blue);
            p.DrawText("HHHH", new Vector2(20f, 400f), 40f, Color.Black);
        });

        Assert.Equal(0, png.CountUnlike(covered, Red));
        Assert.True(png.CountUnlike(new Rect(60f, 20f, 120f, 40f), Color.White, 100) > 0, "the uncovered letters show");
        Assert.True(png.CountUnlike(new Rect(0f, 120f, 540f, 40f), Color.White, 100) > 0, "outside the clip pushed after it");
        Assert.True(png.CountUnlike(new Rect(0f, 200f, 540f, 20f), Color.White, 100) > 0, "inside the clip");
        Assert.Equal(0, png.CountUnlike(new Rect(0f, 220f, 540f, 20f), Color.White));
        Assert.True(png.CountUnlike(new Rect(0f, 400f, 540f, 40f), Color.White, 100) > 0, "the frame's last text");
    }

    /// <summary>A 1 x 1 texture is its colour: drawn tinted, followed when it is filled again, and never uploaded.</summary>
    [WindowFact]
    public void A_one_pixel_texture_is_drawn_as_its_colour_times_the_tint()
    {
        using var platform = new RaylibPlatform(s_kept);
        var texture = new Vexel.Texture2D(1, 1);
        var translucent = new Vexel.Texture2D(1, 1);
        translucent.Fill(new Color(0f, 0f, 1f, 0.5f));
        void Draw(RaylibPlatform p)
        {
            p.DrawTexture(texture, new Rect(100f, 100f, 100f, 100f), Color.White);
            p.DrawTexture(texture, new Rect(300f, 100f, 100f, 100f), Color.Gray);
            p.DrawTexture(translucent, new Rect(100f, 300f, 100f, 100f), Color.White);
        }

        texture.Fill(Red);
        var png = Shoot(platform, Color.White, Draw);
        Assert.True(png.IsNear(150, 150, Red), "its colour: " + png.Pixel(150, 150));
        Assert.True(png.IsNear(350, 150, new Color(0.5f, 0f, 0f)), "tinted grey: " + png.Pixel(350, 150));
        Assert.True(png.IsNear(150, 350, new Color(0.5f, 0.5f, 1f)), "half blue over white: " + png.Pixel(150, 350));
        Assert.True(png.IsNear(100, 100, Red) && png.IsNear(199, 199, Red) && png.IsNear(99, 150, Color.White) && png.IsNear(200, 150, Color.White), "fills its rectangle");

        texture.Fill(Green);
        Assert.True(Shoot(platform, Color.White, Draw).IsNear(150, 150, Green));
        Assert.Equal(0, platform.CachedTextureCount);
    }

    [WindowFact]
    public void Without_its_font_text_falls_back_to_the_built_in_one_with_a_warning()
    {
        var sink = new MemoryLogSink(64);
        Log.AddSink(sink);
        try
        {
            using var platform = new RaylibPlatform(new WindowOptions { KeepLastFrame = true, FontPath = Path.Combine(_folder, "missing.ttf") });

            Assert.False(platform.HasTrueTypeFont);
            Assert.Contains(sink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("built-in font", StringComparison.Ordinal));
            var size = platform.MeasureText("Press", 20f);
            Assert.True(size.X > 0f && size.Y == 20f, "measured " + size);
            var png = Shoot(platform, Color.White, p => p.DrawText("Press", new Vector2(10f, 10f), 20f, Color.Black));
            Assert.True(InkBounds(png).Width > 0f);
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    [WindowFact]
    public void Calls_out_of_order_and_unsafe_addresses_are_refused()
    {
        var sink = new MemoryLogSink(64);
        Log.AddSink(sink);
        try
        {
            using var platform = new RaylibPlatform(s_kept);
            var shot = Path.Combine(_folder, "early.png");

            Assert.Throws<InvalidOperationException>(() => new RaylibPlatform(new WindowOptions()));
            Assert.Throws<InvalidOperationException>(() => platform.TakeScreenshot(shot));
            Assert.Throws<InvalidOperationException>(() => platform.PushClip(new Rect(0f, 0f, 1f, 1f)));
            platform.BeginFrame(Color.White);
            Assert.Throws<InvalidOperationException>(() => platform.BeginFrame(Color.White));
            Assert.Throws<InvalidOperationException>(platform.PopClip);
            Assert.Throws<InvalidOperationException>(() => platform.TakeScreenshot(shot));
            platform.EndFrame();
            Assert.Throws<InvalidOperationException>(platform.EndFrame);
            Assert.False(File.Exists(shot));

            foreach (var url in new[] { "file:///etc/passwd", "javascript:alert(1)", "ftp://127.0.0.1/", "not an address" })
            {
                platform.OpenUrl(url);
                Assert.Contains(sink.Entries, e => e.Level == LogLevel.Warning && e.Message == "OpenUrl: not an http or https address: " + url);
            }

            platform.Dispose();

            using var unkept = new RaylibPlatform(new WindowOptions());
            unkept.BeginFrame(Color.White);
            unkept.EndFrame();
            Assert.Throws<InvalidOperationException>(() => unkept.TakeScreenshot(shot));
            Assert.False(File.Exists(shot));
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Steady_frames_allocate_nothing(bool keepLastFrame)
    {
        using var platform = new RaylibPlatform(new WindowOptions { KeepLastFrame = keepLastFrame });
        platform.SetTargetFrameRate(0);
        var texture = new Vexel.Texture2D(8, 8);
        texture.Fill(Color.White);
        var input = new PlatformInput();
        var label = "Score: 1 234 — “ok”";
        void Frame()
        {
            platform.PollInput(input);
            input.Typed.Clear();
            platform.BeginFrame(Color.White);
            platform.PushClip(new Rect(10f, 10f, 300f, 300f));
            platform.PushClip(new Rect(20f, 20f, 100f, 100f));
            platform.DrawRect(new Rect(0f, 0f, 200f, 200f), Red);
            platform.PopClip();
            platform.DrawTexture(texture, new Rect(50f, 50f, 64f, 64f), Green);
            var size = platform.MeasureText(label, 24f);
            platform.DrawText(label, new Vector2(10f, 300f - size.Y), 24f, Color.Black);
            platform.PopClip();
            platform.EndFrame();
            _ = platform.Width + platform.Height + platform.Dpi + platform.SafeArea.Width;
            _ = platform.IsFocused || platform.CloseRequested;
        }

        for (var i = 0; i < 20; i++)
        {
            Frame();
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        // Past one texture sweep, which runs every few hundred frames.
        for (var i = 0; i < 400; i++)
        {
            Frame();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>A window opened hidden draws frames unseen, and shows when told to.</summary>
    [WindowFact(NeedsXdotool = true)]
    public void A_hidden_window_stays_unmapped_until_it_is_shown()
    {
        using var platform = new RaylibPlatform(s_kept with { Hidden = true });
        var xdotool = new Xdotool(_display.Display);
        Assert.True(Shoot(platform, Color.White, p => p.DrawRect(new Rect(10f, 10f, 20f, 20f), Red)).IsNear(20, 20, Red));
        Assert.Empty(xdotool.VisibleWindows(Environment.ProcessId));

        platform.Show();
        xdotool.FindWindow(Environment.ProcessId, TimeSpan.FromSeconds(10));
        Assert.True(Shoot(platform, Color.White, p => p.DrawRect(new Rect(10f, 10f, 20f, 20f), Blue)).IsNear(20, 20, Blue));
    }

    [WindowFact(NeedsXdotool = true)]
    public void After_a_resize_frames_and_screenshots_follow_the_new_size()
    {
        using var platform = new RaylibPlatform(s_kept);
        Shoot(platform, Color.White, _ => { });
        var xdotool = new Xdotool(_display.Display);
        var window = xdotool.FindWindow(Environment.ProcessId, TimeSpan.FromSeconds(10));

        xdotool.Resize(window, 600, 700);
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(5);
        while (platform.Width != 600 && DateTime.UtcNow < deadline)
        {
            platform.BeginFrame(Color.White);
            platform.EndFrame();
        }

        Assert.Equal((600, 700), (platform.Width, platform.Height));
        var png = Shoot(platform, Color.White, p => p.DrawRect(new Rect(590f, 690f, 10f, 10f), Red));
        Assert.Equal((600, 700), (png.Width, png.Height));
        Assert.True(png.IsNear(595, 695, Red));
        Assert.True(png.IsNear(585, 695, Color.White));
    }

    [WindowFact(NeedsXdotool = true)]
    public void Keys_and_typed_characters_reach_the_input_and_escape_does_not_close()
    {
        using var platform = new RaylibPlatform(s_kept);
        var input = new PlatformInput();
        Shoot(platform, Color.White, _ => { });
        var xdotool = new Xdotool(_display.Display);
        var window = xdotool.FindWindow(Environment.ProcessId, TimeSpan.FromSeconds(10));
        xdotool.Focus(window);

        xdotool.KeyDown("Escape");
        xdotool.KeyDown("Left");
        RunFramesUntil(platform, input, () => input.KeysHeld.Contains(Key.Left));
        Assert.Equal([Key.Escape, Key.Left], input.KeysHeld.Order());
        Assert.False(platform.CloseRequested);
        xdotool.KeyUp("Escape");
        xdotool.KeyUp("Left");
        RunFramesUntil(platform, input, () => input.KeysHeld.Count == 0);

        xdotool.Type("aZ1!");
        RunFramesUntil(platform, input, () => input.Typed.Count >= 4);
        Assert.Equal("aZ1!", new string([.. input.Typed]));
        Assert.True(platform.IsFocused);
        Assert.False(platform.CloseRequested);
    }

    [WindowFact(NeedsXdotool = true)]
    public void Clicks_shorter_than_a_frame_are_each_reported_in_order()
    {
        using var platform = new RaylibPlatform(new WindowOptions());
        // Frames of 100 ms hold several of xdotool's clicks each.
        platform.SetTargetFrameRate(10);
        var input = new PlatformInput();
        RunFramesUntil(platform, input, () => true);
        var xdotool = new Xdotool(_display.Display);
        var window = xdotool.FindWindow(Environment.ProcessId, TimeSpan.FromSeconds(10));
        var point = new Vector2(120f, 340f);

        var clicking = Task.Run(() => xdotool.ClickRepeatedly(window, point, 10, TimeSpan.FromMilliseconds(20)));
        var events = new List<PointerEvent>();
        var mostInOnePoll = 0;
        RunFramesUntil(platform, input, () =>
        {
            events.AddRange(input.PointerEvents);
            mostInOnePoll = Math.Max(mostInOnePoll, input.PointerEvents.Count);
            input.PointerEvents.Clear();
            return clicking.IsCompleted && events.Count >= 20;
        });
        clicking.GetAwaiter().GetResult();

        Assert.Equal(20, events.Count);
        Assert.All(events.Select((e, i) => (e, i)), pair => Assert.Equal(new PointerEvent(pair.i % 2 == 0, point), pair.e));
        Assert.True(mostInOnePoll >= 2, "no press and release fell into one frame, so the test showed nothing: " + mostInOnePoll);
        Assert.False(input.PointerHeld);
    }

    [WindowFact(NeedsXdotool = true)]
    public void A_window_destroyed_from_outside_asks_to_close_and_the_backend_survives_the_x_errors()
    {
        // Xlib's own error handler would end this process at the first request on the destroyed window.
        var platform = new RaylibPlatform(s_kept);
        var input = new PlatformInput();
        var xdotool = new Xdotool(_display.Display);
        Shoot(platform, Color.White, _ => { });
        var window = xdotool.FindWindow(Environment.ProcessId, TimeSpan.FromSeconds(10));

        xdotool.CloseWindow(window);
        RunFramesUntil(platform, input, () => platform.CloseRequested);

        Assert.True(platform.CloseRequested);
        // The engine finishes the frame it is in, and the game may still ask for its last frame.
        var last = Shoot(platform, Color.White, _ => { });
        Assert.Equal((540, 960), (last.Width, last.Height));
        platform.Dispose();

        using var next = new RaylibPlatform(new WindowOptions());
        RunFramesUntil(next, input, () => true);
        Assert.False(next.CloseRequested);
    }

    /// <summary>Presents empty frames, polling input, until the condition holds or five seconds pass.</summary>
    private static void RunFramesUntil(RaylibPlatform platform, PlatformInput input, Func<bool> done)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(5);
        do
        {
            platform.BeginFrame(Color.White);
            platform.EndFrame();
            platform.PollInput(input);
        }
        while (!done() && DateTime.UtcNow < deadline);
    }

    /// <summary>The smallest rectangle holding every dark pixel; text is drawn black on white.</summary>
    private static Rect InkBounds(Png png)
    {
        int left = png.Width, top = png.Height, right = -1, bottom = -1;
        for (var y = 0; y < png.Height; y++)
        {
            for (var x = 0; x < png.Width; x++)
            {
                if (png.Pixel(x, y).R < 160)
                {
                    left = Math.Min(left, x);
                    right = Math.Max(right, x);
                    top = Math.Min(top, y);
                    bottom = Math.Max(bottom, y);
                }
            }
        }

        return right < 0 ? default : new Rect(left, top, right - left + 1, bottom - top + 1);
    }

    private Png Shoot(RaylibPlatform platform, Color clear, Action<RaylibPlatform> draw) => Png.Load(Shot(platform, clear, draw));

    private string Shot(RaylibPlatform platform, Color clear, Action<RaylibPlatform> draw)
    {
        platform.BeginFrame(clear);
        draw(platform);
        platform.EndFrame();
        var path = Path.Combine(_folder, "shot" + (++_shots).ToString(System.Globalization.CultureInfo.InvariantCulture) + ".png");
        platform.TakeScreenshot(path);
        return path;
    }
}
