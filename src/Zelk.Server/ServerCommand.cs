using System.Globalization;
using System.Net;
using Zelk.Server.Analytics.Simulate;
using Zelk.Server.Analytics.Store;
using Zelk.Server.Hosting;

namespace Zelk.Server;

/// <summary>The command line of the server process: parse, start, serve until cancelled.</summary>
public static class ServerCommand
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitBadOptions = 2;

    private const string Usage = """
        Usage: dotnet run --project src/Zelk.Server -- [options]
               dotnet run --project src/Zelk.Server -- simulate [options]   (see simulate --help)

        Serves GET /helper/get_time_utc, GET /json/, GET /spreadsheets/d/{id}/export, POST /collect, and the
        dashboard: GET /dashboard and GET /api/{overview,retention,funnel,ads,abtests}.

          --port N                port to bind (default 5080; 0 picks a free one)
          --listen ADDRESS        address to listen on (default 127.0.0.1); off loopback the dashboard and its
                                  API need the dashboard.token setting (ZELK_DASHBOARD_TOKEN or settings.json)
          --assets DIR            the game's assets folder, whose config/ServicesConfig.json lists the A/B tests
                                  and their weights (default: the copy next to the server)
          --store LOCATION        analytics store: sqlite:FILE (default sqlite:analytics.db in the current
                                  folder) or postgres:CONNECTION (an Npgsql connection string)
          --sheets FOLDER         answer exports from FOLDER/{id}_{gid}.csv, else FOLDER/{id}.csv
                                  (default: the example sheets next to the server)
          --ip-table FILE         CIDR table for /json/ (default: ip-table.txt next to the server)
          --default-country CODE  country of loopback and private callers (default: the table's first line)
          --trust-forwarded-for   look up the last X-Forwarded-For address when the peer is loopback
          --help                  show this text
        """;

    /// <summary>Returns the process exit code; the server runs until <paramref name="stop"/> is cancelled.</summary>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error, CancellationToken stop)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        if (args is ["simulate", .. var simulate])
        {
            return await SimulateCommand.RunAsync(simulate, output, error, stop);
        }

        if (args.Contains("--help"))
        {
            output.WriteLine(Usage);
            return ExitOk;
        }

        var problem = TryParse(args, output, out var options);
        options = options with { DashboardToken = ServerSettings.Get(ServerSettings.DashboardToken, error) };
        if (problem != null)
        {
            error.WriteLine($"Zelk.Server: {problem} (see --help)");
            return ExitBadOptions;
        }

        RunningServer server;
        try
        {
            server = await ZelkServer.StartAsync(options, stop);
        }
        catch (ServerStartException e)
        {
            error.WriteLine($"Zelk.Server: {e.Message}");
            return ExitBadOptions;
        }
        catch (IOException e)
        {
            error.WriteLine($"Zelk.Server: {e.Message}");
            return ExitFailed;
        }

        await using (server)
        {
            output.WriteLine($"Listening on {server.BaseAddress}" + (IPAddress.IsLoopback(options.Listen) ? string.Empty : $" (bound to {options.Listen}; the dashboard needs its token)"));
            output.WriteLine($"Analytics store: {server.Store?.Description}");
            output.WriteLine($"Dashboard: {server.BaseAddress}dashboard");
            try
            {
                await Task.Delay(Timeout.Infinite, stop);
            }
            catch (OperationCanceledException)
            {
            }
        }

        return ExitOk;
    }

    private static string? TryParse(string[] args, TextWriter log, out ServerOptions options)
    {
        options = new ServerOptions();
        var port = ServerOptions.DefaultPort;
        var sheets = options.SheetsFolder;
        var table = options.IpTablePath;
        string? country = null;
        var store = StoreLocation.Default;
        var listen = IPAddress.Loopback;
        var assets = options.AssetsFolder;
        var trust = false;
        for (var i = 0; i < args.Length; i++)
        {
            var name = args[i];
            if (name == "--trust-forwarded-for")
            {
                trust = true;
                continue;
            }

            if (name is not ("--port" or "--sheets" or "--ip-table" or "--default-country" or "--store" or "--listen" or "--assets"))
            {
                return $"unknown option '{name}'";
            }

            if (i + 1 == args.Length)
            {
                return $"{name} needs a value";
            }

            var value = args[++i];
            switch (name)
            {
                case "--port":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > 65535)
                    {
                        return $"--port '{value}' is not a port number (0-65535)";
                    }

                    break;
                case "--sheets":
                    sheets = value;
                    break;
                case "--listen":
                    if (!IPAddress.TryParse(value, out listen!))
                    {
                        return $"--listen '{value}' is not an IP address";
                    }

                    break;
                case "--assets":
                    if (!Directory.Exists(value))
                    {
                        return $"--assets '{value}' is not a folder";
                    }

                    assets = value;
                    break;
                case "--ip-table":
                    table = value;
                    break;
                case "--default-country":
                    country = value;
                    break;
                case "--store":
                    if (StoreLocation.Check(value) is { } problem)
                    {
                        return problem;
                    }

                    store = value;
                    break;
            }
        }

        options = new ServerOptions
        {
            Port = port,
            Listen = listen,
            AssetsFolder = assets,
            SheetsFolder = sheets,
            IpTablePath = table,
            DefaultCountry = country,
            TrustForwardedFor = trust,
            Store = store,
            Log = log,
        };
        return null;
    }
}
