using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using TemplateGame.Tests.Window;

namespace TemplateGame.Tests.Docs;

/// <summary>
/// A terminal on the fresh clone, as a reader of the docs has one: commands run in bash one after the other, <c>cd</c>
/// and <c>export</c> carry over, and a server keeps running until <see cref="StopServers"/>. The ports the docs name
/// become free ones, the same for every command, since other runs on the machine may hold the named ones; the game's
/// endpoint settings follow the default port. Each shell has a data folder of its own, as a fresh install has.
/// </summary>
public sealed partial class DocShell : IDisposable
{
    /// <summary>The port the server binds by default, which the game's endpoint settings name.</summary>
    public const int DEFAULT_PORT = 5080;

    private static readonly TimeSpan s_timeout = TimeSpan.FromMinutes(4);

    private readonly Dictionary<int, int> _ports = [];
    private readonly Dictionary<string, string?> _environment = [];
    private readonly List<(string Command, GameProcess Process)> _servers = [];
    private readonly TempFolder _data = new();
    private string _folder;

    public DocShell(FreshClone clone, string display)
    {
        _folder = clone.Root;
        _environment["DISPLAY"] = display;
        _environment["XDG_DATA_HOME"] = _data.Path;
        var host = "http://127.0.0.1:" + DEFAULT_PORT.ToString(CultureInfo.InvariantCulture);
        _environment["ZELK_ENDPOINTS_TIMEHOST"] = Local(host);
        _environment["ZELK_ENDPOINTS_LOCATIONHOST"] = Local(host);
        _environment["ZELK_CONSENT_PRIVACYPOLICYURL"] = Local(host + "/privacy");
    }

    /// <summary>The command with the docs' ports made this shell's.</summary>
    public string Local(string text)
    {
        var local = Port().Replace(text, match => PortFor(int.Parse(match.Value, CultureInfo.InvariantCulture)).ToString(CultureInfo.InvariantCulture));
        if (ServerCommand().IsMatch(local) && !local.Contains("--port", StringComparison.Ordinal))
        {
            local += (local.Contains(" -- ", StringComparison.Ordinal) || local.EndsWith(" --", StringComparison.Ordinal) ? " --port " : " -- --port ") + PortFor(DEFAULT_PORT).ToString(CultureInfo.InvariantCulture);
        }

        return local;
    }

    /// <summary>Runs the command as <paramref name="example"/> says and checks what it prints; the output for the failure messages.</summary>
    public string Run(DocExample example)
    {
        var text = example.Command;
        if (CdCommand().Match(text) is { Success: true } cd)
        {
            _folder = Path.GetFullPath(Path.Combine(_folder, cd.Groups[1].Value));
            Assert.True(Directory.Exists(_folder), "cd: no folder " + _folder);
            return string.Empty;
        }

        if (ExportCommand().Match(text) is { Success: true } export)
        {
            _environment[export.Groups[1].Value] = Local(export.Groups[2].Value);
            return string.Empty;
        }

        foreach (var need in example.Needs)
        {
            Serve(need);
        }

        var output = example.Run switch
        {
            DocRun.Serves => Serve(text),
            DocRun.Stopped => RunUntilStopped(text, example.Ready!),
            _ => RunToEnd(text + example.Appended, example.ExitCode),
        };
        foreach (var need in example.Needs)
        {
            Stop(need);
        }

        AssertInOrder(example, output);
        return output;
    }

    /// <summary>Stops the servers still running with Ctrl+C; each must end in order.</summary>
    public void StopServers()
    {
        foreach (var command in _servers.Select(s => s.Command).ToList())
        {
            Stop(command);
        }
    }

    public void Dispose()
    {
        foreach (var (_, server) in _servers)
        {
            server.Dispose();
        }

        _data.Dispose();
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private void AssertInOrder(DocExample example, string output)
    {
        var at = 0;
        foreach (var expected in example.Expect.Select(Local))
        {
            var found = output.IndexOf(expected, at, StringComparison.Ordinal);
            Assert.True(found >= 0, $"'{example.Command}' does not print '{expected}' (after what it printed before it):{Environment.NewLine}{output}");
            at = found + expected.Length;
        }
    }

    /// <summary>Ctrl+C in a terminal signals the whole foreground group: here the group bash leads.</summary>
    private static void Interrupt(GameProcess process, string command)
    {
        Posix.Signal(-process.Id, Posix.SIGINT);
        Assert.True(process.WaitForExit(s_timeout) == 0, $"'{command}' did not end in order after Ctrl+C:{Environment.NewLine}{process.Describe()}");
    }

    private int PortFor(int port)
    {
        if (!_ports.TryGetValue(port, out var local))
        {
            local = FreePort();
            _ports[port] = local;
        }

        return local;
    }

    private GameProcess Start(string command)
    {
        // setsid: a process group of its own, as a terminal gives each command, so Ctrl+C reaches the programs it starts.
        var start = new ProcessStartInfo("setsid") { WorkingDirectory = _folder };
        foreach (var argument in new[] { "bash", "-c", "exec 2>&1\n" + Local(command) })
        {
            start.ArgumentList.Add(argument);
        }

        DotnetChild.Prepare(start.Environment);
        foreach (var (name, value) in _environment)
        {
            start.Environment[name] = value;
        }

        return GameProcess.StartProcess(start);
    }

    private string RunToEnd(string command, int exitCode)
    {
        using var process = Start(command);
        var code = process.WaitForExit(s_timeout);
        Assert.True(code == exitCode, $"'{command}' ended with {code}, not {exitCode}:{Environment.NewLine}{process.Describe()}");
        return process.Output;
    }

    private string RunUntilStopped(string command, string ready)
    {
        using var process = Start(command);
        var local = Local(ready);
        Assert.True(process.WaitForOutput(local, s_timeout), $"'{command}' never printed '{local}':{Environment.NewLine}{process.Describe()}");
        Interrupt(process, command);
        return process.Output;
    }

    private string Serve(string command)
    {
        var process = Start(command);
        _servers.Add((command, process));
        var ready = "Listening on http://127.0.0.1:";
        Assert.True(process.WaitForOutput(ready, s_timeout), $"'{command}' never printed '{ready}':{Environment.NewLine}{process.Describe()}");
        return process.Output;
    }

    private void Stop(string command)
    {
        var index = _servers.FindIndex(s => s.Command == command);
        var (_, server) = _servers[index];
        _servers.RemoveAt(index);
        using (server)
        {
            Interrupt(server, command);
        }
    }

    [GeneratedRegex(@"(?<![0-9.])(5080|6000)(?![0-9])")]
    private static partial Regex Port();

    /// <summary>The server itself, after any settings in its environment, not one of its commands (simulate posts to a server and binds no port).</summary>
    [GeneratedRegex(@"^(?:[A-Z_]+=\S*\s+)*dotnet run --project src/Zelk\.Server\b(?!.* -- simulate\b)")]
    private static partial Regex ServerCommand();

    [GeneratedRegex(@"^cd (\S+)$")]
    private static partial Regex CdCommand();

    [GeneratedRegex(@"^export ([A-Za-z_][A-Za-z0-9_]*)=(\S*)$")]
    private static partial Regex ExportCommand();
}
