using System.Diagnostics;
using System.Text.Json;
using Sdks.Outbox;

namespace Sdks.Tests.Outbox;

/// <summary>The outbox against a collector on 127.0.0.1: what it keeps, when it sends, and what it does when sending fails.</summary>
public sealed class AnalyticsOutboxTests : IDisposable
{
    private static readonly TimeSpan s_waitLimit = TimeSpan.FromSeconds(15);
    private readonly TempFolder _folder = new();
    private readonly List<string> _warnings = [];
    private readonly List<string> _errors = [];

    public void Dispose() => _folder.Dispose();

    private OutboxSettings Settings(string? url, int maxQueued = OutboxSettings.DefaultMaxQueuedEvents, TimeSpan? interval = null, TimeProvider? time = null) => new()
    {
        CollectUrl = url is null ? null : new Uri(url),
        MaxQueuedEvents = maxQueued,
        BatchInterval = interval ?? TimeSpan.FromMilliseconds(50),
        RequestTimeout = TimeSpan.FromMilliseconds(500),
        FirstRetryDelay = TimeSpan.FromMilliseconds(20),
        MaxRetryDelay = TimeSpan.FromMilliseconds(100),
        Time = time ?? TimeProvider.System,
        Warning = line => { lock (_warnings) { _warnings.Add(line); } },
        Error = line => { lock (_errors) { _errors.Add(line); } },
    };

    private static void AppendMany(AnalyticsOutbox outbox, int count)
    {
        for (var i = 0; i < count; i++)
        {
            outbox.Append("play_level", 1f, new Dictionary<string, object> { ["level"] = i, ["isWin"] = i % 2 == 0 });
        }
    }

