using System.Net;
using System.Text;
using Zelk.Server.Analytics.Store;
using static Zelk.Server.Tests.Analytics.TestStores;

namespace Zelk.Server.Tests.Analytics;

/// <summary>What only a shared PostgreSQL store has to do: several servers at once, and the database going away.</summary>
[Collection(nameof(PostgresCollection))]
public sealed class PostgresStoreTests(PostgresFixture postgres) : IDisposable
{
    private readonly TestStores _stores = new(postgres);

    public void Dispose() => _stores.Dispose();

    private static string Body(string install, int from, int count)
    {
        var events = Enumerable.Range(from, count).Select(seq =>
            "{\"seq\":" + seq + ",\"time\":\"2026-12-31T21:00:00.123Z\",\"session\":\"s\",\"name\":\"play_level\",\"value\":1,\"params\":{\"level\":" + (seq % 9) + "}}");
        return "{\"install\":\"" + install + "\",\"batch\":\"b" + from + "\",\"dropped\":0,\"events\":[" + string.Join(',', events) + "]}";
    }

    private static async Task<(HttpStatusCode Status, string Answer)> PostAsync(RunningServer server, string body)
    {
        using var content = new StringContent(body, Encoding.UTF8, "application/json");
        using var response = await LocalServer.Http.PostAsync(new Uri(server.BaseAddress, "collect"), content);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    [PostgresFact]
    public async Task Two_servers_on_one_database_store_each_event_once()
    {
        var location = _stores.NewLocation(Postgres);
        await using var one = await ZelkServer.StartAsync(LocalServer.Quiet with { Store = location });
        await using var two = await ZelkServer.StartAsync(LocalServer.Quiet with { Store = location });

        // Eight installs, each sending overlapping batches to both servers at once, some twice.
        var sends = new List<Task<(HttpStatusCode Status, string Answer)>>();
        for (var install = 0; install < 8; install++)
        {
            for (var from = 1; from <= 400; from += 50)
            {
                var body = Body("i" + install, from, 100);
                sends.Add(PostAsync(one, body));
                sends.Add(PostAsync(two, body));
            }
        }

        var answers = await Task.WhenAll(sends);

        Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.Status));
        var accepted = answers.Sum(a => System.Text.Json.JsonDocument.Parse(a.Answer).RootElement.GetProperty("accepted").GetInt32());
        Assert.Equal(8 * 450, accepted);
        for (var install = 0; install < 8; install++)
        {
            Assert.Equal(Enumerable.Range(1, 450).Select(i => (long)i), await SeqsAsync(one.Store!, "i" + install));
        }

        var rollUps = await one.Store!.QueryAsync("SELECT sum(events) FROM installs", new Dictionary<string, object?>(), r => r.GetInt64(0));
        Assert.Equal([8L * 450], rollUps);
        Assert.Equal([8L * 450], await one.Store.QueryAsync("SELECT sum(events) FROM install_days", new Dictionary<string, object?>(), r => r.GetInt64(0)));
    }

    [PostgresFact]
    public async Task While_the_database_is_down_the_collector_answers_503_and_stores_again_once_it_is_back()
    {
        using var cluster = new PostgresCluster();
        var log = new StringWriter();
        await using var server = await ZelkServer.StartAsync(LocalServer.Quiet with { Store = "postgres:" + cluster.CreateDatabase(), Log = log });
        Assert.Equal(HttpStatusCode.OK, (await PostAsync(server, Body("i1", 1, 10))).Status);

        cluster.Stop();
        var down = await PostAsync(server, Body("i1", 11, 10));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, down.Status);
        Assert.Equal("""{"error":"the analytics store is unavailable"}""", down.Answer);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await PostAsync(server, Body("i1", 11, 10))).Status);

        cluster.Start();
        Assert.Equal(HttpStatusCode.OK, (await PostAsync(server, Body("i1", 11, 10))).Status);
        Assert.Equal(Enumerable.Range(1, 20).Select(i => (long)i), await SeqsAsync(server.Store!, "i1"));
        var lines = log.ToString().Split('\n').Where(l => l.StartsWith("Analytics store", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, lines.Count);
        Assert.StartsWith("Analytics store unavailable, answering 503: postgres:", lines[0], StringComparison.Ordinal);
        Assert.StartsWith("Analytics store available again: postgres:", lines[1], StringComparison.Ordinal);
    }

    [Fact]
    public void The_description_leaves_the_password_out()
    {
        var description = PostgresAnalyticsStore.Describe("Host=db.local;Database=studio;Username=zelk;Password=hunter2");

        Assert.Equal("postgres:Host=db.local;Database=studio;Username=zelk", description);
    }
}
