namespace TemplateGame.Tests.Window;

/// <summary>The theory form of <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    private bool _needsXdotool;
    private bool _needsXvfb;

    public WindowTheoryAttribute() => Skip = WindowSupport.SkipReason(needsXdotool: false)!;

    /// <summary>Also skip when xdotool is missing.</summary>
    public bool NeedsXdotool
    {
        get => _needsXdotool;
        set
        {
            _needsXdotool = value;
            Skip = WindowSupport.SkipReason(value, _needsXvfb)!;
        }
    }

    /// <summary>Also skip when there is no Xvfb to start, for tests that run a display of their own.</summary>
    public bool NeedsXvfb
    {
        get => _needsXvfb;
        set
        {
            _needsXvfb = value;
            Skip = WindowSupport.SkipReason(_needsXdotool, value)!;
        }
    }
}
