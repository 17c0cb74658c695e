using System.Globalization;
using System.Numerics;
using Vexel;
using Vexel.Tweening;
using Vexel.UI;
using Zelk;

namespace TemplateGame;

/// <summary>
/// The template's stand-in for a real level, and the place to replace with your own gameplay: tap the moving target
/// as many times as the <see cref="LevelTable"/> asks before the countdown ends. A hit pops the target and floats a
/// "+1" away, a tap beside it shows "Miss", and the countdown turns red in its last seconds. It only reports the
/// outcome, as "GamePlay.LEVEL_WIN" or "GamePlay.LEVEL_LOSE" on the bus; the level flow, the screens and the adverts
/// follow from there. <see cref="SampleLevelController"/> starts and stops it from the bus's level events.
/// </summary>
public sealed class SampleLevel : Component
{
    public const int MAX_SECONDS_SHOWN = 99;

    /// <summary>The countdown shows <see cref="HurryColor"/> from this many seconds left.</summary>
    public const int HURRY_SECONDS = 3;

    public const string HIT_TEXT = "+1";
    public const string MISS_TEXT = "Miss";

    /// <summary>A hit makes the target this much larger, and it shrinks back over <see cref="POP_SECONDS"/>.</summary>
    public const float POP_SCALE = 1.3f;
    public const float POP_SECONDS = 0.2f;

    /// <summary>How far, in canvas units, and how long a "+1" or "Miss" rises while it fades.</summary>
    public const float FLOAT_DISTANCE = 160f;
    public const float FLOAT_SECONDS = 0.7f;

    private const string POP_ID = "SampleLevel.Pop";

    public static readonly Color HurryColor = Color.FromRgb(255, 82, 82);

    private static readonly string[] s_seconds = Enumerable.Range(0, MAX_SECONDS_SHOWN + 1)
        .Select(s => s.ToString(CultureInfo.InvariantCulture) + "s").ToArray();

    private string[] _tapTexts = [];
    private string[] _floaterIds = [];
    private Vector2 _velocity;
    private float _targetSize;
    private int _taps;
    private int _tapsNeeded;
    private float _seconds;
    private float _remaining;
    private int _shownSeconds = -1;
    private int _nextFloater;
    private Color _timeColor;
    private Color _barColor;
    private Image? _timeBarImage;

    /// <summary>The difficulty by level; an empty table plays the defaults of <see cref="LevelSettings"/>.</summary>
    public LevelTable Table { get; set; } = new();

    /// <summary>The area the target moves in; the target's node is its child. Its own button takes the taps that miss.</summary>
    public Button? Playfield { get; set; }

    public Button? Target { get; set; }

    public Label? TapsLabel { get; set; }

    public Label? TimeLabel { get; set; }

    /// <summary>Shrinks from the full width of its parent as the time runs out.</summary>
    public RectNode? TimeBar { get; set; }

    /// <summary>
    /// The labels that rise and fade after a hit or a miss, children of the playfield, each on an object with a
    /// <see cref="CanvasGroup"/>; used in turn, so quick taps each get their own.
    /// </summary>
    public IReadOnlyList<Label> Floaters { get; set; } = [];

    public bool IsRunning { get; private set; }

    public int Taps => _taps;

    public int TapsNeeded => _tapsNeeded;

    public float Remaining => _remaining;

    /// <summary>Starts the level afresh with the table's row for <paramref name="level"/>; a level already running starts over.</summary>
    public void Begin(int level)
    {
        var settings = Table.For(level);
        Log.Notice(string.Create(CultureInfo.InvariantCulture, $"Sample level {level}: {settings.taps} taps in {settings.seconds} s"));
        _taps = 0;
        _tapsNeeded = settings.taps;
        _seconds = settings.seconds;
        _remaining = _seconds;
        _shownSeconds = -1;
        // Made once a level, so the frames themselves allocate no text.
        _tapTexts = Enumerable.Range(0, _tapsNeeded + 1)
            .Select(t => "Taps " + t.ToString(CultureInfo.InvariantCulture) + " / " + _tapsNeeded.ToString(CultureInfo.InvariantCulture)).ToArray();
        _targetSize = settings.targetSize;
        if (Target is { } target)
        {
            Tweens.Kill(POP_ID);
            target.Object.Rect.SizeDelta = new Vector2(_targetSize, _targetSize);
            target.Interactable = true;
        }

        var angle = RandomHelper.Range(0f, MathF.Tau);
        _velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * settings.speed;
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

    protected override void OnCreated()
    {
        Target?.OnClick.AddAuthoredListener(OnTargetTapped);
        Playfield?.OnClick.AddAuthoredListener(OnMissed);
        _timeColor = TimeLabel?.Color ?? Color.White;
        _timeBarImage = TimeBar?.Object.GetComponent<Image>();
        _barColor = _timeBarImage?.Color ?? Color.White;
        _floaterIds = Enumerable.Range(0, Floaters.Count).Select(i => "SampleLevel.Floater" + i.ToString(CultureInfo.InvariantCulture)).ToArray();
        foreach (var floater in Floaters)
        {
            floater.Object.GetComponent<CanvasGroup>()!.Alpha = 0f;
        }
    }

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
        if (!IsRunning || Target is null)
        {
            return;
        }

        _taps++;
        Float(HIT_TEXT, Color.White, Target.Object.Rect.AnchoredPosition);
        ShowProgress();
        if (_taps >= _tapsNeeded)
        {
            Finish(EventList.GamePlay.LEVEL_WIN);
            return;
        }

        JumpTarget();
        Pop(Target.Object.Rect);
    }

