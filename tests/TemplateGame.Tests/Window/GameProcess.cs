using System.Diagnostics;
using System.Text;

namespace TemplateGame.Tests.Window;

/// <summary>
/// The built game running as a child process (<c>dotnet TemplateGame.dll</c>), or another command the tests run
/// (<see cref="StartProcess"/>), with its output captured. Dispose kills it if it is still running.
/// </summary>
public sealed class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly object _gate = new();
    private readonly StringBuilder _output = new();
    private readonly StringBuilder _errors = new();

    private GameProcess(Process process)
    {
        _process = process;
        _process.OutputDataReceived += (_, e) => Append(_output, e.Data);
        _process.ErrorDataReceived += (_, e) => Append(_errors, e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>The game's entry assembly: next to this test assembly (the project reference copies it), else in the game's own build folder.</summary>
    public static string GameDll { get; } = FindGameDll();

    public int Id => _process.Id;

    public bool HasExited => _process.HasExited;

    public string Output
    {
        get
        {
            lock (_gate)
            {
                return _output.ToString();
            }
        }
    }

    public string Errors
    {
        get
        {
            lock (_gate)
            {
                return _errors.ToString();
            }
        }
    }

    /// <summary>Starts the game on <paramref name="display"/>, or with no DISPLAY at all when it is null.</summary>
    public static GameProcess Start(string? display, params string[] arguments) => StartBuild(GameDll, display, arguments);

    /// <summary>Starts the game's entry assembly at <paramref name="gameDll"/>, for a copy of the build with altered assets.</summary>
    public static GameProcess StartBuild(string gameDll, string? display, params string[] arguments) =>
        Launch(DotnetHost(), [gameDll, .. arguments], Path.GetDirectoryName(gameDll)!, display);

    /// <summary>Starts a published game's own executable in <paramref name="workingDirectory"/>.</summary>
    public static GameProcess StartExecutable(string executable, string workingDirectory, string? display, params string[] arguments) =>
        Launch(executable, arguments, workingDirectory, display);

    private static GameProcess Launch(string program, string[] arguments, string workingDirectory, string? display)
    {
        var start = new ProcessStartInfo(program) { WorkingDirectory = workingDirectory };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        if (display is null)
        {
            start.Environment.Remove("DISPLAY");
        }
        else
        {
            start.Environment["DISPLAY"] = display;
        }

        return StartProcess(start);
    }

    /// <summary>Copies the folder of the built game to <paramref name="folder"/>, for runs with altered assets; answers the copy's entry assembly.</summary>
    public static string CopyBuild(string folder)
    {
        var from = Path.GetDirectoryName(GameDll)!;
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(folder, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        return Path.Combine(folder, Path.GetFileName(GameDll));
    }

    /// <summary>Starts any command with its output captured and its standard input at its end, so that nothing waits on a reader.</summary>
    public static GameProcess StartProcess(ProcessStartInfo start)
    {
        ArgumentNullException.ThrowIfNull(start);
        start.UseShellExecute = false;
        start.RedirectStandardInput = true;
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        var process = Process.Start(start) ?? throw new InvalidOperationException("could not start " + start.FileName);
        process.StandardInput.Close();
        return new GameProcess(process);
    }

    /// <summary>The <c>dotnet</c> host that runs the tests, for the child processes that need one.</summary>
    public static string DotnetHost() => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    /// <summary>True once <paramref name="text"/> is on standard output; false when the game exits or time runs out first.</summary>
    public bool WaitForOutput(string text, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (!_process.HasExited && DateTime.UtcNow < deadline)
        {
            lock (_gate)
            {
                if (_output.ToString().Contains(text, StringComparison.Ordinal))
                {
                    return true;
                }

                // Woken by every new line; the cap notices an exit that prints nothing.
                Monitor.Wait(_gate, TimeSpan.FromMilliseconds(100));
            }
        }

        if (_process.HasExited)
        {
            _process.WaitForExit();
        }

        return Output.Contains(text, StringComparison.Ordinal);
    }

    /// <summary>
    /// True once the game logged that its first frame is presented and it reads input (and quits in order
    /// on a signal); false when it exits or time runs out first.
    /// </summary>
    public bool WaitForReady(TimeSpan timeout) => WaitForOutput("[Notice] " + Vexel.ReadyNotice.MESSAGE, timeout);

    /// <summary>The exit code. A game still running after <paramref name="timeout"/> is killed and the call throws.</summary>
    public int WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
            throw new TimeoutException($"the game did not exit within {timeout.TotalSeconds:0.#} s and was killed{Environment.NewLine}{Describe()}");
        }

        // The overload without a time-out also waits until the output pipes are drained.
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Signal(int signal) => Posix.Signal(_process.Id, signal);

    /// <summary>Ends the game at once, as a crash would: no quit callbacks, no quit-time save.</summary>
    public void Kill()
    {
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    /// <summary>Output and errors so far, for assertion messages.</summary>
    public string Describe() =>
        (_process.HasExited ? $"exit code {_process.ExitCode}{Environment.NewLine}" : string.Empty)
        + $"--- stdout ---{Environment.NewLine}{Output}--- stderr ---{Environment.NewLine}{Errors}";

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }

        _process.Dispose();
    }

    private static string FindGameDll()
    {
        var here = AppContext.BaseDirectory;
        var beside = Path.Combine(here, "TemplateGame.dll");
        if (File.Exists(beside) && File.Exists(Path.Combine(here, "TemplateGame.runtimeconfig.json")))
        {
            return beside;
        }

        // tests/TemplateGame.Tests/bin/<configuration>/<framework>/ → src/TemplateGame/bin/<configuration>/<framework>/
        var framework = new DirectoryInfo(here.TrimEnd(Path.DirectorySeparatorChar));
        var configuration = framework.Parent!;
        var repository = configuration.Parent!.Parent!.Parent!.Parent!.FullName;
        var built = Path.Combine(repository, "src", "TemplateGame", "bin", configuration.Name, framework.Name, "TemplateGame.dll");
        return File.Exists(built) ? built : throw new FileNotFoundException("the built game is neither beside the tests nor at " + built);
    }

    private void Append(StringBuilder target, string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (_gate)
        {
            target.AppendLine(line);
            Monitor.PulseAll(_gate);
        }
    }
}
