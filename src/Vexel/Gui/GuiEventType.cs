namespace Vexel;

/// <summary>What a GUI pass is for. Each frame runs <see cref="Layout"/>, one pass per input event, then <see cref="Repaint"/>.</summary>
public enum GuiEventType
{
    /// <summary>Controls declare where they are; the GUI hit-tests this frame's input against what they declared.</summary>
    Layout,
    MouseDown,
    MouseUp,

    /// <summary>The pointer moved while held.</summary>
    MouseDrag,
    ScrollWheel,

    /// <summary>A key press (<see cref="GuiEvent.Key"/>) or a typed character (<see cref="GuiEvent.Character"/>).</summary>
    KeyDown,
    Repaint,

    /// <summary>A control took the event; the others of the pass leave it alone.</summary>
    Used,
}
