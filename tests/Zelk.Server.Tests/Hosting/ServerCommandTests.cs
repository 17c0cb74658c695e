using System.Diagnostics;
using System.Globalization;

namespace Zelk.Server.Tests.Hosting;

public sealed class ServerCommandTests
{
    /// <summary>How long a server process may take to start, or to stop once asked.</summary>
    private static readonly TimeSpan s_start = TimeSpan.FromSeconds(30);

    /// <summary>How long one request may take.</summary>
    private static readonly TimeSpan s_bound = TimeSpan.FromSeconds(10);

    [Theory]
    [InlineData("unknown option '--verbose'", "--verbose")]
    [InlineData("unknown option '5080'", "5080")]
    [InlineData("--port needs a value", "--port")]
    [InlineData("--port '65536' is not a port number (0-65535)", "--port", "65536")]
    [InlineData("--port '-1' is not a port number (0-65535)", "--port", "-1")]
    [InlineData("--port 'http' is not a port number (0-65535)", "--port", "http")]
    [InlineData("--port ' 80' is not a port number (0-65535)", "--port", " 80")]
    [InlineData("--sheets needs a value", "--port", "0", "--sheets")]
    [InlineData("sheets folder /nonexistent/zelk does not exist", "--port", "0", "--sheets", "/nonexistent/zelk")]
    [InlineData("ip table /nonexistent/zelk.txt cannot be read", "--port", "0", "--ip-table", "/nonexistent/zelk.txt")]
    [InlineData("default country 'ZZ' has no line in the ip table", "--port", "0", "--default-country", "ZZ")]
    [InlineData("--store takes sqlite:FILE or postgres:CONNECTION", "--store", "mysql:db")]
    [InlineData("--store sqlite: needs a file name", "--store", "sqlite:")]
    [InlineData("--store postgres: the connection string does not parse", "--store", "postgres:Password=hunter2;Nonsense")]
    [InlineData("--listen 'everywhere' is not an IP address", "--listen", "everywhere")]
    [InlineData("--assets '/nonexistent/zelk' is not a folder", "--assets", "/nonexistent/zelk")]
    [InlineData("--listen 0.0.0.0 serves the dashboard beyond this machine: set the dashboard.token setting", "--port", "0", "--listen", "0.0.0.0")]
    public async Task BadOptionsExitWithTwoAndOneLine(string reason, params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();

        var code = await ServerCommand.RunAsync(args, output, error, CancellationToken.None);

        Assert.Equal(ServerCommand.ExitBadOptions, code);
        var line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Zelk.Server: " + reason, line, StringComparison.Ordinal);
        Assert.DoesNotContain("hunter2", line, StringComparison.Ordinal);
        Assert.Empty(output.ToString());
    }

