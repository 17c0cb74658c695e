using System.Text.Json;
using Microsoft.Data.Sqlite;
using Sdks.AppEvents;
using Sdks.Outbox;
using Vexel;

namespace Zelk.Tests.services;

/// <summary>
/// A fresh app-events SDK writing into a temporary folder, with an analytics outbox there that sends nothing, a
/// main-thread dispatcher bound to the test's thread and the log in memory. The SDK's start can be held back with
/// <see cref="Gate"/>.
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
        AppEventsSdk.Configure(new AppEventsSettings { AppId = appId, DataFolder = _folder.Path, InitGate = Gate.Task, Outbox = new OutboxSettings() });
    }

    /// <summary>Lets the SDK finish starting and waits until its completion is queued on the dispatcher.</summary>
    public void CompleteSdkStart()
    {
        Gate.TrySetResult();
        Assert.True(SpinWait.SpinUntil(() => Dispatcher.PendingCount > 0, s_waitLimit), "the SDK never completed");
    }

    /// <summary>The written events, without the SDK's own activation lines.</summary>
    public List<AppEventRecord> Written() => AppEventsSdk.ReadEvents().Where(e => e.Name != AppEventsSdk.ActivateAppEventName).ToList();

    /// <summary>The names of the events in the outbox file, oldest first and without the activations, read on a connection of its own.</summary>
    public List<string> OutboxNames()
    {
        using var connection = new SqliteConnection("Data Source=" + Path.Combine(_folder.Path, AnalyticsOutbox.FileName) + ";Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT body FROM events ORDER BY seq";
        using var rows = command.ExecuteReader();
        var names = new List<string>();
        while (rows.Read())
        {
            using var body = JsonDocument.Parse((byte[])rows.GetValue(0));
            names.Add(body.RootElement.GetProperty("name").GetString()!);
        }

        return names.Where(n => n != AppEventsSdk.ActivateAppEventName).ToList();
    }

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
