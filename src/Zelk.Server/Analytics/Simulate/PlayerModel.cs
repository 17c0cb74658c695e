using System.Globalization;

namespace Zelk.Server.Analytics.Simulate;

/// <summary>
/// Plays one simulated install from its own seed, so the same options give the same events in any order: the
/// framework's events with its standard parameters ("count" per event name, "Dx" dates played, "Dy" days since the
/// install plus one) and its user properties ("AB_Version", "Level").
/// </summary>
public sealed class PlayerModel
{
    private const long MsPerDay = 86_400_000;
    private const int FullAdsMilestone = 50;
    private const int RewardAdsMilestone = 15;

    private readonly SimulationOptions _options;
    private readonly Random _random;
    private readonly List<SimulatedEvent> _events = [];
    private readonly Dictionary<string, int> _counts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _props = new(StringComparer.Ordinal);
    private readonly HashSet<long> _datesPlayed = [];
    private long _installDay;
    private string _session = string.Empty;
    private long _time;

    public PlayerModel(SimulationOptions options, int index)
    {
        ArgumentNullException.ThrowIfNull(options);
        _options = options;
        _random = new Random(unchecked((options.Seed * 1_000_003) + index));
        Install = NewId();
        Variant = PickVariant();
    }

    public string Install { get; }

    /// <summary>The index of the A/B variant the install was assigned.</summary>
    public int Variant { get; }

    /// <summary>The install's events, oldest first, with sequence numbers from 1.</summary>
    public IReadOnlyList<SimulatedEvent> Play()
    {
        var start = new DateTimeOffset(_options.Start.ToDateTime(TimeOnly.MinValue), TimeSpan.Zero).ToUnixTimeMilliseconds();
        var end = start + (_options.Days * MsPerDay);
        var installTime = start + (long)(_random.NextDouble() * _options.Days * MsPerDay);
        _installDay = installTime / MsPerDay;
        var decay = Math.Log(_options.D1 / _options.D7) / Math.Log(7);
        var effect = _options.RetentionEffects.Count > Variant ? _options.RetentionEffects[Variant] : 1.0;
        var state = new LevelState();
        for (var day = 0; (_installDay + day) * MsPerDay < end; day++)
        {
            var comesBack = Math.Min(1, _options.D1 * Math.Pow(Math.Max(day, 1), -decay) * effect);
            if (day > 0 && _random.NextDouble() >= comesBack)
            {
                continue;
            }

            var dayStart = day == 0 ? installTime : (_installDay + day) * MsPerDay;
            var dayEnd = Math.Min((_installDay + day + 1) * MsPerDay, end);
            var sessions = Math.Max(1, (int)Math.Round(_options.SessionsPerDay * (0.5 + _random.NextDouble())));
            var starts = Enumerable.Range(0, sessions)
                .Select(i => i == 0 && day == 0 ? dayStart : dayStart + (long)(_random.NextDouble() * (dayEnd - dayStart)))
                .Order()
                .ToList();
            foreach (var sessionStart in starts)
            {
                if (sessionStart < _time)
                {
                    continue;
                }

                _datesPlayed.Add(sessionStart / MsPerDay);
                PlaySession(sessionStart, state);
            }
        }

        return _events;
    }

    private void PlaySession(long at, LevelState state)
    {
        _session = NewId();
        _time = at;
        // The app-events SDK reports each launch's activation.
        Push("fb_mobile_activate_app", null, withStandard: false);
        if (_events.Count == 1)
        {
            Push(_options.Test, 1, ("version", _options.Variants[Variant]));
            _props["AB_Version"] = _options.Variants[Variant];
        }

        var levels = Math.Max(1, (int)Math.Round(_options.LevelsPerSession * (0.5 + _random.NextDouble())));
        for (var i = 0; i < levels; i++)
        {
            var level = state.Level;
            Push("play_level", 1, ("level", level));
            if (level != state.FirstTime)
            {
                state.FirstTime = level;
                Push("play_level_first_time", 1, ("level", level));
                _props["Level"] = level.ToString(CultureInfo.InvariantCulture);
            }

            var digits = level.ToString(CultureInfo.InvariantCulture).Length;
            if (level % (int)Math.Pow(10, digits - 1) == 0)
            {
                Push(string.Create(CultureInfo.InvariantCulture, $"play_level_{level}"), 1);
            }

            var won = _random.NextDouble() < WinChance(level);
            var seconds = (int)((won ? 25 : 15) + (_random.NextDouble() * 40));
            _time += seconds * 1000L;
            Push("game_over", 1, ("level", level), ("time", seconds), ("isWin", won));
            if (won)
            {
                state.Level++;
            }
            else if (_random.NextDouble() < _options.RewardedAfterLoss)
            {
                _time += 30_000;
                if (Push("show_reward_ad", 1) == RewardAdsMilestone)
                {
                    Push("reward_15", 1);
                }
            }

            // The end-of-level interstitial, when its interval has passed.
            var interval = (_options.AdIntervals.Count > Variant ? _options.AdIntervals[Variant] : 30) * 1000L;
            if (_time - state.LastInterstitial >= interval)
            {
                state.LastInterstitial = _time;
                if (Push("show_full_ad", 1) == FullAdsMilestone)
                {
                    Push("inter_50", 1);
                }

                _time += 5_000;
            }
        }
    }

    private double WinChance(int level) => level == _options.HardLevel
        ? _options.HardWinRate
        : Math.Max(0.2, _options.WinRate - (_options.Difficulty * (level - 1)));

    /// <summary>Adds the event a second after the last one; answers its "count".</summary>
    private int Push(string name, double? value, params (string Key, object Value)[] parameters) => Push(name, value, withStandard: true, parameters);

    private int Push(string name, double? value, bool withStandard, params (string Key, object Value)[] parameters)
    {
        _time += 1000;
        var values = parameters.ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal);
        var count = _counts[name] = _counts.GetValueOrDefault(name) + 1;
        if (withStandard)
        {
            values["count"] = count;
            values["Dx"] = _datesPlayed.Count;
            values["Dy"] = (int)((_time / MsPerDay) - _installDay) + 1;
        }

        _events.Add(new SimulatedEvent(_events.Count + 1, _time, _session, name, value, values, new Dictionary<string, string>(_props, StringComparer.Ordinal)));
        return count;
    }

    private int PickVariant()
    {
        var weights = _options.Weights;
        var draw = _random.NextDouble() * weights.Sum();
        for (var i = 0; i < weights.Count; i++)
        {
            draw -= weights[i];
            if (draw < 0)
            {
                return i;
            }
        }

        return weights.Count - 1;
    }

    private string NewId() => _random.NextInt64().ToString("x16", CultureInfo.InvariantCulture) + _random.NextInt64().ToString("x16", CultureInfo.InvariantCulture);

    private sealed class LevelState
    {
        public int Level = 1;
        public int FirstTime;
        public long LastInterstitial = long.MinValue / 2;
    }
}
