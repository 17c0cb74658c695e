using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Vexel.Tests.Tasks;

namespace Vexel.Tests.Web;

[Collection(nameof(EngineStatics))]
public sealed class WebRequestTests : IClassFixture<LocalServer>, IDisposable
{
    private const string Unsupported = "Unsupported address: only absolute http and https addresses are fetched";
    private static readonly TimeSpan s_bound = TimeSpan.FromSeconds(10);

    private readonly LocalServer _server;
    private readonly EngineScope _t = new();
    private readonly TaskHost _host;
    private readonly WebRequestSystem _web;
    private readonly List<string> _journal = [];
    private readonly int _mainThread = Environment.CurrentManagedThreadId;

    public WebRequestTests(LocalServer server)
    {
        _server = server;
        _host = new SceneObject("host").AddComponent<TaskHost>();
        _t.Step();
        _web = _t.Engine.GetSystem<WebRequestSystem>()!;
    }

    public static TheoryData<string> TaskEndings =>
    [
        "destroy the component",
        "destroy the object",
        "disable the component",
        "deactivate the object",
        "stop the task",
        "stop the outer task",
    ];

    public void Dispose() => _t.Dispose();

    [Fact]
    public void A_task_gets_the_reply_on_the_main_thread_on_a_later_frame()
    {
        var request = WebRequest.Get(_server.Url("/text"));
        _host.StartTask(Fetch(request));
        Assert.True(request.IsSent);
        Assert.Equal(WebRequestResult.InProgress, request.Result);

        StepUntilDone(request);
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal(string.Empty, request.Error);
        Assert.Equal(LocalServer.Greeting, request.Text);
        Assert.Equal(Encoding.UTF8.GetBytes(LocalServer.Greeting), request.Bytes);
        Assert.True(Clock.FrameCount > 1);
        Assert.Equal(["sent@1", $"resumed@{Clock.FrameCount} on {_mainThread}"], _journal);
        Assert.Equal(0, _web.InFlightCount);
    }

    [Theory]
    [InlineData(201, WebRequestResult.Success, "")]
    [InlineData(404, WebRequestResult.ProtocolError, "HTTP/1.1 404 Not Found")]
    [InlineData(500, WebRequestResult.ProtocolError, "HTTP/1.1 500 Internal Server Error")]
    public void A_status_of_400_or_more_is_a_protocol_error_that_keeps_the_body(int status, WebRequestResult result, string error)
    {
        var request = WebRequest.Get(_server.Url("/status/" + status)).Send();
        StepUntilDone(request);
        Assert.Equal(result, request.Result);
        Assert.Equal(status, request.StatusCode);
        Assert.Equal(error, request.Error);
        Assert.Equal("status " + status, request.Text);
    }

    [Fact]
    public void A_refused_connection_is_a_connection_error()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();

