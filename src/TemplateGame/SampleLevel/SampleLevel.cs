using System.Globalization;
using System.Numerics;
using Vexel;
using Vexel.UI;
using Zelk;

namespace TemplateGame;

/// <summary>
/// The template's stand-in for a real level, and the place to replace with your own gameplay: tap the moving target
/// <see cref="TapsFor"/> times before the countdown ends. It only reports the outcome, as "GamePlay.LEVEL_WIN" or
/// "GamePlay.LEVEL_LOSE" on the bus; the level flow, the screens and the adverts follow from there.
/// <see cref="SampleLevelController"/> starts and stops it from the bus's level events.
/// </summary>
public sealed class SampleLevel : Component
{
    public const int MAX_SECONDS_SHOWN = 99;

    private static readonly string[] s_seconds = Enumerable.Range(0, MAX_SECONDS_SHOWN + 1)
        .Select(s => s.ToString(CultureInfo.InvariantCulture) + "s").ToArray();

    private string[] _tapTexts = [];
    private Vector2 _velocity;
    private int _taps;
    private int _tapsNeeded;
    private float _seconds;
    private float _remaining;
    private int _shownSeconds = -1;

    /// <summary>The area the target moves in; the target's node is its child.</summary>
    public RectNode? Playfield { get; set; }

    public Button? Target { get; set; }

    public Label? TapsLabel { get; set; }

    public Label? TimeLabel { get; set; }

    /// <summary>Shrinks from the full width of its parent as the time runs out.</summary>
    public RectNode? TimeBar { get; set; }

    public bool IsRunning { get; private set; }

    public int Taps => _taps;

    public float Remaining => _remaining;

    /// <summary>Difficulty from the level number: more taps, a faster and smaller target, the same time.</summary>
    public static int TapsFor(int level) => Math.Clamp(4 + level, 5, 20);

    public static float SecondsFor(int level) => 12f;

    /// <summary>Canvas units a second.</summary>
    public static float SpeedFor(int level) => MathF.Min(260f + (level * 60f), 1100f);

    /// <summary>Canvas units across.</summary>
    public static float TargetSizeFor(int level) => MathF.Max(130f, 250f - (level * 10f));

    /// <summary>Starts the level afresh; a level already running starts over.</summary>
    public void Begin(int level)
    {
        _taps = 0;
        _tapsNeeded = TapsFor(level);
        _seconds = SecondsFor(level);
        _remaining = _seconds;
        _shownSeconds = -1;
        // Made once a level, so the frames themselves allocate no text.
        _tapTexts = Enumerable.Range(0, _tapsNeeded + 1)
            .Select(t => "Taps " + t.ToString(CultureInfo.InvariantCulture) + " / " + _tapsNeeded.ToString(CultureInfo.InvariantCulture)).ToArray();
        if (Target is { } target)
        {
            var size = TargetSizeFor(level);
            target.Object.Rect.SizeDelta = new Vector2(size, size);
            target.Interactable = true;
        }

        var angle = RandomHelper.Range(0f, MathF.Tau);
        _velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * SpeedFor(level);
        JumpTarget();
        IsRunning = true;
        ShowProgress();
    }

    /// <summary>Freezes the level where it is, as when the level ends some other way.</summary>
    public void Stop()
    {
        IsRunning = false;
        if (Target is { } target)
        {
            target.Interactable = false;
        }
    }

    protected override void OnCreated() => Target?.OnClick.AddAuthoredListener(OnTargetTapped);

    protected override void OnFrame()
    {
        if (!IsRunning)
        {
            return;
        }

        _remaining = MathF.Max(0f, _remaining - Clock.DeltaTime);
        MoveTarget(Clock.DeltaTime);
        ShowProgress();
        if (_remaining <= 0f)
        {
            Finish(EventList.GamePlay.LEVEL_LOSE);
        }
    }

    private void OnTargetTapped()
    {
        if (!IsRunning)
        {
            return;
        }

        _taps++;
        ShowProgress();
        if (_taps >= _tapsNeeded)
        {
            Finish(EventList.GamePlay.LEVEL_WIN);
            return;
        }

        JumpTarget();
    }

    private void Finish(string gameEvent)
    {
        Stop();
        EventController.RaiseEvent(gameEvent, default);
    }

    /// <summary>How far the target's centre may go from the playfield's centre on each axis.</summary>
    private Vector2 Reach()
    {
        if (Playfield is null || Target is null)
        {
            return Vector2.Zero;
        }

        return Vector2.Max(Vector2.Zero, (Playfield.SizeDelta - Target.Object.Rect.SizeDelta) / 2f);
    }

    private void JumpTarget()
    {
        if (Target is null)
        {
            return;
        }

        var reach = Reach();
        Target.Object.Rect.AnchoredPosition = new Vector2(RandomHelper.Range(-reach.X, reach.X), RandomHelper.Range(-reach.Y, reach.Y));
    }

    /// <summary>Moves the target on and bounces it off the playfield's edges.</summary>
    private void MoveTarget(float deltaTime)
    {
        if (Target is null)
        {
            return;
        }

        var reach = Reach();
        var position = Target.Object.Rect.AnchoredPosition + (_velocity * deltaTime);
        if (MathF.Abs(position.X) > reach.X)
        {
            position.X = Math.Clamp(position.X, -reach.X, reach.X);
            _velocity.X = -_velocity.X;
        }

        if (MathF.Abs(position.Y) > reach.Y)
        {
            position.Y = Math.Clamp(position.Y, -reach.Y, reach.Y);
            _velocity.Y = -_velocity.Y;
        }

        Target.Object.Rect.AnchoredPosition = position;
    }

    private void ShowProgress()
    {
        if (TapsLabel is not null && _taps < _tapTexts.Length)
        {
            TapsLabel.Text = _tapTexts[_taps];
        }

        var seconds = Math.Min((int)MathF.Ceiling(_remaining), MAX_SECONDS_SHOWN);
        if (TimeLabel is not null && seconds != _shownSeconds)
        {
            _shownSeconds = seconds;
            TimeLabel.Text = s_seconds[seconds];
        }

        if (TimeBar is not null)
        {
            // Anchored to its parent's left edge, so the bar shrinks towards it.
            TimeBar.AnchorMax = new Vector2(_seconds > 0f ? _remaining / _seconds : 0f, 1f);
        }
    }
}
