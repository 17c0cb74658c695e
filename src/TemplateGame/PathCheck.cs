namespace TemplateGame;

/// <summary>
/// Checks the paths a run writes to before the window shows, so that a bad one fails at once and says
/// what is wrong with it, rather than after the whole run. Each check answers the problem in words, or null.
/// </summary>
internal static class PathCheck
{
    /// <summary>Makes the folder when it is missing and checks that files can be made in it.</summary>
    public static string? WritableFolder(string folder)
    {
        if (File.Exists(folder))
        {
            return "is a file, not a folder";
        }

        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "cannot be made: " + Reason(folder, e);
        }

        // A file of its own name, so that no other process's file is touched.
        var probe = Path.Combine(folder, ".write-check-" + Environment.ProcessId);
        try
        {
            using var file = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "is not writable: " + Reason(probe, e);
        }
    }

    /// <summary>Makes the file's folder when it is missing and checks that the file can be written, leaving an existing one as it is.</summary>
    public static string? WritableFile(string file)
    {
        if (Directory.Exists(file))
        {
            return "is a folder, not a file";
        }

        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            using var stream = File.Exists(file)
                ? new FileStream(file, FileMode.Open, FileAccess.Write, FileShare.ReadWrite)
                : new FileStream(file, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "cannot be written: " + Reason(file, e);
        }
    }

    private static string Reason(string path, Exception e)
    {
        for (var parent = Path.GetDirectoryName(path); parent is not null; parent = Path.GetDirectoryName(parent))
        {
            if (File.Exists(parent))
            {
                return "'" + parent + "' is a file, not a folder";
            }
        }

        return e is UnauthorizedAccessException ? "permission denied" : e.Message;
    }
}
