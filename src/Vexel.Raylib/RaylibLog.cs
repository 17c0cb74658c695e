using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Vexel.Raylib;

/// <summary>
/// Sends raylib's own warnings and errors to <see cref="Log"/>. Raylib hands over a printf format and a
/// va_list, so the line is formatted by the C library; where that is not available raylib prints them itself.
/// </summary>
internal static unsafe partial class RaylibLog
{
    private const int LineBytes = 1024;

    public static void Route()
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        if (OperatingSystem.IsLinux())
        {
            SetTraceLogCallback(&Write);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Write(int level, sbyte* format, sbyte* args)
    {
        try
        {
            var line = stackalloc byte[LineBytes];
            var length = FormatLine(line, LineBytes, format, args);
            var message = "raylib: " + Marshal.PtrToStringUTF8((nint)line, Math.Clamp(length, 0, LineBytes - 1));
            if (level >= (int)TraceLogLevel.Error)
            {
                Log.Error(message);
            }
            else
            {
                Log.Warning(message);
            }
        }
        catch (Exception e)
        {
            // Nothing may unwind into native code.
            Console.Error.WriteLine("raylib log line lost: " + e.Message);
        }
    }

    [LibraryImport("libc", EntryPoint = "vsnprintf")]
    private static partial int FormatLine(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
