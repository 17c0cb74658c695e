namespace Vexel;

/// <summary>A component that gives the rect nodes below it their outermost rectangle, such as a canvas filling the screen.</summary>
public interface IRectRoot
{
    /// <summary>The rectangle of the object that holds it, in its own units (origin bottom-left, y up).</summary>
    Rect RootRect { get; }
}
