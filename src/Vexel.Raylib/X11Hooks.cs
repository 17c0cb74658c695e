using System.Runtime.InteropServices;

namespace Vexel.Raylib;

/// <summary>
/// Hooks into the X connection that GLFW opened for the window (found through the current GLX context),
/// on the window's thread. Xlib hands each event read from the server to a converter per event type;
/// ours pass through to Xlib's own and record, in order, every press and release of the left button
/// (raylib keeps only the button state at the end of each poll) and the destruction of the window by
/// another client (<c>xdotool windowclose</c>, a window manager's forced close), which GLFW ignores.
/// An error handler logs X protocol errors instead of letting Xlib's default one end the process, as
/// it does for the requests GLFW and GL still make on a destroyed window. When the connection itself is lost
/// (the X server went away), Xlib's default would print its own lines and end the process; ours note it in
/// <see cref="DisplayLost"/> and, where Xlib lets a program outlive the connection (libX11 1.7 and later),
/// return, so the game can quit in order: every later call on that connection then does nothing.
/// </summary>
internal static unsafe partial class X11Hooks
{
    private const string LibX11 = "libX11.so.6";
    private const int ButtonPress = 4;
    private const int ButtonRelease = 5;
    private const int DestroyNotify = 17;
    private const uint LeftButton = 1;
    private const byte BadWindow = 3;
    private const byte BadDrawable = 9;
    private const nuint AnyPropertyType = 0;
    private const int QueuedAfterFlush = 2;

    private static readonly List<PointerEvent> s_pointerEvents = new(64);
    private static nint s_display;
    private static nuint s_window;
    private static delegate* unmanaged<nint, XEvent*, void*, int> s_pressConverter;
    private static delegate* unmanaged<nint, XEvent*, void*, int> s_releaseConverter;
    private static delegate* unmanaged<nint, XEvent*, void*, int> s_destroyConverter;
    private static nint s_previousErrorHandler;
    private static nint s_previousIOErrorHandler;
    private static bool s_handlingErrors;
    private static bool s_searching;
    private static bool s_outlivesConnection;

    public static bool IsAttached => s_display != 0;

    /// <summary>The left button as the last recorded press or release left it.</summary>
    public static bool PointerHeld { get; private set; }

    public static bool WindowDestroyed { get; private set; }

    /// <summary>True once the connection to the X server is lost; the window and its GL context are gone with it.</summary>
    public static bool DisplayLost { get; private set; }

    /// <summary>The one line said when the X display goes away.</summary>
    public static string LostMessage => "the X display '" + X11Display.Name + "' closed the window's connection";

