using System.Diagnostics;
using System.Reflection;

namespace TemplateGame.Tests.Docs;

/// <summary>
/// The repository's files as a fresh clone has them (the tracked and the new ones, not the ignored build output), in a
/// temporary folder. <see cref="Reset"/> puts back what commands changed and takes away what they made, the build
/// output aside, so that each run of commands starts from the clone and the builds are made once.
/// </summary>
public sealed class FreshClone : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly List<string> _files;

    public FreshClone()
    {
        _files = [.. Git("ls-files", "--cached", "--others", "--exclude-standard", "-z")
            .Split('\0', StringSplitOptions.RemoveEmptyEntries)
            .Where(file => File.Exists(Path.Combine(Source, file)))];
        Reset();
    }

    /// <summary>The repository the tests were built from.</summary>
    public static string Source { get; } = typeof(FreshClone).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "RepositoryRoot").Value!;

    public string Root => _folder.Path;

    public void Reset()
    {
        var known = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in _files)
        {
            var (from, to) = (Path.Combine(Source, file), Path.Combine(Root, file));
            known.Add(Path.GetFullPath(to));
            if (!File.Exists(to) || !File.ReadAllBytes(to).AsSpan().SequenceEqual(File.ReadAllBytes(from)))
            {
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(from, to, overwrite: true);
            }
        }

        foreach (var file in Directory.EnumerateFiles(Root, "*", SearchOption.AllDirectories))
        {
            var parts = Path.GetRelativePath(Root, file).Split(Path.DirectorySeparatorChar);
            if (!known.Contains(Path.GetFullPath(file)) && !parts.Any(part => part is "bin" or "obj"))
            {
                File.Delete(file);
            }
        }
    }

    public void Dispose() => _folder.Dispose();

    private static string Git(params string[] arguments)
    {
        var start = new ProcessStartInfo("git") { WorkingDirectory = Source, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var git = Process.Start(start) ?? throw new InvalidOperationException("git did not start");
        var output = git.StandardOutput.ReadToEnd();
        git.WaitForExit();
        return git.ExitCode == 0 ? output : throw new InvalidOperationException("git " + string.Join(' ', arguments) + ": " + git.StandardError.ReadToEnd());
    }
}
