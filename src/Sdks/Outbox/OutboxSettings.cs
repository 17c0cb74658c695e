namespace Sdks.Outbox;

/// <summary>How the analytics outbox keeps and sends events; the defaults are the ones a game runs with.</summary>
public sealed class OutboxSettings
{
    public const int DefaultMaxQueuedEvents = 100_000;

    /// <summary>The most events one request carries.</summary>
    public const int MaxBatchEvents = 500;

    /// <summary>Where batches are posted, such as <c>http://127.0.0.1:5080/collect</c>; null keeps every event on the device.</summary>
    public Uri? CollectUrl { get; init; }

    /// <summary>Unsent events kept at most; past that the oldest go and the next batch counts them as dropped.</summary>
    public int MaxQueuedEvents { get; init; } = DefaultMaxQueuedEvents;

    /// <summary>A batch of fewer than <see cref="MaxBatchEvents"/> waits at most this long after the last send.</summary>
    public TimeSpan BatchInterval { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>A request with no answer within this time counts as failed and is tried again.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>The wait after the first failed try; it doubles with each further failure, with jitter, up to <see cref="MaxRetryDelay"/>.</summary>
    public TimeSpan FirstRetryDelay { get; init; } = TimeSpan.FromSeconds(1);

    public TimeSpan MaxRetryDelay { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>A pause at least this long ends the session, so the next resume starts a new one.</summary>
    public TimeSpan SessionTimeout { get; init; } = TimeSpan.FromMinutes(30);

    /// <summary>The clock behind event times and the session timeout.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>Receives warning lines (a server out of reach, once per outage); called from the sender's thread.</summary>
    public Action<string>? Warning { get; init; }

    /// <summary>Receives error lines (a refused batch, a damaged outbox file); called from any thread.</summary>
    public Action<string>? Error { get; init; }
}
