namespace Vexel;

/// <summary>
/// The stages of a frame, in the order the engine runs them. At each stage the engine does its own part
/// first (the components' life-cycle calls of that stage), then runs the systems hooked into it in the
/// order they were added. <see cref="FixedStep"/> runs once per fixed step, <see cref="Quit"/> once at shutdown.
/// </summary>
public enum FrameStage
{
    /// <summary>The backend's input is polled and the frame's input state is set.</summary>
    Input,

    /// <summary>A pending scene load is applied and newly live components get their creation calls.</summary>
    Create,

    FirstFrame,
    FixedStep,
    Frame,

    /// <summary>Frame tasks waiting for the next frame resume.</summary>
    Tasks,

    Tweens,
    LateFrame,

    /// <summary>The frame is begun on the backend; canvases draw.</summary>
    Draw,

    /// <summary>The immediate-mode GUI passes; the GUI system makes the components' <c>OnGui</c> calls.</summary>
    Gui,

    /// <summary>After everything is drawn, before the frame is shown.</summary>
    EndOfFrame,

    /// <summary>The backend shows the frame; removals of the frame are committed after it.</summary>
    Present,

    /// <summary>Once, when the engine shuts down, after the components' quit calls and before the preferences are saved.</summary>
    Quit,
}
