using System.Globalization;
using System.Net.Http.Headers;
using System.Text.Json;
using Zelk.Server.Analytics.Collect;
using Zelk.Server.Analytics.Store;

namespace Zelk.Server.Analytics.Simulate;

/// <summary>
/// <c>simulate</c>: plays <see cref="SimulationOptions.Players"/> installs through <see cref="PlayerModel"/> and posts
/// their events to <c>{--to}/collect</c> in batches of up to 500, as the game's outbox does, or with <c>--store</c>
/// checks the same bodies as the collector and appends them to the store itself. The same options send the same
/// events, so a second run only adds duplicates.
/// </summary>
public static class SimulateCommand
{
    public const string Usage = """
        Usage: dotnet run --project src/Zelk.Server -- simulate [options]

        Posts the events of simulated installs to a collector, or puts them in a store.

          --players N               installs (default 100)
          --days D                  days the installs come over, all playing to the last (default 30)
          --seed S                  the same seed sends the same events (default 1)
          --to URL                  the server (default http://127.0.0.1:5080)
          --store LOCATION          sqlite:FILE or postgres:CONNECTION: append to the store itself, as the
                                    server's collector would, instead of posting to a server
          --start YYYY-MM-DD        the first day (default 2026-12-01)
          --d1 P, --d7 P            shares of installs back one and seven days later (default 0.4, 0.15)
          --sessions N              sessions a day of play (default 2)
          --levels N                levels a session (default 5)
          --win-rate P              chance to win level 1 (default 0.9)
          --difficulty P            chance lost per later level (default 0.02)
          --hard-level L            one much harder level, 0 for none (default 8)
          --hard-win-rate P         the chance to win it (default 0.3)
          --weights W,W             A/B weights of AB_InterAds_v1 and _v2 (default 1,1)
          --retention-effects E,E   chance of coming back per variant, times (default 1,1.1)
          --parallel N              requests (or store appends) in flight (default 8)
        """;