    [Fact]
    public async Task HelpListsEveryOption()
    {
        var output = new StringWriter();

        var code = await ServerCommand.RunAsync(["--help"], output, TextWriter.Null, CancellationToken.None);

        Assert.Equal(ServerCommand.ExitOk, code);
        foreach (var option in new[] { "--port N", "--store LOCATION", "--sheets FOLDER", "--ip-table FILE", "--default-country CODE", "--trust-forwarded-for", "--help" })
        {
            Assert.Contains(option, output.ToString(), StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task ABusyPortExitsWithOne()
    {
        await using var busy = await ZelkServer.StartAsync(LocalServer.Quiet);
        using var folder = new TempFolder();
        var error = new StringWriter();

        var code = await ServerCommand.RunAsync(
            ["--port", busy.BaseAddress.Port.ToString(CultureInfo.InvariantCulture), "--store", "sqlite:" + folder.File("a.db")], TextWriter.Null, error, CancellationToken.None);

        Assert.Equal(ServerCommand.ExitFailed, code);
        Assert.Contains("address already in use", error.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task TheProcessPrintsItsAddressServesAndStopsOnSigterm()
    {
        using var folder = new TempFolder();
        using var process = StartProcess(folder.Path, "--port", "0");
        try
        {
            var baseAddress = await ListeningAddressAsync(process);
            Assert.Equal("Analytics store: sqlite:" + folder.File("analytics.db"), await process.StandardOutput.ReadLineAsync());

            Assert.Matches("^[0-9]+$", await LocalServer.Http.GetStringAsync(new Uri(baseAddress, "helper/get_time_utc")));
            Assert.Contains("\"countryCode\":\"DE\"", await LocalServer.Http.GetStringAsync(new Uri(baseAddress, "json/")), StringComparison.Ordinal);

            Assert.True(await StopsOnSigtermAsync(process), "the server did not stop on SIGTERM");
            Assert.Equal(ServerCommand.ExitOk, process.ExitCode);
            Assert.Contains("GET /json/ 200", await process.StandardOutput.ReadToEndAsync(), StringComparison.Ordinal);
        }
        finally
        {
            KillIfRunning(process);
        }
    }

    [Fact]
    public async Task ANamedPipeAsTheIpTableStopsTheStartInsteadOfHangingIt()
    {
        using var folder = new TempFolder();
        var table = folder.Fifo("table.txt");
        using var process = StartProcess(folder.Path, "--port", "0", "--ip-table", table);
        try
        {
            var ended = await ExitsAsync(process) || await StopsOnSigtermAsync(process);

            Assert.True(ended, "the server hung at its start and did not stop on SIGTERM");
            Assert.Equal(ServerCommand.ExitBadOptions, process.ExitCode);
            Assert.Equal(
                [$"Zelk.Server: ip table {table} cannot be read: is not a regular file (a named pipe, a device or a folder)"],
                (await process.StandardError.ReadToEndAsync()).Split('\n', StringSplitOptions.RemoveEmptyEntries));
        }
        finally
        {
            KillIfRunning(process);
        }
    }

    [Fact]
    public async Task ANamedPipeInTheSheetsFolderIsNotFoundAtOnceAndHoldsNoShutdown()
    {
        using var folder = new TempFolder();
        folder.Fifo("Pipe.csv");
        using var process = StartProcess(folder.Path, "--port", "0", "--sheets", folder.Path);
        try
        {
            var baseAddress = await ListeningAddressAsync(process);
            using var bounded = new CancellationTokenSource(s_bound);

            using var response = await LocalServer.Http.GetAsync(new Uri(baseAddress, "spreadsheets/d/Pipe/export?format=csv"), bounded.Token);

            Assert.Equal(System.Net.HttpStatusCode.NotFound, response.StatusCode);
            Assert.True(await StopsOnSigtermAsync(process), "the server did not stop on SIGTERM");
            Assert.Equal(ServerCommand.ExitOk, process.ExitCode);
            Assert.Contains(" sheet Pipe.csv not served: it is not a regular file", await process.StandardOutput.ReadToEndAsync(), StringComparison.Ordinal);
        }
        finally
        {
            KillIfRunning(process);
        }
    }

    /// <summary>The server as its own process, started in <paramref name="folder"/>, where its default store goes.</summary>
    private static Process StartProcess(string folder, params string[] args) =>
        Process.Start(new ProcessStartInfo("dotnet", [typeof(ServerCommand).Assembly.Location, .. args])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = folder,
        })!;

    private static async Task<Uri> ListeningAddressAsync(Process process)
    {
        var first = await process.StandardOutput.ReadLineAsync().WaitAsync(s_start);
        Assert.NotNull(first);
        Assert.Matches("^Listening on http://127\\.0\\.0\\.1:[1-9][0-9]*/$", first);
        return new Uri(first["Listening on ".Length..]);
    }

    /// <summary>True once the process has exited, within the time a start may take.</summary>
    private static async Task<bool> ExitsAsync(Process process)
    {
        try
        {
            await process.WaitForExitAsync().WaitAsync(s_start);
            return true;
        }
        catch (TimeoutException)
        {
            return false;
        }
    }

    private static async Task<bool> StopsOnSigtermAsync(Process process)
    {
        using (var kill = Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)]))
        {
            await kill.WaitForExitAsync();
        }

        return await ExitsAsync(process);
    }

    private static void KillIfRunning(Process process)
    {
        if (!process.HasExited)
        {
            process.Kill();
        }
    }
}