        var request = WebRequest.Get($"http://127.0.0.1:{port}/text").Send();
        StepUntilDone(request);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(0, request.StatusCode);
        Assert.StartsWith("Connection error: ", request.Error, StringComparison.Ordinal);
        Assert.Contains("refused", request.Error, StringComparison.OrdinalIgnoreCase);
        Assert.Empty(request.Bytes);
    }

    [Theory]
    [InlineData(1.0, 100.0)]
    [InlineData(null, 1.0)]
    public void A_reply_slower_than_the_time_out_ends_as_a_connection_error_and_closes_the_connection(double? own, double ofSystem)
    {
        _web.Timeout = TimeSpan.FromSeconds(ofSystem);
        var hold = _server.NewHold("slow");
        var request = WebRequest.Get(_server.Url("/hold/slow"));
        if (own is { } seconds)
        {
            request.Timeout = TimeSpan.FromSeconds(seconds);
        }

        _host.StartTask(Fetch(request));
        hold.WaitArrived();
        _t.Step(3, delta: 0.25f);
        Assert.False(request.IsDone);

        _t.Step(delta: 0.3f);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request timed out after 1 s", request.Error);
        Assert.Equal(0, request.StatusCode);
        Assert.Equal(2, _journal.Count);
        hold.WaitAborted();
    }

    [Theory]
    [InlineData(8 << 20, false, 0L, true)]
    [InlineData(1 << 20, true, 1L << 20, true)]
    [InlineData((1 << 20) + 1, true, 1L << 20, false)]
    [InlineData((1 << 20) + 1, false, 1L << 20, false)]
    public void A_body_over_the_limit_is_an_error_whether_or_not_its_length_is_declared(int length, bool chunked, long limit, bool fits)
    {
        if (limit > 0)
        {
            _web.MaxBodyBytes = limit;
        }

        var request = WebRequest.Get(_server.Url($"/bytes/{length}?chunked={chunked}")).Send();
        StepUntilDone(request);
        Assert.Equal(200, request.StatusCode);
        if (fits)
        {
            Assert.Equal(WebRequestResult.Success, request.Result);
            Assert.Equal(LocalServer.Pattern(length), request.Bytes);
        }
        else
        {
            Assert.Equal(WebRequestResult.ConnectionError, request.Result);
            Assert.Equal($"Reply body larger than the limit of {limit} bytes", request.Error);
            Assert.Empty(request.Bytes);
        }
    }

    [Fact]
    public void A_declared_length_over_the_limit_fails_before_the_body_is_read()
    {
        _web.MaxBodyBytes = 1 << 20;
        var request = WebRequest.Get(_server.Url("/declared/" + (1L << 40))).Send();
        StepUntilDone(request);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Reply body larger than the limit of 1048576 bytes", request.Error);
    }

    [Fact]
    public async Task A_large_declared_length_under_the_limit_reserves_memory_only_as_the_body_arrives()
    {
        const long declared = 512L << 20;
        _web.MaxBodyBytes = 1L << 30;
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var before = GC.GetTotalAllocatedBytes(precise: true);
        var request = WebRequest.Get($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/").Send();

        // Headers and a kilobyte, then an orderly end of the stream: the client reads all of it before it fails.
        using (var connection = await listener.AcceptTcpClientAsync().WaitAsync(s_bound))
        {
            var stream = connection.GetStream();
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {declared}\r\n\r\n"));
            await stream.WriteAsync(LocalServer.Pattern(1024));
            connection.Client.Shutdown(SocketShutdown.Send);
            StepUntilDone(request);
        }

        var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(200, request.StatusCode);
        // Everything the process allocated meanwhile, other tests included: far below the declared length.
        Assert.True(allocated < declared / 8, $"{allocated} bytes allocated for a reply that sent 1 KiB");
    }

    [Theory]
    [InlineData("66FFFE6F", "f\uFFFD\uFFFDo")]
    [InlineData("41E29C", "A\uFFFD")]
    [InlineData("EFBBBF3432", "42")]
    public void The_body_reads_as_utf8_text_whatever_its_bytes(string hex, string text)
    {
        var request = WebRequest.Get(_server.Url("/raw/" + hex)).Send();
        StepUntilDone(request);
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(Convert.FromHexString(hex), request.Bytes);
        Assert.Equal(text, request.Text);
    }

    [Theory]
    [MemberData(nameof(TaskEndings))]
    public void A_request_whose_task_ends_is_aborted_and_the_task_never_resumes(string ending)
    {
        var hold = _server.NewHold("owned");
        var request = WebRequest.Get(_server.Url("/hold/owned"));
        var task = _host.StartTask(ending == "stop the outer task" ? Outer(request) : Fetch(request));
        hold.WaitArrived();

        switch (ending)
        {
            case "destroy the component": _host.Destroy(); break;
            case "destroy the object": _host.Object.Destroy(); break;
            case "disable the component": _host.Enabled = false; break;
            case "deactivate the object": _host.Object.SetActive(false); break;
            default: task.Stop(); break;
        }

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request aborted", request.Error);
        hold.WaitAborted();
        StepUntil(() => _web.InFlightCount == 0);
        Assert.Equal(["sent@1"], _journal);
    }

    [Fact]
    public void Quitting_aborts_every_request_in_flight_and_sends_none_after()
    {
        var owned = _server.NewHold("quit-owned");
        var loose = _server.NewHold("quit-loose");
        var byTask = WebRequest.Get(_server.Url("/hold/quit-owned"));
        _host.StartTask(Fetch(byTask));
        var sentAlone = WebRequest.Get(_server.Url("/hold/quit-loose")).Send();
        owned.WaitArrived();
        loose.WaitArrived();

        _t.Engine.Quit();
        _t.Step();
        Assert.Equal("Request aborted", byTask.Error);
        Assert.Equal("Request aborted", sentAlone.Error);
        owned.WaitAborted();
        loose.WaitAborted();

        var late = WebRequest.Get(_server.Url("/text")).Send();
        Assert.True(late.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, late.Result);
        Assert.Equal("Request not sent: the engine has quit", late.Error);
        Assert.Equal(["sent@1"], _journal);
    }

    [Fact]
    public void A_request_sent_before_a_task_yields_it_is_not_sent_again()
    {
        const string path = "/raw/6F6E6365";
        var request = WebRequest.Get(_server.Url(path)).Send();
        StepUntilDone(request);

        _host.StartTask(Fetch(request));
        var yieldedAt = Clock.FrameCount;
        _t.Step();
        Assert.Equal("once", request.Text);
        Assert.Equal([$"sent@{yieldedAt}", $"resumed@{yieldedAt + 1} on {_mainThread}"], _journal);
        Assert.Equal(1, _server.Hits(path));
    }

    [Theory]
    [InlineData(null, "No address given")]
    [InlineData("", "No address given")]
    [InlineData("  ", "No address given")]
    [InlineData("file:///etc/hostname", Unsupported)]
    [InlineData("ftp://127.0.0.1/file", Unsupported)]
    [InlineData("javascript:alert(1)", Unsupported)]
    [InlineData("relative/path", Unsupported)]
    [InlineData("/rooted/path", Unsupported)]
    [InlineData("http://", Unsupported)]
    [InlineData("http://[::1", Unsupported)]
    public void Only_absolute_http_and_https_addresses_are_sent_and_others_fail_at_once(string? url, string error)
    {
        var request = WebRequest.Get(url);
        _host.StartTask(Fetch(request));
        Assert.True(request.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(error, request.Error);
        Assert.Empty(request.Bytes);
        Assert.Equal(0, _web.InFlightCount);

        _t.Step();
        Assert.Equal(["sent@1", $"resumed@2 on {_mainThread}"], _journal);
    }

    [Theory]
    [InlineData(null, null, 10.0, 64L << 20, 0)]
    [InlineData("2.5", "1000", 2.5, 1000L, 0)]
    [InlineData("ten", "-1", 10.0, 64L << 20, 2)]
    [InlineData("0", "1e300", 10.0, 64L << 20, 2)]
    public void The_time_out_and_the_body_limit_come_from_the_settings(string? timeout, string? limit, double seconds, long bytes, int warnings)
    {
        var timeoutName = Vexel.Settings.EnvironmentName(WebRequestSystem.TimeoutSetting);
        var limitName = Vexel.Settings.EnvironmentName(WebRequestSystem.MaxBodyBytesSetting);
        var culture = CultureInfo.CurrentCulture;
        Environment.SetEnvironmentVariable(timeoutName, timeout);
        Environment.SetEnvironmentVariable(limitName, limit);
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            var system = new WebRequestSystem();
            Assert.Equal(TimeSpan.FromSeconds(seconds), system.Timeout);
            Assert.Equal(bytes, system.MaxBodyBytes);
            Assert.Equal(warnings, _t.LogSink.Entries.Count(e => e.Level == LogLevel.Warning));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
            Environment.SetEnvironmentVariable(timeoutName, null);
            Environment.SetEnvironmentVariable(limitName, null);
        }
    }

    private IEnumerator Fetch(WebRequest request)
    {
        _journal.Add("sent@" + Clock.FrameCount);
        yield return request;
        _journal.Add($"resumed@{Clock.FrameCount} on {Environment.CurrentManagedThreadId}");
    }

    private IEnumerator Outer(WebRequest request)
    {
        yield return Fetch(request);
        _journal.Add("outer resumed");
    }

    /// <summary>Steps frames that take no time until the request is done, so its time-out cannot pass while the server answers.</summary>
    private void StepUntilDone(WebRequest request) => StepUntil(() => request.IsDone);

    private void StepUntil(Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (!condition() && watch.Elapsed < s_bound)
        {
            _t.Step(delta: 0f);
        }

        Assert.True(condition(), "Not done within " + s_bound);
    }
}
