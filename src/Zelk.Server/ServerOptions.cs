using System.Net;

namespace Zelk.Server;

/// <summary>What <see cref="ZelkServer.StartAsync"/> serves; the command line fills the same fields.</summary>
public sealed record ServerOptions
{
    public const int DefaultPort = 5080;

    /// <summary>Port to bind; 0 picks a free one (read it back from <see cref="RunningServer.BaseAddress"/>).</summary>
    public int Port { get; init; } = DefaultPort;

    /// <summary>
    /// The address to listen on. On a loopback address the dashboard and its API are open; on any other they need
    /// <see cref="DashboardToken"/>, and the server does not start without one.
    /// </summary>
    public IPAddress Listen { get; init; } = IPAddress.Loopback;

    /// <summary>The <c>dashboard.token</c> setting: the bearer token the dashboard asks for off loopback. Never logged.</summary>
    public string? DashboardToken { get; init; }

    /// <summary>
    /// The game's assets folder, whose <c>config/ServicesConfig.json</c> lists the A/B tests with their weights; by
    /// default the copy of the game's <c>assets/config</c> built next to the server.
    /// </summary>
    public string AssetsFolder { get; init; } = Analytics.Dashboard.AbTestConfigs.DefaultFolder;

    /// <summary>Folder of sheet exports (<c>{id}_{gid}.csv</c>, <c>{id}.csv</c>); by default the examples shipped next to the server.</summary>
    public string SheetsFolder { get; init; } = Path.Combine(AppContext.BaseDirectory, "sheets");

    /// <summary>The CIDR table behind <c>/json/</c>; by default the example table shipped next to the server.</summary>
    public string IpTablePath { get; init; } = Path.Combine(AppContext.BaseDirectory, "ip-table.txt");

    /// <summary>Country code answered to loopback and private callers; none takes the table's first line.</summary>
    public string? DefaultCountry { get; init; }

    /// <summary>Take the caller's address from the last <c>X-Forwarded-For</c> entry, only when the peer is loopback.</summary>
    public bool TrustForwardedFor { get; init; }

    /// <summary>Receives one line per request and one per sheet file refused; written from request threads through a synchronised wrapper.</summary>
    public TextWriter Log { get; init; } = Console.Out;

    /// <summary>
    /// The analytics store behind <c>/collect</c>: <c>sqlite:FILE</c> or <c>postgres:CONNECTION</c>
    /// (<see cref="Analytics.Store.StoreLocation"/>); null keeps none, and <c>/collect</c> answers 503.
    /// </summary>
    public string? Store { get; init; }

    /// <summary>The clock behind <c>/helper/get_time_utc</c> and the request log.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;
}
