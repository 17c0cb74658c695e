using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Sdks.Outbox;

/// <summary>
/// Posts the outbox's events on a thread of its own: a batch once <see cref="OutboxSettings.MaxBatchEvents"/> wait or
/// <see cref="OutboxSettings.BatchInterval"/> has passed since the last send, only after consent. A 2xx answer marks
/// the batch taken; a 400 gives it up with an error line naming the server's reason (it counts as dropped in the next
/// batch); a 413 halves the batch, down to one event, which is then given up; anything else (a refused connection, a
/// time-out, a 5xx) keeps the events and tries again after an exponential back-off with jitter, with one warning line
/// per outage.
/// </summary>
internal sealed class OutboxSender
{
    private const int MaxReasonChars = 300;

    private readonly AnalyticsOutbox _outbox;
    private readonly OutboxSettings _settings;
    private readonly HttpClient _http;
    private readonly Thread _thread;
    private readonly ManualResetEventSlim _wake = new();
    private readonly CancellationTokenSource _stopping = new();
    private TimeSpan _lastTry;
    private SqliteConnection? _reader;
    private int _readerGeneration = -1;
    private int _limit = OutboxSettings.MaxBatchEvents;
    private int _failures;
    private long _retryAt;
    private long _lastSend;

    public OutboxSender(AnalyticsOutbox outbox, OutboxSettings settings)
    {
        _outbox = outbox;
        _settings = settings;
        _http = new HttpClient(new SocketsHttpHandler { PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30) })
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };
        _lastSend = Stopwatch.GetTimestamp();
        _thread = new Thread(Run) { IsBackground = true, Name = "Analytics outbox sender" };
        _thread.Start();
    }

    public void Wake() => _wake.Set();

    /// <summary>Ends the thread after its last try; waits at most a little longer than <paramref name="lastTry"/>.</summary>
    public void Stop(TimeSpan lastTry)
    {
        _lastTry = lastTry;
        _stopping.Cancel();
        _wake.Set();
        _thread.Join(lastTry + TimeSpan.FromMilliseconds(250));
    }

    private void Run()
    {
        try
        {
            while (!_stopping.IsCancellationRequested)
            {
                _wake.Wait(NextWait());
                _wake.Reset();
                if (_stopping.IsCancellationRequested || !IsDue())
                {
                    continue;
                }

                var outcome = SendOne(_settings.RequestTimeout, CancellationToken.None, warn: true);
                if (outcome == Outcome.Failed)
                {
                    ScheduleRetry();
                }
            }

            LastTry();
        }
        finally
        {
            _reader?.Dispose();
            _http.Dispose();
        }
    }

    /// <summary>
    /// At quit: sends what waits, ignoring the back-off, until it is all taken, a try fails or the time is up. A failure
    /// here is not logged: the events stay for the next launch.
    /// </summary>
    private void LastTry()
    {
        if (!_outbox.SendingAllowed || _lastTry <= TimeSpan.Zero)
        {
            return;
        }

        var deadline = Stopwatch.GetTimestamp() + (long)(_lastTry.TotalSeconds * Stopwatch.Frequency);
        using var timeUp = new CancellationTokenSource(_lastTry);
        while (!timeUp.IsCancellationRequested)
        {
            var left = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), deadline);
            if (left <= TimeSpan.Zero || SendOne(left < _settings.RequestTimeout ? left : _settings.RequestTimeout, timeUp.Token, warn: false) is not Outcome.Sent)
            {
                return;
            }
        }
    }

    private TimeSpan NextWait()
    {
        if (!_outbox.SendingAllowed)
        {
            return Timeout.InfiniteTimeSpan;
        }

        // Nothing to send is never due: look again an interval on, or when a full batch wakes the thread.
        if (_outbox.QueuedCount == 0)
        {
            return _settings.BatchInterval;
        }

        var now = Stopwatch.GetTimestamp();
        var due = _failures > 0 ? _retryAt : _lastSend + (long)(_settings.BatchInterval.TotalSeconds * Stopwatch.Frequency);
        if (_failures == 0 && _outbox.QueuedCount >= OutboxSettings.MaxBatchEvents)
        {
            return TimeSpan.Zero;
        }

        return due <= now ? TimeSpan.Zero : Stopwatch.GetElapsedTime(now, due);
    }

    private bool IsDue()
    {
        if (!_outbox.SendingAllowed || _outbox.QueuedCount == 0)
        {
            return false;
        }

        var now = Stopwatch.GetTimestamp();
        if (_failures > 0)
        {
            return now >= _retryAt;
        }

        return _outbox.QueuedCount >= OutboxSettings.MaxBatchEvents
            || Stopwatch.GetElapsedTime(_lastSend, now) >= _settings.BatchInterval;
    }

    private void ScheduleRetry()
    {
        _failures++;
        var doubled = _settings.FirstRetryDelay.TotalSeconds * Math.Pow(2, Math.Min(_failures - 1, 30));
        var capped = Math.Min(doubled, _settings.MaxRetryDelay.TotalSeconds);
        // Jitter over the upper half, so installs that lost the server together do not come back together.
        var delay = capped * (0.5 + (Random.Shared.NextDouble() * 0.5));
        _retryAt = Stopwatch.GetTimestamp() + (long)(delay * Stopwatch.Frequency);
    }

    private enum Outcome
    {
        Sent,
        Nothing,
        Failed,
    }

    private Outcome SendOne(TimeSpan timeout, CancellationToken stop, bool warn)
    {
        var (install, acked, generation) = _outbox.Marks();
        List<(long Seq, byte[] Body)> batch;
        try
        {
            batch = ReadBatch(generation);
        }
        catch (SqliteException e)
        {
            if (AnalyticsOutbox.IsDamage(e))
            {
                _outbox.ReportDamage(e.Message);
            }

            return Outcome.Failed;
        }

        if (batch.Count == 0)
        {
            return Outcome.Nothing;
        }

        var first = batch[0].Seq;
        var last = batch[^1].Seq;
        var (status, reason) = Post(Body(install, first - acked - 1, batch), timeout, stop);
        _lastSend = Stopwatch.GetTimestamp();
        switch (status)
        {
            case >= 200 and < 300:
                Recovered();
                _outbox.MarkDone(generation, last, refused: false);
                Checkpoint();
                return Outcome.Sent;
            case (int)HttpStatusCode.BadRequest:
                Recovered();
                _settings.Error?.Invoke(string.Create(CultureInfo.InvariantCulture, $"Analytics batch refused by the server, events {first}-{last} dropped: {reason}"));
                _outbox.MarkDone(generation, last, refused: true);
                return Outcome.Sent;
            case (int)HttpStatusCode.RequestEntityTooLarge when batch.Count > 1:
                _limit = Math.Max(1, batch.Count / 2);
                return Outcome.Sent;
            case (int)HttpStatusCode.RequestEntityTooLarge:
                _settings.Error?.Invoke(string.Create(CultureInfo.InvariantCulture, $"Analytics event {first} too large for the server, dropped"));
                _outbox.MarkDone(generation, last, refused: true);
                return Outcome.Sent;
            default:
                if (_failures == 0 && warn)
                {
                    _settings.Warning?.Invoke("Analytics server out of reach, events kept on the device until it answers: " + reason);
                }

                return Outcome.Failed;
        }
    }

    private void Recovered()
    {
        _failures = 0;
        _limit = OutboxSettings.MaxBatchEvents;
    }

    private List<(long Seq, byte[] Body)> ReadBatch(int generation)
    {
        if (_reader is null || _readerGeneration != generation)
        {
            _reader?.Dispose();
            _reader = AnalyticsOutbox.Connect(_outbox.FilePath);
            _readerGeneration = generation;
        }

        return _outbox.ReadBatch(_reader, _limit);
    }

    /// <summary>Copies the journal into the file beside the writer, which never waits for it.</summary>
    private void Checkpoint()
    {
        try
        {
            using var command = _reader!.CreateCommand();
            command.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
            command.ExecuteNonQuery();
        }
        catch (SqliteException)
        {
            // The next checkpoint catches up.
        }
    }

    private static byte[] Body(string install, long dropped, List<(long Seq, byte[] Body)> batch)
    {
        using var body = new MemoryStream(batch.Sum(e => e.Body.Length + 1) + 128);
        body.Write(Encoding.UTF8.GetBytes(string.Create(
            CultureInfo.InvariantCulture,
            $"{{\"install\":\"{install}\",\"batch\":\"{Guid.NewGuid():N}\",\"dropped\":{dropped},\"events\":[")));
        for (var i = 0; i < batch.Count; i++)
        {
            if (i > 0)
            {
                body.WriteByte((byte)',');
            }

            body.Write(batch[i].Body);
        }

        body.Write("]}"u8);
        return body.ToArray();
    }

    /// <summary>The answer's status and, for a failure, a short reason; status 0 when no answer came.</summary>
    private (int Status, string Reason) Post(byte[] body, TimeSpan timeout, CancellationToken stop)
    {
        using var cancel = CancellationTokenSource.CreateLinkedTokenSource(stop);
        cancel.CancelAfter(timeout);
        using var request = new HttpRequestMessage(HttpMethod.Post, _settings.CollectUrl) { Content = new ByteArrayContent(body) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        try
        {
            using var response = _http.Send(request, cancel.Token);
            var status = (int)response.StatusCode;
            if (status is >= 200 and < 300)
            {
                return (status, string.Empty);
            }

            using var reader = new StreamReader(response.Content.ReadAsStream(cancel.Token), Encoding.UTF8);
            var buffer = new char[MaxReasonChars];
            var text = new string(buffer, 0, reader.ReadBlock(buffer, 0, buffer.Length)).Trim();
            return (status, string.Create(CultureInfo.InvariantCulture, $"{status} {response.ReasonPhrase}{(text.Length > 0 ? ": " + text : string.Empty)}"));
        }
        catch (OperationCanceledException)
        {
            return (0, "no answer within " + timeout.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture) + " s");
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            return (0, e.Message);
        }
    }
}
