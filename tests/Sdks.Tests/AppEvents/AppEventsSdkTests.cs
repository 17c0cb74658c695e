using System.Text.Json;
using Sdks.AppEvents;

namespace Sdks.Tests.AppEvents;

[Collection(nameof(SdkStatics))]
public sealed class AppEventsSdkTests : IDisposable
{
    private static readonly TimeSpan s_waitLimit = TimeSpan.FromSeconds(10);
    private readonly TempFolder _folder = new();

    public AppEventsSdkTests() => AppEventsSdk.Reset();

    public void Dispose()
    {
        AppEventsSdk.Reset();
        _folder.Dispose();
    }

    private static int InitAndWait()
    {
        using var done = new ManualResetEventSlim();
        var callbackThread = -1;
        AppEventsSdk.Init(() =>
        {
            callbackThread = Environment.CurrentManagedThreadId;
            done.Set();
        });
        Assert.True(done.Wait(s_waitLimit), "the init callback never came");
        return callbackThread;
    }

    [Fact]
    public void Init_completes_on_a_worker_thread_and_events_are_appended_as_json_lines_in_order()
    {
        AppEventsSdk.Configure(new AppEventsSettings { AppId = "app-1", DataFolder = _folder.Path });
        var before = DateTimeOffset.Now.AddSeconds(-1);

        var callbackThread = InitAndWait();

        Assert.NotEqual(Environment.CurrentManagedThreadId, callbackThread);
        Assert.True(AppEventsSdk.IsInitialized);
        Assert.Equal("app-1", AppEventsSdk.AppId);

        AppEventsSdk.LogAppEvent("play_level", 1f, new Dictionary<string, object> { ["level"] = 4, ["isWin"] = true, ["who"] = "me" });
        AppEventsSdk.LogAppEvent("no_value");

        var lines = File.ReadAllLines(Path.Combine(_folder.Path, AppEventsSdk.EventsFileName));
        Assert.Equal(2, lines.Length);
        var events = AppEventsSdk.ReadEvents();
        Assert.Equal(["play_level", "no_value"], events.Select(e => e.Name));
        Assert.Equal(1f, events[0].Value);
        Assert.Equal(4, events[0].Parameters["level"].GetInt32());
        Assert.True(events[0].Parameters["isWin"].GetBoolean());
        Assert.Equal("me", events[0].Parameters["who"].GetString());
        Assert.Null(events[1].Value);
        Assert.Empty(events[1].Parameters);
        Assert.InRange(events[0].Time, before, DateTimeOffset.Now.AddSeconds(1));
    }

    [Theory]
    [InlineData("", true)]
    [InlineData("   ", true)]
    [InlineData("app-1", false)]
    public void Init_fails_without_an_app_id_or_a_data_folder(string appId, bool withFolder)
    {
        AppEventsSdk.Configure(new AppEventsSettings { AppId = appId, DataFolder = withFolder ? _folder.Path : null });

        InitAndWait();

        Assert.False(AppEventsSdk.IsInitialized);
        Assert.Throws<InvalidOperationException>(() => AppEventsSdk.LogAppEvent("lost"));
        Assert.Empty(Directory.GetFiles(_folder.Path));
    }

    public static TheoryData<Task> BrokenGates => [Task.FromException(new InvalidOperationException("host failed")), Task.FromCanceled(new CancellationToken(true))];

    [Theory]
    [MemberData(nameof(BrokenGates))]
    public void A_gate_that_fails_still_completes_the_init_as_a_failure(Task gate)
    {
        AppEventsSdk.Configure(new AppEventsSettings { AppId = "app-1", DataFolder = _folder.Path, InitGate = gate });

        InitAndWait();

        Assert.False(AppEventsSdk.IsInitialized);
    }

    [Fact]
    public void A_data_folder_that_is_not_a_path_still_completes_the_init_as_a_failure()
    {
        AppEventsSdk.Configure(new AppEventsSettings { AppId = "app-1", DataFolder = "bad\0folder" });

        InitAndWait();

        Assert.False(AppEventsSdk.IsInitialized);
    }

