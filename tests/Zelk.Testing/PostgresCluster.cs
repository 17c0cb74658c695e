using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Zelk.Testing;

/// <summary>
/// A throw-away PostgreSQL cluster from the system's packages: <c>initdb</c> into a temporary folder, <c>pg_ctl</c>
/// on a free port of 127.0.0.1 with trust authentication for the user "postgres", stopped and deleted on dispose.
/// The server refuses to run as root, so under root (as in CI) its programs run as the unprivileged user "nobody".
/// Tests ask <see cref="SkipReason"/> first: where the package is missing they are skipped with it.
/// <para>
/// Each folder names the process that made it. A process that ends without disposing its clusters (killed, or a test
/// host stopped before its exit handlers ran) leaves them running; the next cluster made on the machine stops those
/// whose process is gone and deletes their folders.
/// </para>
/// </summary>
public sealed class PostgresCluster : IDisposable
{
    private const string Unprivileged = "nobody";
    private const string FolderPrefix = "zelk-pg-";
    private const string OwnerFileName = "owner";

    private static readonly Lazy<string?> s_binFolder = new(FindBinFolder);
    private static readonly Lazy<bool> s_swept = new(() =>
    {
        SweepLeftovers();
        return true;
    });

    private readonly string _folder;
    private readonly string _data;
    private readonly bool _durable;
    private bool _disposed;

    /// <summary>
    /// Makes and starts a cluster. <paramref name="durable"/> keeps PostgreSQL's own fsync, as a production server
    /// has it; without it the cluster is faster and loses its data in a power cut, which a test does not mind.
    /// </summary>
    public PostgresCluster(bool durable = false)
    {
        if (SkipReason is { } reason)
        {
            throw new InvalidOperationException(reason);
        }

        _ = s_swept.Value;
        _durable = durable;
        _folder = Path.Combine(Path.GetTempPath(), FolderPrefix + Guid.NewGuid().ToString("N"));
        _data = Path.Combine(_folder, "data");
        Directory.CreateDirectory(_folder);
        using (var self = Process.GetCurrentProcess())
        {
            File.WriteAllText(Path.Combine(_folder, OwnerFileName), Owner(self));
        }

        // The unprivileged user makes the data folder, its socket and its log in here.
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(_folder, (UnixFileMode)0x1FF);
        }

        Port = FreePort();
        try
        {
            Run("initdb", "-D", _data, "-U", "postgres", "--auth=trust", "-E", "UTF8", "--no-locale", "--no-sync");
            Start();
        }
        catch
        {
            StopAndDelete(_folder);
            throw;
        }
    }

    /// <summary>Why PostgreSQL cannot be had here, or null when it can.</summary>
    public static string? SkipReason => s_binFolder.Value is null
        ? "PostgreSQL's initdb and pg_ctl are not installed (Debian's postgresql package)"
        : IsRoot && !File.Exists("/usr/sbin/runuser")
            ? "running as root without runuser, so PostgreSQL cannot be started as an unprivileged user"
            : null;

    public int Port { get; }

    private static bool IsRoot => Environment.UserName == "root";

    /// <summary>An Npgsql connection string for <paramref name="database"/> as the superuser.</summary>
    public string ConnectionString(string database) =>
        string.Create(CultureInfo.InvariantCulture, $"Host=127.0.0.1;Port={Port};Username=postgres;Database={database};Pooling=true;Maximum Pool Size=50");

    /// <summary>Makes a new, empty database and answers its connection string.</summary>
    public string CreateDatabase()
    {
        var name = "t" + Guid.NewGuid().ToString("N");
        Run("createdb", "-h", "127.0.0.1", "-p", Port.ToString(CultureInfo.InvariantCulture), "-U", "postgres", name);
        return ConnectionString(name);
    }

    public void Start()
    {
        var settings = string.Create(
            CultureInfo.InvariantCulture,
            $"-p {Port} -k {_folder} -c listen_addresses=127.0.0.1 -c max_connections=300{(_durable ? string.Empty : " -F")}");
        Run("pg_ctl", "-D", _data, "-l", Path.Combine(_folder, "server.log"), "-w", "-t", "60", "-o", settings, "start");
    }

    /// <summary>Stops the server at once, as a crash would; <see cref="Start"/> brings it back with its data.</summary>
    public void Stop() => Run("pg_ctl", "-D", _data, "-m", "immediate", "-w", "stop");

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        StopAndDelete(_folder);
    }

    /// <summary>"PID START", the process id and its start time in UTC ticks: a later process with the same id differs.</summary>
    private static string Owner(Process process) =>
        string.Create(CultureInfo.InvariantCulture, $"{process.Id} {process.StartTime.ToUniversalTime().Ticks}");

    private static bool IsAlive(string owner)
    {
        var parts = owner.Split(' ', StringSplitOptions.TrimEntries);
        if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var pid))
        {
            return false;
        }

        try
        {
            using var process = Process.GetProcessById(pid);
            return Owner(process) == owner;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>
    /// Stops and deletes the clusters of processes that have ended. A folder without an owner (made before owners were
    /// kept) counts as left over once nothing has written to it for an hour, so a run in progress keeps its cluster.
    /// </summary>
    private static void SweepLeftovers()
    {
        foreach (var folder in Directory.GetDirectories(Path.GetTempPath(), FolderPrefix + "*"))
        {
            try
            {
                var owner = Path.Combine(folder, OwnerFileName);
                var leftOver = File.Exists(owner)
                    ? !IsAlive(File.ReadAllText(owner))
                    : LastWrite(folder) < DateTime.UtcNow.AddHours(-1);
                if (leftOver)
                {
                    StopAndDelete(folder);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Gone already, or another process sweeps it at the same moment.
            }
        }
    }

    private static DateTime LastWrite(string folder) =>
        new[] { folder, Path.Combine(folder, "server.log"), Path.Combine(folder, "data", "postmaster.pid") }
            .Where(Path.Exists)
            .Select(Directory.GetLastWriteTimeUtc)
            .DefaultIfEmpty(DateTime.MinValue)
            .Max();

    /// <summary>Stops the cluster in <paramref name="folder"/> at once if it runs, then deletes the folder.</summary>
    private static void StopAndDelete(string folder)
    {
        var data = Path.Combine(folder, "data");
        if (File.Exists(Path.Combine(data, "postmaster.pid")))
        {
            try
            {
                Run("pg_ctl", "-D", data, "-m", "immediate", "-w", "stop");
            }
            catch (InvalidOperationException)
            {
                // Stopped already: the file is a crashed server's.
            }
        }

        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("PostgreSQL test cluster not deleted: " + e.Message);
        }
    }

    private static string? FindBinFolder()
    {
        const string root = "/usr/lib/postgresql";
        if (!Directory.Exists(root))
        {
            return null;
        }

        return Directory.GetDirectories(root)
            .Select(version => Path.Combine(version, "bin"))
            .Where(bin => File.Exists(Path.Combine(bin, "initdb")) && File.Exists(Path.Combine(bin, "pg_ctl")))
            .OrderByDescending(bin => bin, StringComparer.Ordinal)
            .FirstOrDefault();
    }

    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private static void Run(string program, params string[] args)
    {
        var path = Path.Combine(s_binFolder.Value!, program);
        var start = IsRoot ? new ProcessStartInfo("/usr/sbin/runuser", ["-u", Unprivileged, "--", path, .. args]) : new ProcessStartInfo(path, args);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.WorkingDirectory = Path.GetTempPath();
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException(program + " did not finish within 90 s");
        }

        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} failed ({process.ExitCode}): {error.Result}{output.Result}");
        }
    }
}
