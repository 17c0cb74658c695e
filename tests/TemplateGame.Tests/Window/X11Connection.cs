using System.Runtime.InteropServices;
using System.Text;

namespace TemplateGame.Tests.Window;

/// <summary>
/// One open Xlib connection. An X server resets when its last client leaves and refuses connections
/// meanwhile, so the fixture holds one for as long as windows come and go.
/// </summary>
internal sealed unsafe class X11Connection : IDisposable
{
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
