using System.Runtime.InteropServices;

namespace Vexel.Raylib;

/// <summary>
/// Checks that an X display can be opened before raylib tries, and holds that connection while raylib opens its
/// window: raylib 5.5 carries on after GLFW fails to start and then crashes the process inside its GL set-up. An
/// X server resets when its last client leaves and refuses connections meanwhile, so a check that closed its
/// connection at once, on a server with no other client, would itself make GLFW's own connection fail.
/// </summary>
internal sealed unsafe class X11Display : IDisposable
{
    private readonly nint _library;
    private nint _display;

    private X11Display(nint library, nint display)
    {
        _library = library;
        _display = display;
    }

    /// <summary>The display's name, as GLFW reads it from DISPLAY.</summary>
    public static string Name => Environment.GetEnvironmentVariable("DISPLAY") ?? string.Empty;

    /// <summary>
    /// A connection to the display of DISPLAY, to hold until the window is open; null when the system is not X11.
    /// Null too, with why no window can be opened in <paramref name="problem"/>, when the display does not answer.
    /// </summary>
    public static X11Display? Open(out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        if (Name.Length == 0)
        {
            problem = "DISPLAY is not set";
            return null;
        }

        if (!NativeLibrary.TryLoad("libX11.so.6", out var library))
        {
            problem = "libX11.so.6 is not installed";
            return null;
        }

        // The same call GLFW makes first, with the same DISPLAY.
        var display = ((delegate* unmanaged<sbyte*, nint>)NativeLibrary.GetExport(library, "XOpenDisplay"))(null);
        if (display == 0)
        {
            NativeLibrary.Free(library);
            problem = "the X display '" + Name + "' does not answer";
            return null;
        }

        return new X11Display(library, display);
    }

    public void Dispose()
    {
        if (_display == 0)
        {
            return;
        }

        ((delegate* unmanaged<nint, int>)NativeLibrary.GetExport(_library, "XCloseDisplay"))(_display);
        _display = 0;
        NativeLibrary.Free(_library);
    }
}
