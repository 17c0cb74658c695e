/*
 * Runs the AbortChild program in a process of its own, because an abort inside the test host would
 * end the test run as well. Each test hands RunChild a scenario name, with "--editor" added for an
 * editor run, and gets back the exit code and the joined output. The log lines then tell whether
 * start-up stopped at the fault or went on. AbortChild must be built for the same configuration
 * and framework as these tests, since ChildPath derives both from the folder the tests run in.
 */
using System.Diagnostics;

namespace Zelk.Tests.modules;

/// <summary>An invalid A/B test ends a device run with an abort: seen from outside, in a child process.</summary>
public sealed class ABTestAbortTests
{
    private static string ChildPath()
    {
        // tests/Zelk.Tests/bin/<configuration>/<framework>/ -> tests/AbortChild/bin/<configuration>/<framework>/
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var framework = output.Name;
        var configuration = output.Parent!.Name;
        // Four parents up from the framework folder: configuration, bin, Zelk.Tests, tests. Moving
        // the output folder to another depth breaks this walk.
        var tests = output.Parent.Parent!.Parent!.Parent!.FullName;
        return Path.Combine(tests, "AbortChild", "bin", configuration, framework, "AbortChild.dll");
    }

    private static (int ExitCode, string Output) RunChild(params string[] args)
    {
        // The dotnet command line sets DOTNET_HOST_PATH to its own executable, so the child runs
        // on the same host; otherwise the dotnet on the PATH is used.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(ChildPath());
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        // No crash dump for an abort the test asks for.
        start.Environment["DOTNET_DbgEnableMiniDump"] = "0";

        using var child = Process.Start(start)!;
        // Stderr is drained in the background while stdout is read, since a full pipe on either
        // side would block the child and hang the test.
        var stderr = child.StandardError.ReadToEndAsync();
        var stdout = child.StandardOutput.ReadToEnd();
        Assert.True(child.WaitForExit(TimeSpan.FromMinutes(1)), "the child did not end");
        // All of stdout comes before all of stderr, so positions in the result give the order of
        // writing only within one stream.
        return (child.ExitCode, stdout + stderr.Result);
    }

    [Theory]
    [InlineData("sum-zero", "[Error] AB Sum ratio = 0:ab_child")]
    [InlineData("force-out-of-range", "[Error] AB Force value out of range:ab_child")]
    public void An_invalid_test_on_a_device_aborts_after_logging_its_fault(string scenario, string errorLine)
    {
        var (exitCode, output) = RunChild(scenario);

        // The exit code of an abort differs between platforms, so only zero is ruled out.
        Assert.NotEqual(0, exitCode);
        Assert.Contains(errorLine, output, StringComparison.Ordinal);
        Assert.Contains("[Error] Abort: AB Invalid test:ab_child", output, StringComparison.Ordinal);
        Assert.True(output.IndexOf(errorLine, StringComparison.Ordinal) < output.IndexOf("Abort:", StringComparison.Ordinal));
        Assert.DoesNotContain("start-up goes on", output, StringComparison.Ordinal);
    }

    [Fact]
    public void An_invalid_test_in_the_editor_lets_start_up_go_on()
    {
        // The same fault as in the device test, so the editor flag alone accounts for the
        // different ending.
        var (exitCode, output) = RunChild("sum-zero", "--editor");

        Assert.Equal(0, exitCode);
        Assert.Contains("[Error] AB Sum ratio = 0:ab_child", output, StringComparison.Ordinal);
        Assert.Contains("start-up goes on", output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_valid_test_on_a_device_assigns_and_goes_on()
    {
        var (exitCode, output) = RunChild("valid");

        Assert.Equal(0, exitCode);
        Assert.Contains("assigned ab_child_v", output, StringComparison.Ordinal);
        Assert.Contains("start-up goes on", output, StringComparison.Ordinal);
    }
}
