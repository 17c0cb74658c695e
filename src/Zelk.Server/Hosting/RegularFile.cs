using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;
using Vexel;

namespace Zelk.Server.Hosting;

/// <summary>
/// Reads the files the server is pointed at, taking only regular files: on Linux the open never blocks, so a named
/// pipe in a file's place is refused at once instead of pinning a thread until some writer opens it, and a file
/// is placed by where it really is, after every link, so a link cannot serve a file from outside its folder.
/// </summary>
internal static class RegularFile
{
    private const string NotRegular = "is not a regular file (a named pipe, a device or a folder)";

    /// <summary>
    /// The bytes of the regular file at <paramref name="path"/>, or null: with an empty <paramref name="problem"/>
    /// when nothing is there, else why the file is refused, such as a named pipe, or, with <paramref name="folder"/>
    /// given, a file that resolves outside that folder.
    /// </summary>
    public static byte[]? Read(string path, string? folder, out string problem)
    {
        if (!OperatingSystem.IsLinux())
        {
            return ReadElsewhere(path, folder, out problem);
        }

        using var handle = UnixFile.OpenRead(path, out var error);
        if (handle is null)
        {
            problem = error is UnixFile.NoSuchEntry or UnixFile.NotADirectory ? string.Empty : "cannot be opened: " + Marshal.GetPInvokeErrorMessage(error);
            return null;
        }

        var (kind, size) = UnixFile.Describe(handle);
        if (kind != UnixFile.Kind.Regular)
        {
            problem = NotRegular;
            return null;
        }

        if (folder is not null && !IsInside(folder, OpenedPath(handle)))
        {
            problem = "resolves outside the folder " + folder;
            return null;
        }

        using var stream = new FileStream(handle, FileAccess.Read, bufferSize: 0);
        using var bytes = new MemoryStream((int)Math.Min(size, int.MaxValue));
        stream.CopyTo(bytes);
        problem = string.Empty;
        return bytes.ToArray();
    }

    /// <summary>The folder with every link in its path resolved, as <see cref="Read"/> compares against; null when it is no folder.</summary>
    public static string? RealFolder(string folder)
    {
        if (!OperatingSystem.IsLinux())
        {
            return Directory.Exists(folder) ? Path.GetFullPath(folder) : null;
        }

        using var handle = UnixFile.OpenRead(folder, out _);
        return handle is not null && UnixFile.Describe(handle).Kind == UnixFile.Kind.Directory ? OpenedPath(handle) : null;
    }

    /// <summary>Where the open file really is: the kernel's own name for the descriptor.</summary>
    private static string OpenedPath(SafeFileHandle handle) =>
        new FileInfo("/proc/self/fd/" + handle.DangerousGetHandle()).LinkTarget ?? throw new IOException("the opened file has no path");

    private static bool IsInside(string folder, string path)
    {
        var relative = Path.GetRelativePath(folder, path);
        return relative != "." && !relative.StartsWith("..", StringComparison.Ordinal) && !Path.IsPathRooted(relative);
    }

    /// <summary>Without Linux's non-blocking open a folder and a link are caught; a named pipe is not expected there.</summary>
    private static byte[]? ReadElsewhere(string path, string? folder, out string problem)
    {
        var file = new FileInfo(path);
        if (Directory.Exists(path))
        {
            problem = NotRegular;
            return null;
        }

        if (!file.Exists)
        {
            problem = string.Empty;
            return null;
        }

        var real = file.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? file.FullName;
        if (folder is not null && !IsInside(folder, real))
        {
            problem = "resolves outside the folder " + folder;
            return null;
        }

        problem = string.Empty;
        return File.ReadAllBytes(real);
    }
}
