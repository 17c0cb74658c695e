using Sdks.Outbox;

namespace Sdks.AppEvents;

/// <summary>What the host gives the app-events SDK before <see cref="AppEventsSdk.Init"/>.</summary>
public sealed class AppEventsSettings
{
    /// <summary>The app's identifier with the app-events service; initialisation fails while it is blank.</summary>
    public string AppId { get; init; } = string.Empty;

    /// <summary>Where the event log file goes; initialisation fails without one.</summary>
    public string? DataFolder { get; init; }

    /// <summary>Initialisation completes only once this task has ended, so a host can hold it back; it fails when the task does.</summary>
    public Task InitGate { get; init; } = Task.CompletedTask;

    /// <summary>With a data folder, every logged event and user property also goes into the analytics outbox there; null keeps none.</summary>
    public OutboxSettings? Outbox { get; init; }
}
