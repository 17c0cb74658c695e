using System.Diagnostics;
using System.Globalization;

namespace Zelk.Server.Tests.Hosting;

public sealed class ServerCommandTests
{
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
        var dll = typeof(ServerCommand).Assembly.Location;
        using var folder = new TempFolder();
        using var process = Process.Start(new ProcessStartInfo("dotnet", [dll, "--port", "0"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = folder.Path,
        })!;
        try
        {
            var first = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            Assert.NotNull(first);
            Assert.Matches("^Listening on http://127\\.0\\.0\\.1:[1-9][0-9]*/$", first);
            var baseAddress = new Uri(first["Listening on ".Length..]);
            Assert.Equal("Analytics store: sqlite:" + folder.File("analytics.db"), await process.StandardOutput.ReadLineAsync());

            Assert.Matches("^[0-9]+$", await LocalServer.Http.GetStringAsync(new Uri(baseAddress, "helper/get_time_utc")));
            Assert.Contains("\"countryCode\":\"DE\"", await LocalServer.Http.GetStringAsync(new Uri(baseAddress, "json/")), StringComparison.Ordinal);

            using (var kill = Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)]))
            {
                await kill.WaitForExitAsync();
            }

            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
            Assert.Equal(ServerCommand.ExitOk, process.ExitCode);
            Assert.Contains("GET /json/ 200", await process.StandardOutput.ReadToEndAsync(), StringComparison.Ordinal);
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill();
            }
        }
    }
}
