/*
 * Carries a sender and up to five untyped values to the listeners of an event. Each constructor
 * sets one field and chains to the next shorter one for the rest. A listener has to cast each
 * value to the type the raiser put in that slot.
 */
namespace Zelk;

/// <summary>The values passed with an event. Copied into every listener call; the referenced objects are shared.</summary>
public struct EventParam
{
    public object? sender;
    public object? p0;
    public object? p1;
    public object? p2;
    public object? p3;
    public object? p4;

    /// <summary>
    /// Every longer constructor ends up here, and the fields not assigned start as null: with (s,
    /// a, b), p0 is a, p1 is b, and p2 to p4 stay null.
    /// </summary>
    public EventParam(object? sender)
    {
        this.sender = sender;
    }

    public EventParam(object? sender, object? p0)
        : this(sender)
    {
        this.p0 = p0;
    }

    public EventParam(object? sender, object? p0, object? p1)
        : this(sender, p0)
    {
        this.p1 = p1;
    }

    public EventParam(object? sender, object? p0, object? p1, object? p2)
        : this(sender, p0, p1)
    {
        this.p2 = p2;
    }

    public EventParam(object? sender, object? p0, object? p1, object? p2, object? p3)
        : this(sender, p0, p1, p2)
    {
        this.p3 = p3;
    }

    public EventParam(object? sender, object? p0, object? p1, object? p2, object? p3, object? p4)
        : this(sender, p0, p1, p2, p3)
    {
        this.p4 = p4;
    }
}
