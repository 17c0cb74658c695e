using System.Runtime.InteropServices;
using Vexel;
using Vexel.Raylib;

namespace TemplateGame;

/// <summary>
/// Opens the window and draws one button straight through the backend, until the engine's loop and
/// the template scene take over. Closing the window, SIGTERM and Ctrl+C all end the loop in order.
/// </summary>
public static class Program
{
    private const float LabelSize = 40f;

    internal static readonly Color Background = Color.FromRgb(238, 241, 245);
    internal static readonly Color ButtonColor = Color.FromRgb(52, 101, 164);
    internal static readonly Color PressedColor = Color.FromRgb(78, 154, 6);
    internal static readonly Rect ButtonRect = new(150f, 420f, 240f, 120f);

    private static readonly Color s_textColor = Color.FromRgb(46, 52, 54);
    private static readonly TimeSpan s_frameTime = TimeSpan.FromSeconds(1.0 / 60.0);

    public static int Main(string[] args)
    {
        if (!GameOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine("TemplateGame: " + error);
            Console.Error.WriteLine("Run with --help to see the options.");
            return 2;
        }

        if (options.Help)
        {
            Console.Out.Write(GameOptions.Usage);
            return 0;
        }

        App.IsEditor = options.Editor;
        if (options.DataDir is not null)
        {
            App.DataFolder = options.DataDir;
        }

        using var stop = new CancellationTokenSource();
        void Stop(PosixSignalContext context)
        {
            context.Cancel = true;
            stop.Cancel();
        }

        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        try
        {
            if (options.Headless)
            {
                RunHeadless(options, stop.Token);
            }
            else
            {
                RunWindow(options, stop.Token);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            Log.Error(e.Message);
            return 1;
        }

        Log.Info("quit");
        return 0;
    }

    private static void RunHeadless(GameOptions options, CancellationToken stop)
    {
        for (var frame = 0; !stop.IsCancellationRequested && (options.Frames is not { } frames || frame < frames); frame++)
        {
            stop.WaitHandle.WaitOne(s_frameTime);
        }
    }

    private static void RunWindow(GameOptions options, CancellationToken stop)
    {
        using var platform = new RaylibPlatform(new WindowOptions { Title = "Zelk" });
        platform.SetTargetFrameRate(60);
        var input = new PlatformInput();
        var pressed = false;
        var wasHeld = false;
        var pressStartedInside = false;
        for (var frame = 0; options.Frames is not { } frames || frame < frames; frame++)
        {
            if (stop.IsCancellationRequested || platform.CloseRequested)
            {
                break;
            }

            platform.PollInput(input);
            input.Typed.Clear();
            var inside = ButtonRect.Contains(input.PointerPosition);
            if (input.PointerHeld && !wasHeld)
            {
                pressStartedInside = inside;
            }
            else if (!input.PointerHeld && wasHeld && pressStartedInside && inside)
            {
                pressed = true;
                Log.Info("button pressed");
            }

            wasHeld = input.PointerHeld;

            platform.BeginFrame(Background);
            platform.DrawText("Zelk", new(40f, 60f), 64f, s_textColor);
            platform.DrawText("Größe · café — “quotes” … 1/2 ½ €5", new(40f, 140f), 22f, s_textColor);
            platform.DrawRect(ButtonRect, pressed ? PressedColor : ButtonColor);
            var label = pressed ? "Pressed" : "Press";
            var size = platform.MeasureText(label, LabelSize);
            platform.DrawText(label, ButtonRect.Center - (size / 2f), LabelSize, Color.White);
            platform.EndFrame();
        }

        if (options.Screenshot is not null)
        {
            platform.TakeScreenshot(options.Screenshot);
            Log.Info("screenshot: " + options.Screenshot);
        }
    }
}
