using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Zelk.Server.Analytics.Store;

namespace Zelk.Server.Analytics.Dashboard;

/// <summary>
/// Serves <c>GET /dashboard</c> (the page, which holds no figures), <c>GET /dashboard/content</c> and the JSON API
/// <c>/api/overview</c>, <c>/api/retention</c>, <c>/api/funnel</c>, <c>/api/ads</c> and <c>/api/abtests</c>, each
/// with <c>from</c>, <c>to</c> and <c>variant</c>. Answers: 200; 400 <c>{"error": reason}</c> for a bad query; 401
/// without the token where one is needed; 503 while the store is unavailable or when there is none.
/// </summary>
internal sealed class DashboardEndpoints(DashboardData? data, AbTestConfigs configs, DashboardAccess access, TimeProvider time)
{
    private const long MsPerDay = 86_400_000;

    public void Map(WebApplication app)
    {
        app.MapGet("/dashboard", () => Results.Content(DashboardPage.Shell(), "text/html; charset=utf-8"));
        app.MapGet("/dashboard/content", (Func<HttpContext, Task<IResult>>)(context => AnswerAsync(context, (installs, query, now) => Results.Content(
            DashboardPage.Content(
                OverviewReport.Build(installs, query),
                RetentionReport.Build(installs, query, now),
                FunnelReport.Build(installs, query),
                AdsReport.Build(installs, query, configs),
                AbTestReport.Build(installs, query, configs, now)),
            "text/html; charset=utf-8"))));
        app.MapGet("/api/overview", (Func<HttpContext, Task<IResult>>)(context => AnswerAsync(context, (installs, query, _) => Results.Json(OverviewReport.Build(installs, query)))));
        app.MapGet("/api/retention", (Func<HttpContext, Task<IResult>>)(context => AnswerAsync(context, (installs, query, now) => Results.Json(RetentionReport.Build(installs, query, now)))));
        app.MapGet("/api/funnel", (Func<HttpContext, Task<IResult>>)(context => AnswerAsync(context, (installs, query, _) => Results.Json(FunnelReport.Build(installs, query)))));
        app.MapGet("/api/ads", (Func<HttpContext, Task<IResult>>)(context => AnswerAsync(context, (installs, query, _) => Results.Json(AdsReport.Build(installs, query, configs)))));
        app.MapGet("/api/abtests", (Func<HttpContext, Task<IResult>>)(context => AnswerAsync(context, (installs, query, now) => Results.Json(AbTestReport.Build(installs, query, configs, now)))));
    }

    private async Task<IResult> AnswerAsync(HttpContext context, Func<IReadOnlyList<InstallFacts>, DashboardQuery, long, IResult> answer)
    {
        if (!access.Allows(context.Request))
        {
            context.Response.Headers.WWWAuthenticate = "Bearer";
            return Results.Json(new { error = "this dashboard needs its token: Authorization: Bearer TOKEN" }, statusCode: StatusCodes.Status401Unauthorized);
        }

        if (data is null)
        {
            return Results.Json(new { error = "no analytics store is configured" }, statusCode: StatusCodes.Status503ServiceUnavailable);
        }

        DashboardSnapshot snapshot;
        try
        {
            snapshot = await data.GetAsync(context.RequestAborted);
        }
        catch (StoreUnavailableException)
        {
            context.Response.Headers.RetryAfter = "5";
            return Results.Json(new { error = "the analytics store is unavailable" }, statusCode: StatusCodes.Status503ServiceUnavailable);
        }

        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        var query = DashboardQuery.Parse(context.Request.Query, snapshot.LastDay ?? (int)(now / MsPerDay), out var problem);
        return query is null
            ? Results.Json(new { error = problem }, statusCode: StatusCodes.Status400BadRequest)
            : answer(snapshot.Installs, query, now);
    }
}
