/*
 * Exercises the time server module over real loopback HTTP while the test steps a headless engine
 * by hand. A test sets an address and a mode, starts a request and steps the scope until the
 * callback has added to _results, then checks the time held and the log. Replies come from a
 * ZelkServer with a fixed clock or from the StubServer shared by the class. Engine time moves only
 * through the scope's steps, so time-outs and request intervals are exact and need no real
 * waiting.
 */
using System.Globalization;
using Vexel;
using Zelk.Server;
using Zelk.Testing;

namespace Zelk.Tests.modules;

[Collection(nameof(FrameworkStatics))]
public sealed class TimeServerModuleTests : IClassFixture<StubServer>, IDisposable
{
    /// <summary>
    /// One stub serves the whole class, so its hit count carries over from test to test and has to
    /// be compared with an earlier reading.
    /// </summary>
    private readonly StubServer _stub;
    private readonly EngineScope _scope = new();
    private readonly TimeServerModule _time;
    private readonly List<bool> _results = [];

    /// <summary>
    /// The scope is a field initializer and so exists before this body runs, which matters because
    /// the scene object is created here.
    /// </summary>
    public TimeServerModuleTests(StubServer stub)
    {
        _stub = stub;
        _time = new TimeServerModule(new SceneObject("Hub").AddComponent<Runner>(), new JsonSerializerModule());
        _scope.Step();
    }

    /// <summary>
    /// Four failures in two modes give eight cases. The last value is what the callback should
    /// report: a failed request is false in AllOnline but true in Mix, where the device clock will
    /// do.
    /// </summary>
    public static TheoryData<string, TimeCheckType, bool> Failures
    {
        get
        {
            var data = new TheoryData<string, TimeCheckType, bool>();
            foreach (var failure in new[] { "unreachable", "status 500", "json body", "slower than the time-out" })
            {
                data.Add(failure, TimeCheckType.AllOnline, false);
                data.Add(failure, TimeCheckType.Mix, true);
            }

            return data;
        }
    }

    public void Dispose() => _scope.Dispose();

