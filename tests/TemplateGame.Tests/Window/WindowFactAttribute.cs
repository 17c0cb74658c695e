namespace TemplateGame.Tests.Window;

/// <summary>
/// A fact that opens a real window. It is skipped at discovery, with the reason, when there is neither a
/// DISPLAY nor an Xvfb to start (xunit 2 has no skip from inside a running test).
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    private bool _needsXdotool;
    private bool _needsXvfb;

    public WindowFactAttribute() => Skip = WindowSupport.SkipReason(needsXdotool: false)!;

    /// <summary>Also skip when xdotool is missing, for tests that drive the real pointer.</summary>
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