    [Fact]
    public void A_line_torn_by_a_crash_is_skipped_and_the_next_event_gets_its_own_line()
    {
        AppEventsSdk.Configure(new AppEventsSettings { AppId = "app-1", DataFolder = _folder.Path });
        InitAndWait();
        AppEventsSdk.LogAppEvent("before");
        File.AppendAllText(AppEventsSdk.EventsFilePath!, "{\"name\":\"torn\",\"val");

        AppEventsSdk.LogAppEvent("after", 2f);

        Assert.Equal(["before", "after"], AppEventsSdk.ReadEvents().Select(e => e.Name));
        Assert.Equal(3, File.ReadAllLines(AppEventsSdk.EventsFilePath!).Length);
    }

    [Fact]
    public void A_failed_init_can_be_tried_again_with_better_settings()
    {
        InitAndWait();
        Assert.False(AppEventsSdk.IsInitialized);

        AppEventsSdk.Configure(new AppEventsSettings { AppId = "app-1", DataFolder = _folder.Path });
        InitAndWait();

        Assert.True(AppEventsSdk.IsInitialized);
    }

    [Fact]
    public void The_init_gate_holds_initialisation_back()
    {
        var gate = new TaskCompletionSource();
        AppEventsSdk.Configure(new AppEventsSettings { AppId = "app-1", DataFolder = _folder.Path, InitGate = gate.Task });
        using var done = new ManualResetEventSlim();

        AppEventsSdk.Init(done.Set);

        Assert.False(done.IsSet);
        Assert.False(AppEventsSdk.IsInitialized);
        gate.SetResult();
        Assert.True(done.Wait(s_waitLimit));
        Assert.True(AppEventsSdk.IsInitialized);
    }

    [Fact]
    public void An_init_that_ends_after_a_reset_changes_nothing()
    {
        var gate = new TaskCompletionSource();
        AppEventsSdk.Configure(new AppEventsSettings { AppId = "app-1", DataFolder = _folder.Path, InitGate = gate.Task });
        var called = false;
        AppEventsSdk.Init(() => called = true);

        AppEventsSdk.Reset();
        AppEventsSdk.Configure(new AppEventsSettings { AppId = "app-1", DataFolder = _folder.Path });
        gate.SetResult();
        InitAndWait();

        Assert.True(AppEventsSdk.IsInitialized);
        Assert.False(called);
    }

    [Fact]
    public void Each_line_holds_its_event_alone_with_values_written_as_the_serializer_writes_them()
    {
        AppEventsSdk.Configure(new AppEventsSettings { AppId = "app-1", DataFolder = _folder.Path });
        InitAndWait();
        const string text = "<a href=\"x\">& \u00fcn\u00ef \u2028</a>";

        AppEventsSdk.LogAppEvent("a_long_event_name_first", 2.5f, new Dictionary<string, object> { ["text"] = text, ["big"] = long.MaxValue, ["no"] = false, ["list"] = new[] { 1, 2 } });
        AppEventsSdk.LogAppEvent("b");

        var lines = File.ReadAllLines(Path.Combine(_folder.Path, AppEventsSdk.EventsFileName));
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("{\"name\":\"a_long_event_name_first\",\"value\":2.5,\"parameters\":{\"text\":" + JsonSerializer.Serialize(text) + ",\"big\":9223372036854775807,\"no\":false,\"list\":[1,2]},\"time\":", lines[0]);
        Assert.Matches("^\\{\"name\":\"b\",\"value\":null,\"parameters\":\\{\\},\"time\":\"[^\"]+\"\\}$", lines[1]);
    }

    [Fact]
    public void Odd_values_are_written_as_text_and_a_non_finite_value_as_null()
    {
        AppEventsSdk.Configure(new AppEventsSettings { AppId = "app-1", DataFolder = _folder.Path });
        InitAndWait();

        AppEventsSdk.LogAppEvent("odd", float.NaN, new Dictionary<string, object> { ["type"] = typeof(int), ["nan"] = double.NaN });

        var logged = Assert.Single(AppEventsSdk.ReadEvents());
        Assert.Null(logged.Value);
        Assert.Equal("System.Int32", logged.Parameters["type"].GetString());
        Assert.Equal("NaN", logged.Parameters["nan"].GetString());
    }

    [Fact]
    public void Activating_the_app_logs_the_activation_event()
    {
        AppEventsSdk.Configure(new AppEventsSettings { AppId = "app-1", DataFolder = _folder.Path });
        InitAndWait();

        AppEventsSdk.ActivateApp();

        Assert.Equal(AppEventsSdk.ActivateAppEventName, Assert.Single(AppEventsSdk.ReadEvents()).Name);
    }
}