    private const int BatchEvents = 500;

    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error, CancellationToken stop)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        if (args.Contains("--help"))
        {
            output.WriteLine(Usage);
            return ServerCommand.ExitOk;
        }

        if (TryParse(args, out var problem) is not { } options)
        {
            error.WriteLine("Zelk.Server simulate: " + problem + " (see simulate --help)");
            return ServerCommand.ExitBadOptions;
        }

        try
        {
            var totals = await SendAsync(options, stop);
            output.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"Simulated {options.Players} installs over {options.Days} days from {options.Start:yyyy-MM-dd}: {totals.Events} events in {totals.Batches} batches, {totals.Accepted} accepted, {totals.Duplicates} duplicates"));
            return ServerCommand.ExitOk;
        }
        catch (Exception e) when (e is HttpRequestException or StoreUnavailableException or SimulationException or OperationCanceledException)
        {
            error.WriteLine("Zelk.Server simulate: " + e.Message);
            return ServerCommand.ExitFailed;
        }
    }

    /// <summary>Plays every install and posts its batches, or appends them to <see cref="SimulationOptions.Store"/>; answers the totals of the answers.</summary>
    public static async Task<(long Events, long Batches, long Accepted, long Duplicates)> SendAsync(SimulationOptions options, CancellationToken stop = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.Store is { } location)
        {
            await using var store = await StoreLocation.OpenAsync(location, stop);
            return await PlayAsync(options, (body, token) => AppendAsync(store, body, token), stop);
        }

        using var http = new HttpClient { Timeout = TimeSpan.FromMinutes(2) };
        var collect = new Uri(options.To.ToString().TrimEnd('/') + "/collect");
        return await PlayAsync(options, (body, token) => PostAsync(http, collect, body, token), stop);
    }

    private static async Task<(long Events, long Batches, long Accepted, long Duplicates)> PlayAsync(
        SimulationOptions options, Func<byte[], CancellationToken, Task<AppendResult>> deliver, CancellationToken stop)
    {
        long events = 0, batches = 0, accepted = 0, duplicates = 0;
        await Parallel.ForAsync(0, options.Players, new ParallelOptions { MaxDegreeOfParallelism = options.Parallel, CancellationToken = stop }, async (index, token) =>
        {
            var player = new PlayerModel(options, index);
            var played = player.Play();
            Interlocked.Add(ref events, played.Count);
            for (var from = 0; from < played.Count; from += BatchEvents)
            {
                var result = await deliver(Body(player.Install, played.Skip(from).Take(BatchEvents)), token);
                Interlocked.Increment(ref batches);
                Interlocked.Add(ref accepted, result.Accepted);
                Interlocked.Add(ref duplicates, result.Duplicates);
            }
        });
        return (events, batches, accepted, duplicates);
    }

    private static async Task<AppendResult> PostAsync(HttpClient http, Uri collect, byte[] body, CancellationToken token)
    {
        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        using var response = await http.PostAsync(collect, content, token);
        var text = await response.Content.ReadAsStringAsync(token);
        if (!response.IsSuccessStatusCode)
        {
            throw new SimulationException(string.Create(CultureInfo.InvariantCulture, $"{collect} answered {(int)response.StatusCode}: {text}"));
        }

        using var answer = JsonDocument.Parse(text);
        return new AppendResult(answer.RootElement.GetProperty("accepted").GetInt32(), answer.RootElement.GetProperty("duplicates").GetInt32());
    }

    /// <summary>The collector's own check of the body, then the store's append.</summary>
    private static Task<AppendResult> AppendAsync(IAnalyticsStore store, byte[] body, CancellationToken token) =>
        CollectParser.Parse(body, out var reason) is { } batch
            ? store.AppendAsync(batch, token)
            : throw new SimulationException("a simulated batch does not check out: " + reason);

    private static byte[] Body(string install, IEnumerable<SimulatedEvent> events)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("install", install);
            json.WriteString("batch", Guid.NewGuid().ToString("N"));
            json.WriteNumber("dropped", 0);
            json.WriteStartArray("events");
            foreach (var e in events)
            {
                json.WriteStartObject();
                json.WriteNumber("seq", e.Seq);
                json.WriteString("time", DateTimeOffset.FromUnixTimeMilliseconds(e.TimeMs).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
                json.WriteString("session", e.Session);
                json.WriteString("name", e.Name);
                json.WritePropertyName("value");
                if (e.Value is { } value)
                {
                    json.WriteNumberValue(value);
                }
                else
                {
                    json.WriteNullValue();
                }

                json.WritePropertyName("params");
                JsonSerializer.Serialize(json, e.Params);
                json.WritePropertyName("props");
                JsonSerializer.Serialize(json, e.Props);
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        return buffer.ToArray();
    }

    private static SimulationOptions? TryParse(string[] args, out string? problem)
    {
        problem = null;
        var options = new SimulationOptions();
        for (var i = 0; i < args.Length; i++)
        {
            var name = args[i];
            if (i + 1 == args.Length)
            {
                problem = name.StartsWith("--", StringComparison.Ordinal) ? name + " needs a value" : $"unknown option '{name}'";
                return null;
            }

            var value = args[++i];
            if (name == "--store")
            {
                // The store's own reason: a connection string is never repeated, it may hold a password.
                problem = StoreLocation.Check(value);
                if (problem is not null)
                {
                    return null;
                }

                options = options with { Store = value };
                continue;
            }

            SimulationOptions? next = name switch
            {
                "--players" => Whole(value, 1) is { } n ? options with { Players = n } : null,
                "--days" => Whole(value, 1) is { } n ? options with { Days = n } : null,
                "--seed" => int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed) ? options with { Seed = seed } : null,
                "--to" => Uri.TryCreate(value, UriKind.Absolute, out var to) && to.Scheme is "http" or "https" ? options with { To = to } : null,
                "--start" => DateOnly.TryParseExact(value, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var start) ? options with { Start = start } : null,
                "--d1" => Share(value) is { } p ? options with { D1 = p } : null,
                "--d7" => Share(value) is { } p ? options with { D7 = p } : null,
                "--sessions" => Positive(value) is { } p ? options with { SessionsPerDay = p } : null,
                "--levels" => Positive(value) is { } p ? options with { LevelsPerSession = p } : null,
                "--win-rate" => Share(value) is { } p ? options with { WinRate = p } : null,
                "--difficulty" => Share(value, min: 0) is { } p ? options with { Difficulty = p } : null,
                "--hard-level" => Whole(value, 0) is { } n ? options with { HardLevel = n } : null,
                "--hard-win-rate" => Share(value) is { } p ? options with { HardWinRate = p } : null,
                "--weights" => List(value, v => Whole(v, 0)) is { } w && w.Sum() > 0 ? options with { Weights = w } : null,
                "--retention-effects" => List(value, Positive) is { } e ? options with { RetentionEffects = e } : null,
                "--parallel" => Whole(value, 1) is { } n ? options with { Parallel = n } : null,
                _ => null,
            };
            if (next is null)
            {
                problem = name.StartsWith("--", StringComparison.Ordinal) && Usage.Contains(name + " ", StringComparison.Ordinal)
                    ? $"{name} '{value}' is out of range or malformed"
                    : $"unknown option '{name}'";
                return null;
            }

            options = next;
        }

        if (options.Store is not null && args.Contains("--to"))
        {
            problem = "--to and --store are two places to send to; give one";
            return null;
        }

        if (options.D7 > options.D1)
        {
            problem = "--d7 is above --d1";
            return null;
        }

        if (options.Weights.Count != options.Variants.Count || options.RetentionEffects.Count != options.Variants.Count)
        {
            problem = string.Create(CultureInfo.InvariantCulture, $"--weights and --retention-effects take {options.Variants.Count} values");
            return null;
        }

        return options;
    }

    private static int? Whole(string text, int min) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= min ? n : null;

    private static double? Share(string text, double min = double.Epsilon) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var p) && p >= min && p <= 1 ? p : null;

    private static double? Positive(string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var p) && p > 0 && double.IsFinite(p) ? p : null;

    private static IReadOnlyList<T>? List<T>(string text, Func<string, T?> parse)
        where T : struct
    {
        var values = text.Split(',').Select(parse).ToList();
        return values.All(v => v.HasValue) ? values.Select(v => v!.Value).ToList() : null;
    }

    private sealed class SimulationException(string message) : Exception(message);
}
