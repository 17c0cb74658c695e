using System.Runtime.InteropServices;

namespace Vexel.Raylib;

/// <summary>
/// Checks that an X display can be opened before raylib tries: raylib 5.5 carries on after GLFW fails
/// to start and then crashes the process inside its GL set-up.
/// </summary>
internal static unsafe class X11Display
{
    /// <summary>Why no window can be opened, or null when the display answers (or the system is not X11).</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            return "DISPLAY is not set";
        }

        if (!NativeLibrary.TryLoad("libX11.so.6", out var library))
        {
            return "libX11.so.6 is not installed";
        }

        try
        {
            // The same call GLFW makes first, with the same DISPLAY.
            var open = (delegate* unmanaged<sbyte*, nint>)NativeLibrary.GetExport(library, "XOpenDisplay");
            var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(library, "XCloseDisplay");
            var display = open(null);
            if (display == 0)
            {
                return "the X display '" + name + "' does not answer";
            }

            close(display);
            return null;
        }
        finally
        {
            NativeLibrary.Free(library);
        }
    }
}