    private static void WaitFor(Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < s_waitLimit, "timed out waiting: " + what);
            Thread.Sleep(10);
        }
    }

    [Fact]
    public void Events_get_gap_free_seqs_across_launches_with_one_install_a_session_per_launch_and_the_user_properties()
    {
        string install, firstSession;
        using (var outbox = AnalyticsOutbox.Open(_folder.Path, Settings(null)))
        {
            outbox.Append("play_level", 1f, new Dictionary<string, object> { ["level"] = 3, ["count"] = 1, ["ratio"] = 0.5f, ["who"] = "p\"1" });
            outbox.SetUserProperty("AB_Version", "AB_InterAds_v1");
            outbox.Append("game_over", null, null);
            install = outbox.InstallId;
            firstSession = outbox.SessionId;
        }

        using (var outbox = AnalyticsOutbox.Open(_folder.Path, Settings(null)))
        {
            Assert.Equal(install, outbox.InstallId);
            Assert.NotEqual(firstSession, outbox.SessionId);
            Assert.Equal(2, outbox.LastSeq);
            outbox.Append("show_full_ad", 1f, null);
            var rows = OutboxRows(outbox.FilePath);
            Assert.Equal([1L, 2L, 3L], rows.Select(r => r.GetProperty("seq").GetInt64()));
            Assert.Equal(["play_level", "game_over", "show_full_ad"], rows.Select(r => r.GetProperty("name").GetString()));
            Assert.Equal(JsonValueKind.Null, rows[1].GetProperty("value").ValueKind);
            Assert.Equal("""{"level":3,"count":1,"ratio":0.5,"who":"p\"1"}""", rows[0].GetProperty("params").GetRawText());
            Assert.Equal("{}", rows[0].GetProperty("props").GetRawText());
            Assert.Equal("AB_InterAds_v1", rows[1].GetProperty("props").GetProperty("AB_Version").GetString());
            Assert.Equal("AB_InterAds_v1", rows[2].GetProperty("props").GetProperty("AB_Version").GetString());
            Assert.Equal(firstSession, rows[1].GetProperty("session").GetString());
            Assert.Equal(outbox.SessionId, rows[2].GetProperty("session").GetString());
            var time = DateTimeOffset.Parse(rows[2].GetProperty("time").GetString()!, System.Globalization.CultureInfo.InvariantCulture);
            Assert.InRange(DateTimeOffset.UtcNow - time, TimeSpan.Zero, TimeSpan.FromMinutes(1));
            Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z$", rows[2].GetProperty("time").GetString());
        }
    }

    [Theory]
    [InlineData(29, false)]
    [InlineData(30, true)]
    public void A_resume_after_a_long_enough_pause_starts_a_new_session(int minutes, bool newSession)
    {
        var time = new ManualTime();
        using var outbox = AnalyticsOutbox.Open(_folder.Path, Settings(null, time: time));
        var session = outbox.SessionId;

        outbox.SetPaused(true);
        time.Advance(TimeSpan.FromMinutes(minutes));
        outbox.SetPaused(true);
        outbox.SetPaused(false);

        Assert.Equal(newSession, outbox.SessionId != session);
    }

    [Fact]
    public async Task Nothing_leaves_before_consent_then_everything_goes_in_batches_of_at_most_500_and_is_removed()
    {
        await using var collector = await FakeCollector.StartAsync();
        using var outbox = AnalyticsOutbox.Open(_folder.Path, Settings(collector.Url));
        AppendMany(outbox, 1200);
        Thread.Sleep(200);
        Assert.Equal(0, collector.Tries);

        outbox.AllowSending();
        WaitFor(() => outbox.AckedThrough == 1200, "all 1200 events taken");

        Assert.All(collector.Batches, b => Assert.InRange(b.GetProperty("events").GetArrayLength(), 1, 500));
        Assert.Equal(Enumerable.Range(1, 1200).Select(i => (long)i), collector.Seqs);
        Assert.All(collector.Batches, b => Assert.Equal(outbox.InstallId, b.GetProperty("install").GetString()));
        Assert.All(collector.Batches, b => Assert.Equal(0, b.GetProperty("dropped").GetInt64()));
        Assert.Equal(collector.Batches.Count, collector.Batches.Select(b => b.GetProperty("batch").GetString()).Distinct().Count());

        outbox.Append("after", 1f, null);
        Assert.Single(OutboxRows(outbox.FilePath));
        Assert.Empty(_warnings);
        Assert.Empty(_errors);
    }

    [Theory]
    [InlineData(FakeCollector.Answer.ServerError)]
    [InlineData(FakeCollector.Answer.Hang)]
    public async Task A_failing_server_keeps_the_events_logs_one_warning_and_gets_them_all_once_it_answers(FakeCollector.Answer failure)
    {
        await using var collector = await FakeCollector.StartAsync();
        collector.Mode = failure;
        using var outbox = AnalyticsOutbox.Open(_folder.Path, Settings(collector.Url));
        outbox.AllowSending();
        AppendMany(outbox, 30);

        WaitFor(() => collector.Tries >= 3, "three tries");
        Assert.Equal(0, outbox.AckedThrough);
        collector.Mode = FakeCollector.Answer.Ok;
        WaitFor(() => outbox.AckedThrough == 30, "the events taken after the outage");

        Assert.Equal(Enumerable.Range(1, 30).Select(i => (long)i), collector.Seqs);
        var warning = Assert.Single(_warnings);
        Assert.StartsWith("Analytics server out of reach, events kept on the device until it answers: ", warning);
        Assert.Contains(failure == FakeCollector.Answer.Hang ? "no answer within 0.5 s" : "503", warning);
    }

    [Fact]
    public async Task A_refused_connection_is_tried_again_until_a_server_listens()
    {
        var url = LoopbackApp.Unreachable() + "/collect";
        using var outbox = AnalyticsOutbox.Open(_folder.Path, Settings(url));
        outbox.AllowSending();
        AppendMany(outbox, 10);
        WaitFor(() => _warnings.Count > 0, "the outage warning");

        await using var collector = await FakeCollector.StartAsync(new Uri(url).Port);
        WaitFor(() => outbox.AckedThrough == 10, "the events taken once the server listens");

        Assert.Equal(Enumerable.Range(1, 10).Select(i => (long)i), collector.Seqs);
        Assert.Single(_warnings);
    }

    [Fact]
    public async Task A_refused_batch_is_dropped_with_the_reason_and_counted_in_the_next_batch()
    {
        await using var collector = await FakeCollector.StartAsync();
        collector.Mode = FakeCollector.Answer.BadRequest;
        using var outbox = AnalyticsOutbox.Open(_folder.Path, Settings(collector.Url));
        AppendMany(outbox, 7);
        outbox.AllowSending();
        WaitFor(() => _errors.Count > 0, "the refusal");

        collector.Mode = FakeCollector.Answer.Ok;
        AppendMany(outbox, 3);
        WaitFor(() => outbox.AckedThrough == 10, "the next batch taken");

        var error = Assert.Single(_errors);
        Assert.Equal("Analytics batch refused by the server, events 1-7 dropped: 400 Bad Request: {\"error\":\"event name 'bad name' has characters outside letters, digits, '_', '.' and '-'\"}", error);
        var batch = Assert.Single(collector.Batches);
        Assert.Equal(7, batch.GetProperty("dropped").GetInt64());
        Assert.Equal([8L, 9L, 10L], collector.Seqs);
        Assert.Empty(_warnings);
    }

    [Fact]
    public async Task Past_the_bound_the_oldest_go_and_the_next_batch_says_how_many()
    {
        await using var collector = await FakeCollector.StartAsync();
        using (var outbox = AnalyticsOutbox.Open(_folder.Path, Settings(collector.Url, maxQueued: 10)))
        {
            AppendMany(outbox, 25);
            Assert.Equal(10, outbox.QueuedCount);
        }

        // The bound holds across launches: the file keeps only the newest ten.
        using var again = AnalyticsOutbox.Open(_folder.Path, Settings(collector.Url, maxQueued: 10));
        Assert.Equal(10, OutboxRows(again.FilePath).Count);
        again.AllowSending();
        WaitFor(() => again.AckedThrough == 25, "the newest ten taken");

        var batch = Assert.Single(collector.Batches);
        Assert.Equal(15, batch.GetProperty("dropped").GetInt64());
        Assert.Equal(Enumerable.Range(16, 10).Select(i => (long)i), collector.Seqs);
    }

    [Fact]
    public async Task Quit_sends_what_waits_in_a_last_try_and_gives_up_on_a_dead_server_within_its_bound()
    {
        await using var collector = await FakeCollector.StartAsync();
        var outbox = AnalyticsOutbox.Open(_folder.Path, Settings(collector.Url, interval: TimeSpan.FromHours(1)));
        outbox.AllowSending();
        AppendMany(outbox, 700);
        WaitFor(() => collector.Seqs.Count == 500, "the full batch");
        outbox.Close(TimeSpan.FromSeconds(1));
        Assert.Equal(Enumerable.Range(1, 700).Select(i => (long)i), collector.Seqs);

        collector.Mode = FakeCollector.Answer.Hang;
        var hung = AnalyticsOutbox.Open(_folder.Path, Settings(collector.Url, interval: TimeSpan.FromHours(1)));
        hung.AllowSending();
        AppendMany(hung, 5);
        var clock = Stopwatch.StartNew();
        hung.Close(TimeSpan.FromSeconds(1));
        Assert.InRange(clock.Elapsed, TimeSpan.Zero, TimeSpan.FromSeconds(2));

        using var reopened = AnalyticsOutbox.Open(_folder.Path, Settings(null));
        Assert.Equal(5, reopened.QueuedCount);
        Assert.Equal(705, reopened.LastSeq);
    }

    [Fact]
    public async Task With_nothing_to_send_the_sender_sleeps_and_still_sends_what_comes_later()
    {
        await using var collector = await FakeCollector.StartAsync();
        using var outbox = AnalyticsOutbox.Open(_folder.Path, Settings(collector.Url));
        outbox.AllowSending();
        AppendMany(outbox, 3);
        WaitFor(() => outbox.AckedThrough == 3, "the first events taken");

        // A second with the batch interval passed many times over and nothing queued.
        var before = SenderCpuTime();
        Thread.Sleep(1000);
        Assert.InRange(SenderCpuTime() - before, TimeSpan.Zero, TimeSpan.FromMilliseconds(300));

        AppendMany(outbox, 2);
        WaitFor(() => outbox.AckedThrough == 5, "the later events taken");
    }

    [Fact]
    public void Events_the_file_will_not_take_give_one_error_line_per_outage_and_take_no_seq()
    {
        using var outbox = AnalyticsOutbox.Open(_folder.Path, Settings(null));
        Execute(outbox.FilePath, "CREATE TRIGGER full BEFORE INSERT ON events BEGIN SELECT RAISE(ABORT, 'disk full'); END");
        AppendMany(outbox, 4);
        Execute(outbox.FilePath, "DROP TRIGGER full");
        AppendMany(outbox, 2);

        var error = Assert.Single(_errors);
        Assert.StartsWith("Analytics outbox: events not kept until the file can be written again: play_level: ", error);
        Assert.Contains("disk full", error);
        Assert.Equal(["Analytics outbox: events kept again, 4 were not"], _warnings);
        Assert.Equal([1L, 2L], OutboxRows(outbox.FilePath).Select(r => r.GetProperty("seq").GetInt64()));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("folder")]
    public void A_damaged_file_is_moved_aside_and_a_new_install_goes_on(string damage)
    {
        var path = _folder.File(AnalyticsOutbox.FileName);
        if (damage == "folder")
        {
            Directory.CreateDirectory(path);
        }
        else
        {
            File.WriteAllBytes(path, [.. Enumerable.Range(0, 8192).Select(i => (byte)(i * 7))]);
        }

        using var outbox = AnalyticsOutbox.Open(_folder.Path, Settings(null));
        outbox.Append("play_level", 1f, null);

        Assert.Equal(1, outbox.LastSeq);
        Assert.Single(Directory.GetFileSystemEntries(_folder.Path, AnalyticsOutbox.FileName + ".corrupt-*"));
        var error = Assert.Single(_errors);
        Assert.StartsWith("Analytics outbox unreadable (", error);
        Assert.Contains("moved aside: " + path + ".corrupt-", error);
    }

    private static void Execute(string path, string sql)
    {
        using var connection = AnalyticsOutbox.Connect(path);
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>The processor time of the process's outbox sender threads so far, from Linux's per-thread accounting.</summary>
    private static TimeSpan SenderCpuTime()
    {
        const double ticksPerSecond = 100;
        var ticks = 0L;
        foreach (var task in Directory.GetDirectories("/proc/self/task"))
        {
            try
            {
                // The kernel keeps the first 15 bytes of a thread's name.
                if (!File.ReadAllText(Path.Combine(task, "comm")).StartsWith("Analytics outbo", StringComparison.Ordinal))
                {
                    continue;
                }

                var stat = File.ReadAllText(Path.Combine(task, "stat"));
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                ticks += long.Parse(fields[11], System.Globalization.CultureInfo.InvariantCulture) + long.Parse(fields[12], System.Globalization.CultureInfo.InvariantCulture);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A thread that ended meanwhile.
            }
        }

        return TimeSpan.FromSeconds(ticks / ticksPerSecond);
    }

    /// <summary>The events an outbox file holds, oldest first.</summary>
    private static List<JsonElement> OutboxRows(string path)
    {
        using var connection = AnalyticsOutbox.Connect(path);
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT body FROM events ORDER BY seq";
        using var rows = command.ExecuteReader();
        var list = new List<JsonElement>();
        while (rows.Read())
        {
            list.Add(JsonDocument.Parse((byte[])rows.GetValue(0)).RootElement.Clone());
        }

        return list;
    }

    private sealed class ManualTime : TimeProvider
    {
        private long _ticks;

        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        public override long GetTimestamp() => _ticks;

        public void Advance(TimeSpan by) => _ticks += by.Ticks;
    }
}
