using Sdks.AppEvents;
using Vexel;

namespace Zelk.Tests.services;

/// <summary>
/// A fresh app-events SDK writing into a temporary folder, a main-thread dispatcher bound to the test's thread
/// and the log in memory. The SDK's start can be held back with <see cref="Gate"/>.
/// </summary>
public sealed class AppEventsFixture : IDisposable
{
    private static readonly TimeSpan s_waitLimit = TimeSpan.FromSeconds(10);
    private readonly MainThreadDispatcher _previous = MainThreadDispatcher.Current;
    private readonly TempFolder _folder = new();

    public AppEventsFixture(string appId = "app-1")
    {
        AppEventsSdk.Reset();
        Vexel.Log.Reset();
        Vexel.Log.RemoveSink(Vexel.Log.Sinks[0]);
        Vexel.Log.AddSink(Log);
        MainThreadDispatcher.Current = Dispatcher;
        Dispatcher.Bind();
        Configure(appId);
    }

    public MemoryLogSink Log { get; } = new();

    public MainThreadDispatcher Dispatcher { get; } = new();

    public TaskCompletionSource Gate { get; private set; } = new();

    public void Configure(string appId)
    {
        Gate = new TaskCompletionSource();
        AppEventsSdk.Configure(new AppEventsSettings { AppId = appId, DataFolder = _folder.Path, InitGate = Gate.Task });
    }

    /// <summary>Lets the SDK finish starting and waits until its completion is queued on the dispatcher.</summary>
    public void CompleteSdkStart()
    {
        Gate.TrySetResult();
        Assert.True(SpinWait.SpinUntil(() => Dispatcher.PendingCount > 0, s_waitLimit), "the SDK never completed");
    }

    /// <summary>The written events, without the SDK's own activation lines.</summary>
    public List<AppEventRecord> Written() => AppEventsSdk.ReadEvents().Where(e => e.Name != AppEventsSdk.ActivateAppEventName).ToList();

    public int Activations() => AppEventsSdk.ReadEvents().Count(e => e.Name == AppEventsSdk.ActivateAppEventName);

    public void Dispose()
    {
        Gate.TrySetResult();
        AppEventsSdk.Reset();
        MainThreadDispatcher.Current = _previous;
        Vexel.Log.Reset();
        _folder.Dispose();
    }
}