    /// <summary>
    /// Installs the error handler and, when the window's context is GLX, the event converters. False when
    /// there is no X connection to hook, and input is then read from raylib's state alone.
    /// </summary>
    public static bool Attach()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return false;
        }

        WindowDestroyed = false;
        DisplayLost = false;
        PointerHeld = false;
        s_pointerEvents.Clear();
        s_previousErrorHandler = XSetErrorHandler((nint)(delegate* unmanaged<nint, XErrorEvent*, int>)&OnError);
        s_previousIOErrorHandler = XSetIOErrorHandler((nint)(delegate* unmanaged<nint, int>)&OnIOError);
        s_handlingErrors = true;
        var display = CurrentGlxDisplay();
        if (display == 0)
        {
            return false;
        }

        s_display = display;
        s_outlivesConnection = OutliveConnection(display);
        s_window = FindOwnWindow(display);
        s_pressConverter = Hook(ButtonPress, &OnPress);
        s_releaseConverter = Hook(ButtonRelease, &OnRelease);
        s_destroyConverter = Hook(DestroyNotify, &OnDestroy);
        return true;
    }

    /// <summary>
    /// Reads the events the server has sent so far, without a round trip, so that a destruction shows in
    /// <see cref="WindowDestroyed"/> before the next GL call asks about the window.
    /// </summary>
    public static void ReadPendingEvents()
    {
        if (s_display != 0)
        {
            XEventsQueued(s_display, QueuedAfterFlush);
        }
    }

    /// <summary>Moves the presses and releases recorded since the last call to <paramref name="into"/>.</summary>
    public static void TakePointerEvents(List<PointerEvent> into)
    {
        if (s_pointerEvents.Count > 0)
        {
            into.AddRange(s_pointerEvents);
            s_pointerEvents.Clear();
        }
    }

    /// <summary>Gives the event converters back to Xlib; call before the window and its connection close.</summary>
    public static void Unhook()
    {
        if (s_display == 0)
        {
            return;
        }

        XESetWireToEvent(s_display, ButtonPress, (nint)s_pressConverter);
        XESetWireToEvent(s_display, ButtonRelease, (nint)s_releaseConverter);
        XESetWireToEvent(s_display, DestroyNotify, (nint)s_destroyConverter);
        s_display = 0;
        s_window = 0;
        s_pointerEvents.Clear();
    }

    /// <summary>Puts the error handler from before <see cref="Attach"/> back; call once the window is closed.</summary>
    public static void ReleaseErrorHandler()
    {
        if (s_handlingErrors)
        {
            XSetErrorHandler(s_previousErrorHandler);
            XSetIOErrorHandler(s_previousIOErrorHandler);
            s_handlingErrors = false;
        }
    }

    private static delegate* unmanaged<nint, XEvent*, void*, int> Hook(int type, delegate* unmanaged<nint, XEvent*, void*, int> converter) =>
        (delegate* unmanaged<nint, XEvent*, void*, int>)XESetWireToEvent(s_display, type, (nint)converter);

    /// <summary>GLFW's display: the one of the GLX context it made current. Zero when the context is not GLX.</summary>
    private static nint CurrentGlxDisplay()
    {
        // The libraries GLFW itself tries, in its order.
        foreach (var name in new[] { "libGLX.so.0", "libGL.so.1" })
        {
            if (NativeLibrary.TryLoad(name, out var library)
                && NativeLibrary.TryGetExport(library, "glXGetCurrentDisplay", out var export))
            {
                return ((delegate* unmanaged<nint>)export)();
            }
        }

        return 0;
    }

    /// <summary>The window that GLFW marked with this process's id, searched from the root; zero when none is.</summary>
    private static nuint FindOwnWindow(nint display)
    {
        var pidAtom = XInternAtom(display, "_NET_WM_PID", 0);
        // Other clients' windows may go while they are looked at; those errors are expected.
        s_searching = true;
        try
        {
            return pidAtom == 0 ? 0 : FindWindowWithPid(display, XDefaultRootWindow(display), pidAtom, (uint)Environment.ProcessId, depth: 0);
        }
        finally
        {
            s_searching = false;
        }
    }

    private static nuint FindWindowWithPid(nint display, nuint window, nuint pidAtom, uint pid, int depth)
    {
        nuint root, parent;
        nuint* children;
        uint count;
        if (XQueryTree(display, window, &root, &parent, &children, &count) == 0 || children is null)
        {
            return 0;
        }

        try
        {
            for (var i = 0; i < count; i++)
            {
                if (HasPid(display, children[i], pidAtom, pid))
                {
                    return children[i];
                }
            }

            // A window manager puts each window into a frame or two of its own.
            for (var i = 0; depth < 3 && i < count; i++)
            {
                var found = FindWindowWithPid(display, children[i], pidAtom, pid, depth + 1);
                if (found != 0)
                {
                    return found;
                }
            }

            return 0;
        }
        finally
        {
            XFree(children);
        }
    }

    private static bool HasPid(nint display, nuint window, nuint pidAtom, uint pid)
    {
        nuint type, items, after;
        int format;
        byte* value;
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, 0, AnyPropertyType, &type, &format, &items, &after, &value) != 0 || value is null)
        {
            return false;
        }

        // Xlib hands 32-bit properties over as longs.
        var matches = format == 32 && items == 1 && (uint)*(nint*)value == pid;
        XFree(value);
        return matches;
    }

    [UnmanagedCallersOnly]
    private static int OnPress(nint display, XEvent* converted, void* wire) => RecordButton(s_pressConverter(display, converted, wire), converted, down: true);

    [UnmanagedCallersOnly]
    private static int OnRelease(nint display, XEvent* converted, void* wire) => RecordButton(s_releaseConverter(display, converted, wire), converted, down: false);

    [UnmanagedCallersOnly]
    private static int OnDestroy(nint display, XEvent* converted, void* wire)
    {
        var queued = s_destroyConverter(display, converted, wire);
        var destroyed = converted->Destroy;
        // Without our window's id, a window's own notice of its end stands for it: GLFW watches no other.
        if (s_window != 0 ? destroyed.Window == s_window : destroyed.Event == destroyed.Window)
        {
            WindowDestroyed = true;
        }

        return queued;
    }

    private static int RecordButton(int queued, XEvent* converted, bool down)
    {
        if (queued != 0 && converted->Button.Button == LeftButton)
        {
            s_pointerEvents.Add(new PointerEvent(down, new System.Numerics.Vector2(converted->Button.X, converted->Button.Y)));
            PointerHeld = down;
        }

        return queued;
    }

    /// <summary>Sets Xlib's handler for a lost connection to one that returns; false where this Xlib has none (before 1.7).</summary>
    private static bool OutliveConnection(nint display)
    {
        if (!NativeLibrary.TryLoad(LibX11, out var library) || !NativeLibrary.TryGetExport(library, "XSetIOErrorExitHandler", out var export))
        {
            return false;
        }

        ((delegate* unmanaged<nint, delegate* unmanaged<nint, void*, void>, void*, void>)export)(display, &OnConnectionLost, null);
        return true;
    }

    /// <summary>Xlib's note of a lost connection, before it calls the exit handler (or ends the process itself).</summary>
    [UnmanagedCallersOnly]
    private static int OnIOError(nint display)
    {
        DisplayLost = true;
        if (!s_outlivesConnection || display != s_display)
        {
            // Xlib ends the process once this returns: the one line it leaves is ours.
            try
            {
                Log.Error(LostMessage);
            }
            catch (Exception e)
            {
                Console.Error.WriteLine("X connection loss not logged: " + e.Message);
            }
        }

        return 0;
    }

    /// <summary>Returns instead of ending the process; the connection stays dead and its calls do nothing.</summary>
    [UnmanagedCallersOnly]
    private static void OnConnectionLost(nint display, void* data)
    {
    }

    [UnmanagedCallersOnly]
    private static int OnError(nint display, XErrorEvent* error)
    {
        // What GLFW and GL ask of a window that is gone fails too, as expected.
        if (s_searching || WindowDestroyed)
        {
            return 0;
        }

        // The destruction may show first as an error, before its notice is read. A window destroyed before the
        // search found it is not known by id; outside the search only GLFW and GL ask about windows, and only ours.
        if ((s_window == 0 || error->ResourceId == s_window) && error->ErrorCode is BadWindow or BadDrawable)
        {
            WindowDestroyed = true;
        }

        try
        {
            var text = stackalloc byte[256];
            XGetErrorText(display, error->ErrorCode, text, 256);
            Log.Warning(string.Create(
                System.Globalization.CultureInfo.InvariantCulture,
                $"X error: {Marshal.PtrToStringUTF8((nint)text)} (request {error->RequestCode}.{error->MinorCode}, resource 0x{error->ResourceId:x})"));
        }
        catch (Exception e)
        {
            // Nothing may unwind into native code.
            Console.Error.WriteLine("X error not logged: " + e.Message);
        }

        return 0;
    }

    [LibraryImport(LibX11)]
    private static partial nint XSetErrorHandler(nint handler);

    [LibraryImport(LibX11)]
    private static partial nint XSetIOErrorHandler(nint handler);

    [LibraryImport(LibX11)]
    private static partial int XEventsQueued(nint display, int mode);

    [LibraryImport(LibX11)]
    private static partial nint XESetWireToEvent(nint display, int eventType, nint converter);

    [LibraryImport(LibX11)]
    private static partial int XGetErrorText(nint display, int code, byte* buffer, int length);

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport(LibX11)]
    private static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport(LibX11)]
    private static partial int XQueryTree(nint display, nuint window, nuint* root, nuint* parent, nuint** children, uint* count);

    [LibraryImport(LibX11)]
    private static partial int XGetWindowProperty(
        nint display, nuint window, nuint property, nint offset, nint length, int delete, nuint requestedType,
        nuint* actualType, int* actualFormat, nuint* items, nuint* bytesAfter, byte** value);

    [LibraryImport(LibX11)]
    private static partial int XFree(void* data);

    /// <summary>The start of Xlib's event union (192 bytes in all) as the two event kinds read here lay it out.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct XEvent
    {
        [FieldOffset(0)]
        public XButtonEvent Button;

        [FieldOffset(0)]
        public XDestroyWindowEvent Destroy;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XButtonEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public nuint Window;
        public nuint Root;
        public nuint Subwindow;
        public nuint Time;
        public int X;
        public int Y;
        public int XRoot;
        public int YRoot;
        public uint State;
        public uint Button;
        public int SameScreen;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XDestroyWindowEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public nuint Event;
        public nuint Window;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XErrorEvent
    {
        public int Type;
        public nint Display;
        public nuint ResourceId;
        public nuint Serial;
        public byte ErrorCode;
        public byte RequestCode;
        public byte MinorCode;
    }
}
