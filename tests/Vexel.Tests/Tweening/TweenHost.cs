namespace Vexel.Tests.Tweening;

/// <summary>Runs an action in its per-frame call and records a value in its late-frame call, to see where tweens run in the frame.</summary>
public sealed class TweenHost : Component
{
    public Action? OnNextFrame { get; set; }

    public Func<float>? Watch { get; set; }

    public List<float> Seen { get; } = [];

    protected override void OnFrame()
    {
        var action = OnNextFrame;
        OnNextFrame = null;
        action?.Invoke();
    }

    protected override void OnLateFrame()
    {
        if (Watch is not null)
        {
            Seen.Add(Watch());
        }
    }
}
