using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using Microsoft.Win32.SafeHandles;

namespace Vexel;

/// <summary>
/// The two Linux calls a file open needs that .NET does not offer: opening without blocking, so that a named pipe
/// or a device in a file's place cannot hang the caller, and the type and size of what was opened or of what
/// stands at a path.
/// </summary>
[SupportedOSPlatform("linux")]
internal static class UnixFile
{
    internal const int NoSuchEntry = 2;
    internal const int NotADirectory = 20;

    private const int ReadOnlyNonBlocking = 0x800;
    private const int CloseOnExec = 0x80000;
    private const int EmptyPath = 0x1000;
    private const int NoFollow = 0x100;
    private const int CurrentDirectory = -100;
    private const uint WantTypeAndSize = 0x1 | 0x200;
    private const int TypeMask = 0xF000;
    private const int DirectoryType = 0x4000;
    private const int RegularType = 0x8000;

    internal enum Kind
    {
        Regular,
        Directory,
        Other,
    }

    /// <summary>A handle for reading, following symbolic links; null and the error number when the open fails.</summary>
    internal static SafeFileHandle? OpenRead(string path, out int error)
    {
        var fd = Open(path, ReadOnlyNonBlocking | CloseOnExec);
        error = fd < 0 ? Marshal.GetLastPInvokeError() : 0;
        return fd < 0 ? null : new SafeFileHandle(fd, ownsHandle: true);
    }

    /// <summary>What stands at <paramref name="path"/> itself, a symbolic link being <see cref="Kind.Other"/>; null when nothing does or a folder on the way is missing.</summary>
    internal static Kind? DescribeEntry(string path)
    {
        if (Statx(CurrentDirectory, path, NoFollow, WantTypeAndSize, out var status) != 0)
        {
            var error = Marshal.GetLastPInvokeError();
            return error is NoSuchEntry or NotADirectory ? null : throw new IOException(Marshal.GetPInvokeErrorMessage(error));
        }

        return KindOf(status);
    }

    /// <summary>What the handle refers to and its size in bytes; throws <see cref="IOException"/> when the call fails.</summary>
    internal static (Kind Kind, long Size) Describe(SafeFileHandle handle)
    {
        var added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            if (Statx((int)handle.DangerousGetHandle(), string.Empty, EmptyPath, WantTypeAndSize, out var status) != 0)
            {
                throw new IOException(Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()));
            }

            return (KindOf(status), (long)status.Size);
        }
        finally
        {
            if (added)
            {
                handle.DangerousRelease();
            }
        }
    }

    private static Kind KindOf(in StatusBuffer status) => (status.Mode & TypeMask) switch
    {
        RegularType => Kind.Regular,
        DirectoryType => Kind.Directory,
        _ => Kind.Other,
    };

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int directory, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, out StatusBuffer status);

    /// <summary>The kernel's <c>struct statx</c>, the same on every Linux architecture; only the fields read here are named.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 256)]
    private struct StatusBuffer
    {
        [FieldOffset(28)]
        public ushort Mode;

        [FieldOffset(40)]
        public ulong Size;
    }
}
