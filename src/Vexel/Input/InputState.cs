using System.Numerics;
using System.Runtime.InteropServices;

namespace Vexel;

/// <summary>
/// The input of one engine as of the start of this frame; game code reads it through <see cref="Input"/>.
/// Pointer positions are in screen space (origin bottom-left). Presses and releases the backend reports are
/// queued and applied one per frame, so a click shorter than a frame still gives one frame pressed and the
/// next one released.
/// </summary>
public sealed class InputState
{
    /// <summary>Edges beyond this many waiting are dropped; the pointer's own state still catches up.</summary>
    private const int MaxQueuedEvents = 64;

    private readonly HashSet<Key> _held = [];
    private readonly HashSet<Key> _heldBefore = [];
    private readonly Queue<PointerEvent> _pending = new(MaxQueuedEvents);
    private readonly List<Key> _pressed = [];
    private readonly List<int> _typedAfterKeys = [];
    private bool _pointerHeldBefore;
    private Vector2 _pointerBefore;

    public Vector2 PointerPosition { get; private set; }

    public bool PointerHeld { get; private set; }

    /// <summary>The pointer went down in this frame.</summary>
    public bool PointerPressed => PointerHeld && !_pointerHeldBefore;

    /// <summary>The pointer went up in this frame.</summary>
    public bool PointerReleased => !PointerHeld && _pointerHeldBefore;

    /// <summary>The pointer moved since the last frame.</summary>
    public bool PointerMoved => PointerPosition != _pointerBefore;

    public float Scroll { get; private set; }

    /// <summary>The characters typed since the last frame; empty (and not allocated) when none were.</summary>
    public string TypedText { get; private set; } = string.Empty;

    /// <summary>Key presses since the last frame, in order, with the repeats of a held key.</summary>
    public IReadOnlyList<Key> KeysPressed => _pressed;

    /// <summary>For each character of <see cref="TypedText"/>, how many of <see cref="KeysPressed"/> came before it; shorter when the backend cannot tell.</summary>
    public IReadOnlyList<int> TypedAfterKeys => _typedAfterKeys;

    public bool GetKey(Key key) => _held.Contains(key);

    public bool GetKeyDown(Key key) => _held.Contains(key) && !_heldBefore.Contains(key);

    public bool GetKeyUp(Key key) => !_held.Contains(key) && _heldBefore.Contains(key);

    internal void Update(PlatformInput raw, ScreenSpace space)
    {
        // Copied key by key: UnionWith takes an IEnumerable and would allocate an enumerator every frame.
        _heldBefore.Clear();
        foreach (var key in _held)
        {
            _heldBefore.Add(key);
        }

        _held.Clear();
        foreach (var key in raw.KeysHeld)
        {
            _held.Add(key);
        }

        _pressed.Clear();
        _pressed.AddRange(raw.KeysPressed);
        raw.KeysPressed.Clear();

        _pointerHeldBefore = PointerHeld;
        _pointerBefore = PointerPosition;
        foreach (var pointerEvent in raw.PointerEvents)
        {
            if (_pending.Count < MaxQueuedEvents)
            {
                _pending.Enqueue(pointerEvent);
            }
        }

        raw.PointerEvents.Clear();
        if (!ApplyNextEdge(space) && _pending.Count == 0)
        {
            PointerHeld = raw.PointerHeld;
            PointerPosition = space.FromDrawing(raw.PointerPosition);
        }

        Scroll = raw.Scroll;
        raw.Scroll = 0f;
        TypedText = raw.Typed.Count == 0 ? string.Empty : new string(CollectionsMarshal.AsSpan(raw.Typed));
        raw.Typed.Clear();
        _typedAfterKeys.Clear();
        _typedAfterKeys.AddRange(raw.TypedAfterKeys);
        raw.TypedAfterKeys.Clear();
    }

    /// <summary>Applies the first queued press or release that changes the pointer's state; repeats are skipped.</summary>
    private bool ApplyNextEdge(ScreenSpace space)
    {
        while (_pending.TryDequeue(out var next))
        {
            if (next.Down != PointerHeld)
            {
                PointerHeld = next.Down;
                PointerPosition = space.FromDrawing(next.Position);
                return true;
            }
        }

        return false;
    }
}
