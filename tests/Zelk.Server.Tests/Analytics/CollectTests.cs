using System.IO.Compression;
using System.Net;
using System.Text;
using System.Text.Json;
using Zelk.Server.Analytics.Store;
using static Zelk.Server.Tests.Analytics.TestStores;

namespace Zelk.Server.Tests.Analytics;

/// <summary><c>POST /collect</c> against a server on 127.0.0.1 with a SQLite store.</summary>
public sealed class CollectTests : IAsyncLifetime
{
    private const string Event1 = """{"seq": 1, "time": "2026-12-31T21:00:00.123Z", "session": "9a7d", "name": "play_level", "value": 1.0, "params": {"level": 3, "count": 1}, "props": {"AB_Version": "AB_InterAds_v1"}}""";
    private const string Event2 = """{"seq": 2, "time": "2026-12-31T21:00:05Z", "session": "9a7d", "name": "game_over", "value": null, "params": {"level": 3, "time": 34, "isWin": true, "who": "x"}}""";

    private readonly TestStores _stores = new();
    private RunningServer _server = null!;

    private IAnalyticsStore Store => _server.Store!;

    public async Task InitializeAsync() =>
        _server = await ZelkServer.StartAsync(LocalServer.Quiet with { Store = _stores.NewLocation(Sqlite) });

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _stores.Dispose();
    }

    private static string Body(string events, string install = "6f1c", string dropped = "0") =>
        $$"""{"install": "{{install}}", "batch": "b2e0", "dropped": {{dropped}}, "events": [{{events}}]}""";

    private async Task<(HttpStatusCode Status, JsonElement Answer)> PostAsync(byte[] body, string contentType = "application/json", string? encoding = null)
    {
        using var content = new ByteArrayContent(body);
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        if (encoding is not null)
        {
            content.Headers.ContentEncoding.Add(encoding);
        }

        using var response = await LocalServer.Http.PostAsync(new Uri(_server.BaseAddress, "collect"), content);
        var text = await response.Content.ReadAsStringAsync();
        return (response.StatusCode, JsonDocument.Parse(text).RootElement.Clone());
    }

    private Task<(HttpStatusCode Status, JsonElement Answer)> PostAsync(string body) => PostAsync(Encoding.UTF8.GetBytes(body));

    private static byte[] Gzip(byte[] data)
    {
        using var buffer = new MemoryStream();
        using (var gzip = new GZipStream(buffer, CompressionLevel.SmallestSize))
        {
            gzip.Write(data);
        }

        return buffer.ToArray();
    }

    [Fact]
    public async Task A_batch_is_stored_and_answered_with_its_counts_and_a_second_send_only_counts_duplicates()
    {
        var (status, answer) = await PostAsync(Body(Event1 + "," + Event2));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("""{"accepted":2,"duplicates":0}""", answer.GetRawText());

        (status, answer) = await PostAsync(Gzip(Encoding.UTF8.GetBytes(Body(Event2 + "," + Event1))), encoding: "gzip");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("""{"accepted":0,"duplicates":2}""", answer.GetRawText());

        var rows = await Store.QueryAsync(
            "SELECT seq, time, name, value, params, props, level, is_win, seconds FROM events ORDER BY seq",
            new Dictionary<string, object?>(),
            r => $"{r.GetInt64(0)} {r.GetInt64(1)} {r.GetString(2)} {(r.IsDBNull(3) ? "null" : r.GetDouble(3))} {r.GetString(4)} {r.GetString(5)} {(r.IsDBNull(6) ? "-" : r.GetInt32(6))} {(r.IsDBNull(7) ? "-" : r.GetInt32(7))} {(r.IsDBNull(8) ? "-" : r.GetInt32(8))}");
        Assert.Equal(
            [
                """1 1798750800123 play_level 1 {"level": 3, "count": 1} {"AB_Version": "AB_InterAds_v1"} 3 - -""",
                """2 1798750805000 game_over null {"level": 3, "time": 34, "isWin": true, "who": "x"} {} 3 1 34""",
            ],
            rows);
    }

    public static TheoryData<string, string> HostileBodies => new()
    {
        { "[]", "the body is not a JSON object" },
        { "{\"install\": \"6f1c\"", "malformed JSON" },
        { Body(Event1).Replace("\"install\": \"6f1c\", ", "", StringComparison.Ordinal), "'install' is missing or not a text" },
        { Body(Event1, install: "6f1c'; DROP TABLE events; --"), "install '6f1c'; DROP TABLE events; --' has characters outside letters, digits, '_', '.' and '-'" },
        { Body(Event1, install: new string('a', 65)), "is empty or longer than 64 characters" },
        { Body(Event1, dropped: "-1"), "'dropped' is missing or not a whole number from 0" },
        { Body(Event1, dropped: "\"3\""), "'dropped' is missing or not a whole number" },
        { Body(Event1).Replace("[" + Event1 + "]", "{}", StringComparison.Ordinal), "'events' is missing or not an array" },
        { Body(string.Join(',', Enumerable.Range(1, 1001).Select(i => Event1.Replace("\"seq\": 1", "\"seq\": " + i, StringComparison.Ordinal)))), "more than 1000 events" },
        { Body(Event1 + "," + Event1), "event 2: seq 1 appears twice" },
        { Body(Event1.Replace("\"seq\": 1", "\"seq\": 0", StringComparison.Ordinal)), "event 1: 'seq' is missing or not a whole number from 1" },
        { Body(Event1.Replace("\"seq\": 1", "\"seq\": 1.5", StringComparison.Ordinal)), "event 1: 'seq' is missing or not a whole number" },
        { Body(Event1.Replace("2026-12-31T21:00:00.123Z", "2026-12-31T21:00:00+02:00", StringComparison.Ordinal)), "event 1: 'time' is missing or not a UTC time" },
        { Body(Event1.Replace("2026-12-31T21:00:00.123Z", "yesterday", StringComparison.Ordinal)), "event 1: 'time' is missing or not a UTC time" },
        { Body(Event1.Replace("\"play_level\"", "\"play level\"", StringComparison.Ordinal)), "event 1: name 'play level' has characters outside letters" },
        { Body(Event1.Replace("\"play_level\"", "\"\"", StringComparison.Ordinal)), "event 1: name '' is empty" },
        { Body(Event1.Replace("\"play_level\"", "7", StringComparison.Ordinal)), "event 1: 'name' is missing or not a text" },
        { Body(Event1.Replace("\"value\": 1.0", "\"value\": \"1\"", StringComparison.Ordinal)), "event 1: 'value' is not a number" },
        { Body(Event1.Replace("\"level\": 3", "\"level\": [3]", StringComparison.Ordinal)), "event 1: params 'level' is not a text, number, boolean or null" },
        { Body(Event1.Replace("\"level\": 3", "\"lev\\nel\": 3", StringComparison.Ordinal)), "event 1: params key 'lev?el' has characters outside letters" },
        { Body(Event1.Replace("\"level\": 3", "\"level\": \"" + new string('x', 257) + "\"", StringComparison.Ordinal)), "event 1: params 'level' is longer than 256 characters" },
        { Body(Event1.Replace("\"AB_InterAds_v1\"", "1", StringComparison.Ordinal)), "event 1: props 'AB_Version' is not a text" },
        { Body(Event1.Replace("\"params\": {\"level\": 3, \"count\": 1}", "\"params\": {" + string.Join(',', Enumerable.Range(0, 51).Select(i => $"\"k{i}\": {i}")) + "}", StringComparison.Ordinal)), "event 1: 'params' has more than 50 entries" },
        { Body(Event1.Replace("\"params\": {\"level\": 3, \"count\": 1}", "\"params\": \"level=3\"", StringComparison.Ordinal)), "event 1: 'params' is not an object" },
        { Body(Event1.Replace("\"session\": \"9a7d\", ", "", StringComparison.Ordinal)), "event 1: 'session' is missing or not a text" },
    };

    [Theory]
    [MemberData(nameof(HostileBodies))]
    public async Task A_hostile_body_is_refused_with_its_reason_and_nothing_of_it_is_stored(string body, string reason)
    {
        // A good event first, so a partly stored batch would show; the reasons count it as event 0.
        var (status, answer) = await PostAsync(body.Replace("\"events\": [", "\"events\": [" + Event2.Replace("\"seq\": 2", "\"seq\": 99", StringComparison.Ordinal) + ",", StringComparison.Ordinal));

        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Contains(reason.Replace("event 0", "event 1", StringComparison.Ordinal).Replace("event 2: seq 1 appears twice", "event 2: seq 1 appears twice", StringComparison.Ordinal), answer.GetProperty("error").GetString(), StringComparison.Ordinal);
        foreach (var table in new[] { "events", "installs", "install_days", "sessions", "install_variants", "drops" })
        {
            Assert.Equal(0, await CountAsync(Store, table));
        }
    }

    [Fact]
    public async Task Bodies_over_a_mebibyte_after_decoding_are_refused_without_inflating_a_gzip_bomb()
    {
        var padding = new string(' ', (1 << 20) + 1 - Body(Event1).Length);
        var (status, answer) = await PostAsync(Body(Event1) + padding);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, status);
        Assert.Equal("the body is over 1048576 bytes after decoding", answer.GetProperty("error").GetString());

        // A few kilobytes that would inflate to 64 MiB.
        var bomb = Gzip(new byte[64 << 20]);
        Assert.InRange(bomb.Length, 1, 256 << 10);
        (status, _) = await PostAsync(bomb, encoding: "gzip");
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, status);

        (status, answer) = await PostAsync(Encoding.UTF8.GetBytes(Body(Event1)), encoding: "gzip");
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal("the body is not valid gzip", answer.GetProperty("error").GetString());
        Assert.Equal(0, await CountAsync(Store, "events"));

        // Just under the limit is fine.
        (status, _) = await PostAsync(Body(Event1) + padding[1..]);
        Assert.Equal(HttpStatusCode.OK, status);
    }

    [Theory]
    [InlineData("text/plain", null, "Content-Type must be application/json")]
    [InlineData("application/json", "br", "Content-Encoding must be gzip or none")]
    public async Task Another_type_or_encoding_is_refused(string type, string? encoding, string reason)
    {
        var (status, answer) = await PostAsync(Encoding.UTF8.GetBytes(Body(Event1)), type, encoding);

        Assert.Equal(HttpStatusCode.UnsupportedMediaType, status);
        Assert.Equal(reason, answer.GetProperty("error").GetString());
    }

    [Fact]
    public async Task A_server_without_a_store_answers_503()
    {
        await using var bare = await ZelkServer.StartAsync(LocalServer.Quiet);
        using var content = new StringContent(Body(Event1), Encoding.UTF8, "application/json");

        using var response = await LocalServer.Http.PostAsync(new Uri(bare.BaseAddress, "collect"), content);

        Assert.Equal(HttpStatusCode.ServiceUnavailable, response.StatusCode);
        Assert.Contains("no analytics store is configured", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }
}