    [Theory]
    [InlineData(1622548800L)]
    [InlineData(0L)]
    [InlineData(-86401L)]
    public async Task A_reply_of_the_endpoint_server_is_the_time_held_in_utc_and_local(long seconds)
    {
        // The negative case lies before 1970: -86401 is one day and one second before the epoch,
        // 1969-12-30 23:59:59 UTC.
        var instant = DateTimeOffset.FromUnixTimeSeconds(seconds);
        // Port 0 lets the system pick a free port, so the address has to be read from the running
        // server.
        await using var server = await ZelkServer.StartAsync(new ServerOptions { Port = 0, Log = TextWriter.Null, Time = new FixedTime(instant) });
        var culture = CultureInfo.CurrentCulture;
        // The two date lines are logged in the current culture and the seconds in the invariant
        // one; a culture with its own date format tells them apart.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            _time.SetServerURL(new Uri(server.BaseAddress, TimeServerModule.REQUEST_PATH).AbsoluteUri);
            _time.SetCheckType(TimeCheckType.AllOnline);
            _time.RequestTimeNow(_results.Add);
            _scope.StepUntil(() => _results.Count > 0);

            Assert.Equal([true], _results);
            Assert.True(_time.IsHaveTimeNow());
            Assert.Equal(instant.UtcDateTime, _time.GetTimeNow());
            // DateTime equality compares ticks and ignores Kind, so Kind needs its own check.
            Assert.Equal(DateTimeKind.Utc, _time.GetTimeNow().Kind);
            Assert.Equal(instant.UtcDateTime.ToLocalTime(), _time.GetTimeNowToLocal());
            var messages = _scope.LogSink.Messages.ToList();
            Assert.Contains("TimeServer: " + seconds.ToString(CultureInfo.InvariantCulture), messages);
            Assert.Contains("Time Server now:" + instant.UtcDateTime.ToString(CultureInfo.GetCultureInfo("de-DE")), messages);
            Assert.Contains("Time Server to Local now:" + instant.UtcDateTime.ToLocalTime().ToString(CultureInfo.GetCultureInfo("de-DE")), messages);
            Assert.Contains(messages, m => m.StartsWith("time run:", StringComparison.Ordinal));

            // A snapshot of the reply: later frames do not move it.
            _scope.Step(120);
            Assert.Equal(instant.UtcDateTime, _time.GetTimeNow());
        }
        finally
        {
            // Put back even when an assertion fails, or later code would run under the German
            // culture.
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Theory]
    [InlineData(" +42 \n", 42L)]
    [InlineData("-0", 0L)]
    [InlineData("99999999999999999", null)]
    [InlineData("1.5", null)]
    [InlineData("  ", null)]
    public void The_reply_is_signed_decimal_seconds_within_the_calendar(string body, long? seconds)
    {
        // A sign and surrounding white space are accepted, a fraction or a blank body is not.
        // Seventeen nines fit in a long but lie past the year 9999, so they fail at the conversion
        // to a date.
        _time.SetCheckType(TimeCheckType.AllOnline);
        _time.SetServerURL(_stub.Body(body) + TimeServerModule.REQUEST_PATH);

        _time.RequestTimeNow(_results.Add);
        _scope.StepUntil(() => _results.Count > 0);

        Assert.Equal([seconds is not null], _results);
        Assert.Equal(seconds is not null, _time.IsHaveTimeNow());
        if (seconds is { } value)
        {
            Assert.Equal(DateTimeOffset.FromUnixTimeSeconds(value).UtcDateTime, _time.GetTimeNow());
        }
        else
        {
            Assert.Contains("error to long", _scope.LogSink.Messages);
        }
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_request_logs_why_reports_by_mode_and_falls_back_to_the_device_clock(string failure, TimeCheckType mode, bool reported)
    {
        var web = _scope.Engine.GetSystem<WebRequestSystem>()!;
        // This limit counts engine time, so the zero-length frames of StepUntil never reach it.
        web.Timeout = TimeSpan.FromSeconds(1);
        _time.SetCheckType(mode);
        // A name that matches no arm gets the address that never answers, so a new failure needs
        // an arm here as well as an entry in Failures.
        _time.SetServerURL(failure switch
        {
            "unreachable" => StubServer.Unreachable(),
            "status 500" => _stub.Status(500),
            "json body" => _stub.Body("{\"time\": 1622548800}"),
            _ => _stub.Hold,
        } + TimeServerModule.REQUEST_PATH);

        _time.RequestTimeNow(_results.Add);
        if (failure == "slower than the time-out")
        {
            // A request while one is in flight is dropped, callback and all.
            _time.RequestTimeNow(_results.Add);
            Assert.Equal(1, web.InFlightCount);
            // Three frames of 0.3 s make 0.9 s, just under the limit of 1 s, so nothing is
            // reported yet. The next 0.2 s makes 1.1 s and ends the request.
            _scope.Step(3, delta: 0.3f);
            Assert.Empty(_results);
            _scope.Step(delta: 0.2f);
        }
        else
        {
            _scope.StepUntil(() => _results.Count > 0);
        }

        // A single answer also shows that the callback of the dropped second request never ran.
        Assert.Equal([reported], _results);
        Assert.False(_time.IsHaveTimeNow());
        Assert.InRange(_time.GetTimeNowToLocal(), DateTime.Now.AddMinutes(-1), DateTime.Now);
        // With no server time held, this getter also gives the device's local time. The upper
        // bound is read after the getter, so it cannot be the earlier of the two.
        Assert.InRange(_time.GetTimeNow(), DateTime.Now.AddMinutes(-1), DateTime.Now);
        var line = failure == "json body" ? "error to long" : "Error get time server: ";
        Assert.Single(_scope.LogSink.Messages, m => m.StartsWith(line, StringComparison.Ordinal));
        if (failure == "slower than the time-out")
        {
            Assert.Contains("Error get time server: Request timed out after 1 s", _scope.LogSink.Messages);
        }
    }

    [Fact]
    public void Offline_mode_never_asks_the_endpoint_and_reports_the_device_clock_once_an_interval()
    {
        // The endpoint would give a valid time, so a stray request would show both in the hit
        // count and in IsHaveTimeNow. No mode is set here: the test relies on the module's initial
        // one.
        _time.SetServerURL(_stub.Body("1622548800") + TimeServerModule.REQUEST_PATH);
        var hits = _stub.Hits;

        _time.RequestTimeAuto(60f, _results.Add);
        _scope.StepFor(150, delta: 0.5f);

        // Reports fall at 0, 60 and 120 s; the next would be due at 180 s, after the 150 s stepped
        // here.
        Assert.Equal([true, true, true], _results);
        Assert.Equal(hits, _stub.Hits);
        Assert.False(_time.IsHaveTimeNow());
        Assert.InRange(_time.GetTimeNow(), DateTime.Now.AddMinutes(-1), DateTime.Now);
    }

    [Fact]
    public void Mix_with_the_server_down_starts_on_the_device_clock_and_asks_again_once_an_interval()
    {
        var retention = new RetentionModule(new PlayerPrefsModule(new JsonSerializerModule()), _time);
        _time.SetServerURL(StubServer.Unreachable() + TimeServerModule.REQUEST_PATH);
        _time.SetCheckType(TimeCheckType.Mix);
        // In Mix the callback gets true although the request failed, and that is what lets the
        // retention module take its first stamp from the device clock.
        _time.RequestTimeAuto(60f, ok =>
        {
            _results.Add(ok);
            if (ok)
            {
                retention.UpdateTimeNow();
            }
        });

        // StepFor stops the engine clock while a request is in flight, so slow connection failures
        // do not shift the 60 s schedule.
        _scope.StepFor(150, delta: 0.5f);

        Assert.Equal([true, true, true], _results);
        Assert.Equal(3, _scope.LogSink.Messages.Count(m => m.StartsWith("Error get time server: ", StringComparison.Ordinal)));
        // If nothing was stored, the default of 0 ticks gives the year 1 and fails the range
        // check.
        var first = new DateTime(long.Parse(Prefs.GetString(RetentionModule.FIRST_TIME_KEY, "0"), CultureInfo.InvariantCulture));
        Assert.InRange(first, DateTime.Now.AddMinutes(-1), DateTime.Now);
        Assert.Equal((1, 1), (retention.GetCountDate(), retention.GetCountDay()));
    }

    [Fact]
    public void The_default_endpoint_is_the_local_server_unless_the_setting_names_another_host()
    {
        Assert.Equal("http://127.0.0.1:5080/helper/get_time_utc", TimeServerModule.REQUEST_URL);
        Assert.Equal(TimeServerModule.REQUEST_URL, _time.serverURL);

        using var folder = new TempFolder();
        var settings = Path.Combine(folder.Path, "settings.json");
        File.WriteAllText(settings, "{\"" + TimeServerModule.HOST_SETTING + "\": \"http://127.0.0.1:6000/\"}");
        Settings.FilePath = settings;
        // The address is worked out when read, so it follows the new settings file, and the host's
        // trailing slash is not doubled.
        Assert.Equal("http://127.0.0.1:6000/helper/get_time_utc", TimeServerModule.REQUEST_URL);
    }

    /// <summary>
    /// An empty component that gives the module something in the scene to be built on.
    /// </summary>
    private sealed class Runner : Component;

    private sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}
