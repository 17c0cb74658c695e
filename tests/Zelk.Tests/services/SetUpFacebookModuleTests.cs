/*
 * Checks the states SetUpFacebookModule passes through while the app-events SDK starts: NotInit,
 * Initializing, then Initialized or back to NotInit. The SDK finishes on its own, but the module
 * changes state and calls back only when the dispatcher is pumped, so the tests call Init,
 * CompleteSdkStart and Pump in that order.
 */
using Sdks.AppEvents;
using Vexel;

namespace Zelk.Tests.services;

[Collection(nameof(FrameworkStatics))]
public sealed class SetUpFacebookModuleTests : IDisposable
{
    private readonly AppEventsFixture _sdk = new();
    private readonly SetUpFacebookModule _setUp = new();
    /// <summary>
    /// Stores the thread with the result, so a test can tell whether the callback came on the
    /// thread that pumps.
    /// </summary>
    private readonly List<(bool Ready, int Thread)> _callbacks = [];

    public void Dispose() => _sdk.Dispose();

    private void Callback(bool ready) => _callbacks.Add((ready, Environment.CurrentManagedThreadId));

    [Fact]
    public void A_start_completes_on_the_main_thread_at_the_next_pump()
    {
        _setUp.Init(Callback);
        Assert.Equal(SdkState.Initializing, _setUp.GetState());

        _sdk.CompleteSdkStart();

        Assert.True(_setUp.IsReady());
        // The SDK is ready, but the module's state waits for the pump, so IsReady and GetState
        // disagree in between.
        Assert.Equal(SdkState.Initializing, _setUp.GetState());
        Assert.Empty(_callbacks);

        _sdk.Dispatcher.Pump();

        Assert.Equal(SdkState.Initialized, _setUp.GetState());
        Assert.Equal([(true, Environment.CurrentManagedThreadId)], _callbacks);
        Assert.Equal(["Facebook init done", "Facebook AppID: app-1"], _sdk.Log.Messages);
        // The app id line is logged at Error level on a successful start too.
        Assert.Equal(LogLevel.Error, _sdk.Log.Entries[1].Level);
        Assert.Equal(1, _sdk.Activations());
    }

    [Fact]
    public void A_second_init_while_starting_only_logs_and_never_calls_back()
    {
        var second = new List<bool>();
        _setUp.Init(Callback);
        _setUp.Init(second.Add);

        _sdk.CompleteSdkStart();
        _sdk.Dispatcher.Pump();

        Assert.Contains("Call Init Facebook while initializing", _sdk.Log.Messages);
        Assert.Single(_callbacks);
        // The callback of the refused Init is dropped, not queued behind the first one.
        Assert.Empty(second);
    }

    [Fact]
    public void An_init_after_a_successful_start_only_logs()
    {
        _setUp.Init(Callback);
        _sdk.CompleteSdkStart();
        _sdk.Dispatcher.Pump();

        _setUp.Init(Callback);

        Assert.Equal("Call Init Facebook but initialized", _sdk.Log.Messages.Last());
        // Still the one call from the first start: an Init on a started module does not answer its
        // callback.
        Assert.Single(_callbacks);
        Assert.Equal(1, _sdk.Activations());
    }

    [Theory]
    [InlineData("")]
    [InlineData("  ")]
    public void A_failed_start_goes_back_to_not_initialised_and_a_later_init_starts_again(string appId)
    {
        // A blank app id makes the start fail, and the log then shows the id as null.
        _sdk.Configure(appId);
        _setUp.Init(Callback);
        _sdk.CompleteSdkStart();
        _sdk.Dispatcher.Pump();

        // Falling back to NotInit is what allows the later Init; left in Initializing, the module
        // would only log and return.
        Assert.Equal(SdkState.NotInit, _setUp.GetState());
        Assert.False(_setUp.IsReady());
        Assert.Equal([(false, Environment.CurrentManagedThreadId)], _callbacks);
        Assert.Equal(["Facebook init fail", "Facebook AppID: null"], _sdk.Log.Messages);
        Assert.All(_sdk.Log.Entries, e => Assert.Equal(LogLevel.Error, e.Level));

        _sdk.Configure("app-2");
        _setUp.Init(Callback);
        Assert.Equal(SdkState.Initializing, _setUp.GetState());
        _sdk.CompleteSdkStart();
        _sdk.Dispatcher.Pump();

        Assert.Equal(SdkState.Initialized, _setUp.GetState());
        Assert.True(_callbacks.Last().Ready);
        Assert.Equal("Facebook AppID: app-2", _sdk.Log.Messages.Last());
    }

    [Fact]
    public void An_sdk_started_already_makes_the_module_initialised_at_once()
    {
        // Lets the start through before Init is called. The wait below ensures the SDK has really
        // finished before the module looks at it.
        _sdk.Gate.SetResult();
        using var done = new ManualResetEventSlim();
        AppEventsSdk.Init(done.Set);
        Assert.True(done.Wait(TimeSpan.FromSeconds(10)));

        _setUp.Init(Callback);

        Assert.Equal(SdkState.Initialized, _setUp.GetState());
        // The callback has already run inside Init, with no pump.
        Assert.Equal([(true, Environment.CurrentManagedThreadId)], _callbacks);
        // This path logs no app id line, unlike a start made through the module.
        Assert.Equal(["Facebook init done"], _sdk.Log.Messages);
        Assert.Equal(1, _sdk.Activations());
    }

    [Fact]
    public void An_init_without_a_callback_still_starts_the_sdk()
    {
        _setUp.Init(null);
        _sdk.CompleteSdkStart();
        _sdk.Dispatcher.Pump();

        Assert.Equal(SdkState.Initialized, _setUp.GetState());
    }

    [Fact]
    public void The_mock_fails_at_once_and_skips_an_empty_callback()
    {
        var mock = new SetUpSdkMock();
        var results = new List<bool>();

        mock.Init(null);
        mock.Init(results.Add);

        // The one result comes from the second Init, which answers before it returns. The mock
        // ends in FailInit, where the real module goes back to NotInit.
        Assert.Equal([false], results);
        Assert.Equal(SdkState.FailInit, mock.GetState());
        Assert.False(mock.IsReady());
    }
}
