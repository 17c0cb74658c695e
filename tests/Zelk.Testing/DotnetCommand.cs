using System.Diagnostics;
using System.Text;

namespace Zelk.Testing;

/// <summary>
/// Runs the dotnet command line as a child process with its output captured, in the environment of
/// <see cref="DotnetChild"/>.
/// </summary>
public static class DotnetCommand
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromMinutes(4);

    public sealed record Result(int ExitCode, string Output)
    {
        public override string ToString() => $"exit code {ExitCode}{Environment.NewLine}{Output}";
    }

    /// <summary>Runs the command and throws, with its output, unless it exits with 0: a test or fixture that needs it fails.</summary>
    public static Result Succeeds(string workingDirectory, params string[] arguments)
    {
        var result = Run(workingDirectory, arguments);
        return result.ExitCode == 0 ? result : throw new InvalidOperationException(result.ToString());
    }

    public static Result Run(string workingDirectory, params string[] arguments) =>
        Run(workingDirectory, new Dictionary<string, string>(), arguments);

    /// <summary>Runs the command with <paramref name="environment"/> added to its environment.</summary>
    public static Result Run(string workingDirectory, IReadOnlyDictionary<string, string> environment, params string[] arguments)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = workingDirectory,
        };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        DotnetChild.Prepare(start.Environment);
        start.Environment.Remove("DISPLAY");
        foreach (var (name, value) in environment)
        {
            start.Environment[name] = value;
        }

        var output = new StringBuilder();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => Append(output, e.Data);
        process.ErrorDataReceived += (_, e) => Append(output, e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(s_timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"dotnet {string.Join(' ', arguments)} did not end within {s_timeout.TotalMinutes} minutes{Environment.NewLine}{Text(output)}");
        }

        // The overload without a time-out also waits until the output is drained.
        process.WaitForExit();
        return new Result(process.ExitCode, $"> dotnet {string.Join(' ', arguments)}{Environment.NewLine}{Text(output)}");
    }

    /// <summary>The dotnet host that runs these tests, else the one on the path.</summary>
    private static string DotnetHost()
    {
        if (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } hostPath)
        {
            return hostPath;
        }

        var process = Environment.ProcessPath;
        return process is not null && Path.GetFileNameWithoutExtension(process) == "dotnet" ? process : "dotnet";
    }

    private static void Append(StringBuilder output, string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (output)
        {
            output.AppendLine(line);
        }
    }

    private static string Text(StringBuilder output)
    {
        lock (output)
        {
            return output.ToString();
        }
    }
}
