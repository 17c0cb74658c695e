using System.Numerics;

namespace Vexel;

/// <summary>The event of the current GUI pass, read through <see cref="Gui.Event"/>. One object is reused for every pass.</summary>
public sealed class GuiEvent
{
    public GuiEventType Type { get; internal set; }

    /// <summary>The pointer in drawing coordinates (pixels, origin top-left), whatever group the control is in.</summary>
    public Vector2 MousePosition { get; internal set; }

    /// <summary>Pointer movement for <see cref="GuiEventType.MouseDrag"/>; wheel movement (y positive away from the user) for <see cref="GuiEventType.ScrollWheel"/>.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>The pressed key of a <see cref="GuiEventType.KeyDown"/>, <see cref="Vexel.Key.None"/> for a typed character.</summary>
    public Key Key { get; internal set; }

    /// <summary>The typed character of a <see cref="GuiEventType.KeyDown"/>, '\0' for a key press.</summary>
    public char Character { get; internal set; }

    /// <summary>Marks the event as taken so that no other control of the pass reacts to it.</summary>
    public void Use()
    {
        if (Type is not (GuiEventType.Layout or GuiEventType.Repaint))
        {
            Type = GuiEventType.Used;
        }
    }

    internal void Set(in Pending pending)
    {
        Type = pending.Type;
        MousePosition = pending.Position;
        Delta = pending.Delta;
        Key = pending.Key;
        Character = pending.Character;
    }

    internal readonly record struct Pending(GuiEventType Type, Vector2 Position, Vector2 Delta = default, Key Key = Key.None, char Character = '\0');
}
