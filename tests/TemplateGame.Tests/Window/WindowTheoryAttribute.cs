namespace TemplateGame.Tests.Window;

/// <summary>The theory form of <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    private bool _needsXdotool;

    public WindowTheoryAttribute() => Skip = WindowSupport.SkipReason(needsXdotool: false)!;

    /// <summary>Also skip when xdotool is missing.</summary>
    public bool NeedsXdotool
    {
        get => _needsXdotool;
        set
        {
            _needsXdotool = value;
            Skip = WindowSupport.SkipReason(value)!;
        }
    }
}
