using System.Net;
using Microsoft.Extensions.Hosting;
using Zelk.Server.Analytics.Collect;
using Zelk.Server.Analytics.Dashboard;
using Zelk.Server.Analytics.Store;
using Zelk.Server.Hosting;
using Zelk.Server.Location;
using Zelk.Server.Privacy;
using Zelk.Server.Sheets;
using Zelk.Server.Time;

namespace Zelk.Server;

/// <summary>
/// The studio's endpoints: server time, IP location, sheet export, a placeholder privacy page, the analytics collector
/// and the dashboard, on 127.0.0.1 unless told to listen elsewhere.
/// </summary>
public static class ZelkServer
{
    /// <summary>Binds and starts serving; throws <see cref="ServerStartException"/> when the options cannot be served.</summary>
    public static async Task<RunningServer> StartAsync(ServerOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.Port is < IPEndPoint.MinPort or > IPEndPoint.MaxPort)
        {
            throw new ServerStartException($"port {options.Port} is outside {IPEndPoint.MinPort}-{IPEndPoint.MaxPort}");
        }

        var lines = TextWriter.Synchronized(options.Log);

        var loopback = IPAddress.IsLoopback(options.Listen);
        if (!loopback && string.IsNullOrEmpty(options.DashboardToken))
        {
            throw new ServerStartException($"--listen {options.Listen} serves the dashboard beyond this machine: set the dashboard.token setting (ZELK_DASHBOARD_TOKEN or settings.json) first");
        }

        AbTestConfigs configs;
        try
        {
            configs = Directory.Exists(options.AssetsFolder) || options.AssetsFolder != AbTestConfigs.DefaultFolder ? AbTestConfigs.Load(options.AssetsFolder) : AbTestConfigs.None;
        }
        catch (FormatException e)
        {
            throw new ServerStartException("A/B test configuration: " + e.Message);
        }

        var time = new ServerTime(options.Time);
        var location = new LocationLookup(IpTable.Load(options.IpTablePath), options.DefaultCountry, options.TrustForwardedFor);
        var sheets = new SheetExport(options.SheetsFolder, lines, options.Time);
        var log = new RequestLog(lines, options.Time);
        var store = await OpenStoreAsync(options, cancellationToken);

        // The empty builder reads no environment or appsettings, so nothing outside the options can move the binding.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel => kestrel.Listen(options.Listen, options.Port));
        builder.Services.AddRoutingCore();
        builder.Services.AddSingleton<IHostLifetime, HostedLifetime>();

        var app = builder.Build();
        app.Use(log.InvokeAsync);
        app.MapGet("/helper/get_time_utc", time.Answer);
        app.MapGet("/json/", location.Answer);
        app.MapGet("/spreadsheets/d/{id}/export", sheets.Answer);
        app.MapGet("/privacy", PrivacyPage.Answer);
        app.MapPost("/collect", (Func<HttpContext, Task<IResult>>)new CollectEndpoint(store, lines).Answer);
        var data = store is null ? null : new DashboardData(store);
        new DashboardEndpoints(data, configs, new DashboardAccess(loopback, options.DashboardToken), options.Time).Map(app);

        try
        {
            await app.StartAsync(cancellationToken);
        }
        catch
        {
            await app.DisposeAsync();
            if (store is not null)
            {
                await store.DisposeAsync();
            }

            throw;
        }

        // A server bound to every address is reached here through loopback.
        var bound = new Uri(app.Urls.First());
        var host = options.Listen.Equals(IPAddress.Any) ? "127.0.0.1" : options.Listen.Equals(IPAddress.IPv6Any) ? "[::1]" : bound.Host;
        var server = new RunningServer(app, new UriBuilder(bound.Scheme, host, bound.Port).Uri, store);
        if (data is not null)
        {
            // The first answer need not wait for the whole store to load.
            _ = Task.Run(() => data.GetAsync(CancellationToken.None).ContinueWith(t => t.Exception, TaskScheduler.Default), CancellationToken.None);
        }

        return server;
    }

    private static async Task<IAnalyticsStore?> OpenStoreAsync(ServerOptions options, CancellationToken cancellationToken)
    {
        if (options.Store is not { } location)
        {
            return null;
        }

        if (StoreLocation.Check(location) is { } problem)
        {
            throw new ServerStartException(problem);
        }

        try
        {
            return await StoreLocation.OpenAsync(location, cancellationToken);
        }
        catch (StoreUnavailableException e)
        {
            throw new ServerStartException("analytics store cannot be opened: " + e.Message);
        }
    }
}