    private void OnMissed()
    {
        if (IsRunning && Playfield is not null && PointerOnPlayfield() is { } point)
        {
            Float(MISS_TEXT, HurryColor, point);
        }
    }

    private void Finish(string gameEvent)
    {
        Stop();
        EventController.RaiseEvent(gameEvent, default);
    }

    /// <summary>The target shows up at its new place larger and shrinks back.</summary>
    private void Pop(RectNode target)
    {
        Tweens.Kill(POP_ID);
        var size = new Vector2(_targetSize, _targetSize);
        target.SizeDelta = size * POP_SCALE;
        target.TweenSizeDelta(size, POP_SECONDS).SetEase(Ease.OutBack).SetId(POP_ID);
    }

    /// <summary>Shows <paramref name="text"/> at <paramref name="position"/> in the playfield, rising and fading away.</summary>
    private void Float(string text, Color color, Vector2 position)
    {
        if (Floaters.Count == 0)
        {
            return;
        }

        var index = _nextFloater;
        _nextFloater = (_nextFloater + 1) % Floaters.Count;
        var label = Floaters[index];
        var id = _floaterIds[index];
        Tweens.Kill(id);
        label.Text = text;
        label.Color = color;
        var rect = label.Object.Rect;
        rect.AnchoredPosition = position;
        var group = label.Object.GetComponent<CanvasGroup>()!;
        group.Alpha = 1f;
        rect.TweenAnchoredPositionY(position.Y + FLOAT_DISTANCE, FLOAT_SECONDS).SetEase(Ease.OutQuad).SetId(id);
        group.TweenAlpha(0f, FLOAT_SECONDS).SetEase(Ease.InQuad).SetId(id);
    }

    /// <summary>The pointer in the playfield's own units (its centre at the origin), or null when the playfield has no canvas.</summary>
    private Vector2? PointerOnPlayfield()
    {
        var playfield = Playfield!.Object.Rect;
        var node = playfield.Parent;
        while (node is not null && node.Object.GetComponent<Canvas>() is null)
        {
            node = node.Parent;
        }

        if (node?.Object.GetComponent<Canvas>() is not { ScaleFactor: > 0f } canvas)
        {
            return null;
        }

        return (Input.PointerPosition / canvas.ScaleFactor) - playfield.CanvasRect.Center;
    }

    /// <summary>How far the target's centre may go from the playfield's centre on each axis.</summary>
    private Vector2 Reach()
    {
        if (Playfield is null)
        {
            return Vector2.Zero;
        }

        return Vector2.Max(Vector2.Zero, (Playfield.Object.Rect.SizeDelta - new Vector2(_targetSize, _targetSize)) / 2f);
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
        if (seconds != _shownSeconds)
        {
            _shownSeconds = seconds;
            var hurry = seconds <= HURRY_SECONDS;
            if (TimeLabel is not null)
            {
                TimeLabel.Text = s_seconds[seconds];
                TimeLabel.Color = hurry ? HurryColor : _timeColor;
            }

            if (_timeBarImage is not null)
            {
                _timeBarImage.Color = hurry ? HurryColor : _barColor;
            }
        }

        if (TimeBar is not null)
        {
            // Anchored to its parent's left edge, so the bar shrinks towards it.
            TimeBar.AnchorMax = new Vector2(_seconds > 0f ? _remaining / _seconds : 0f, 1f);
        }
    }
}
