using System.Runtime.InteropServices;
using System.Text;

namespace TemplateGame.Tests.Window;

/// <summary>
/// One open Xlib connection. An X server resets when its last client leaves and refuses connections
/// meanwhile, so the fixture holds one for as long as windows come and go.
/// </summary>
internal sealed unsafe class X11Connection : IDisposable
{
    private const int ClientMessage = 33;

    private readonly nint _library;
    private readonly delegate* unmanaged<nint, int> _close;
    private nint _display;

    public X11Connection(string display)
    {
        _library = NativeLibrary.Load("libX11.so.6");
        var open = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(_library, "XOpenDisplay");
        _close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(_library, "XCloseDisplay");
        var name = Encoding.UTF8.GetBytes(display + "\0");
        fixed (byte* bytes = name)
        {
            _display = open(bytes);
        }

        if (_display == 0)
        {
            NativeLibrary.Free(_library);
            throw new InvalidOperationException("cannot connect to the X display " + display);
        }
    }

    /// <summary>Asks a window to close as its close button does: a WM_DELETE_WINDOW message of the WM_PROTOCOLS kind.</summary>
    public void SendDeleteWindow(ulong window)
    {
        var internAtom = (delegate* unmanaged<nint, byte*, int, ulong>)NativeLibrary.GetExport(_library, "XInternAtom");
        var sendEvent = (delegate* unmanaged<nint, ulong, int, long, byte*, int>)NativeLibrary.GetExport(_library, "XSendEvent");
        var flush = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(_library, "XFlush");
        ulong protocols;
        ulong deleteWindow;
        fixed (byte* name = "WM_PROTOCOLS\0"u8)
        {
            protocols = internAtom(_display, name, 0);
        }

        fixed (byte* name = "WM_DELETE_WINDOW\0"u8)
        {
            deleteWindow = internAtom(_display, name, 0);
        }

        // XClientMessageEvent on a 64-bit system, inside the 192 bytes of an XEvent.
        var message = stackalloc byte[192];
        new Span<byte>(message, 192).Clear();
        *(int*)message = ClientMessage;
        *(ulong*)(message + 32) = window;
        *(ulong*)(message + 40) = protocols;
        *(int*)(message + 48) = 32;
        *(ulong*)(message + 56) = deleteWindow;
        if (sendEvent(_display, window, 0, 0, message) == 0)
        {
            throw new InvalidOperationException("XSendEvent refused the close message");
        }

        flush(_display);
    }

    public void Dispose()
    {
        if (_display != 0)
        {
            _close(_display);
            _display = 0;
            NativeLibrary.Free(_library);
        }
    }
}
