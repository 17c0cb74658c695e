namespace TemplateGame.Tests.Window;

/// <summary>The theory form of <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() => Skip = WindowSupport.SkipReason(needsXdotool: false)!;
}
