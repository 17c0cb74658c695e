using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Vexel.Raylib;

/// <summary>
/// Sends raylib's own warnings and errors to <see cref="Log"/>. Raylib hands over a printf format and a
/// va_list, so the line is formatted by the C library; where that is not available raylib prints them itself.
/// While a window opens its lines are held back: raylib 5.5 carries on after GLFW fails to start and then
/// crashes the process in its GL set-up, so that failure ends the process at once instead, with exit code 1
/// and one error line that says what GLFW reported; when the window opens, the held lines are logged.
/// </summary>
internal static unsafe partial class RaylibLog
{
    private const int LineBytes = 1024;
    private const string GlfwFailedToStart = "GLFW: Failed to initialize";
    private const string GlfwDescription = "Description: ";

    private static readonly List<(bool Error, string Message)> s_held = [];
    private static bool s_opening;

    public static void Route()
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        if (OperatingSystem.IsLinux())
        {
            SetTraceLogCallback(&Write);
        }
    }

    /// <summary>Holds raylib's lines back until <see cref="EndOpening"/>, and ends the process if GLFW fails to start meanwhile.</summary>
    public static void BeginOpening() => s_opening = true;

    public static void EndOpening()
    {
        s_opening = false;
        foreach (var (error, message) in s_held)
        {
            Pass(error, message);
        }

        s_held.Clear();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Write(int level, sbyte* format, sbyte* args)
    {
        try
        {
            var line = stackalloc byte[LineBytes];
            var length = FormatLine(line, LineBytes, format, args);
            var text = Marshal.PtrToStringUTF8((nint)line, Math.Clamp(length, 0, LineBytes - 1));
            var error = level >= (int)TraceLogLevel.Error;
            if (!s_opening)
            {
                Pass(error, text);
            }
            else if (text.StartsWith(GlfwFailedToStart, StringComparison.Ordinal))
            {
                // Nothing may unwind into native code, and returning lets raylib crash: end here, as a failed open.
                Log.Error("could not open a window: " + GlfwReason(text));
                Environment.Exit(1);
            }
            else
            {
                s_held.Add((error, text));
            }
        }
        catch (Exception e)
        {
            // Nothing may unwind into native code.
            Console.Error.WriteLine("raylib log line lost: " + e.Message);
        }
    }

    private static void Pass(bool error, string text)
    {
        if (error)
        {
            Log.Error("raylib: " + text);
        }
        else
        {
            Log.Warning("raylib: " + text);
        }
    }

    /// <summary>GLFW's own words for its last error, such as "X11: Failed to open display :1", else raylib's line.</summary>
    private static string GlfwReason(string failure)
    {
        for (var i = s_held.Count - 1; i >= 0; i--)
        {
            var held = s_held[i].Message;
            var at = held.IndexOf(GlfwDescription, StringComparison.Ordinal);
            if (held.StartsWith("GLFW: Error", StringComparison.Ordinal) && at >= 0)
            {
                return "GLFW: " + held[(at + GlfwDescription.Length)..];
            }
        }

        return failure;
    }

    [LibraryImport("libc", EntryPoint = "vsnprintf")]
    private static partial int FormatLine(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
