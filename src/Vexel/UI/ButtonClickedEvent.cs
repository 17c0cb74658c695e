namespace Vexel.UI;

/// <summary>
/// The click listeners of a button. Listeners authored with the scene are kept apart from those added at
/// run time: <see cref="RemoveAllListeners"/> removes only the run-time ones. Authored listeners run first.
/// </summary>
public sealed class ButtonClickedEvent
{
    private readonly List<Action> _authored = [];
    private readonly List<Action> _runtime = [];

    public int AuthoredCount => _authored.Count;

    public int RuntimeCount => _runtime.Count;

    /// <summary>A listener that is part of the scene, as if set in an editor.</summary>
    public void AddAuthoredListener(Action listener) => _authored.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void AddListener(Action listener) => _runtime.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action listener) => _runtime.Remove(listener);

    public void RemoveAllListeners() => _runtime.Clear();

    /// <summary>Calls every listener; one that throws is logged and the others still run.</summary>
    public void Invoke()
    {
        InvokeAll(_authored);
        InvokeAll(_runtime);
    }

    private static void InvokeAll(List<Action> listeners)
    {
        // A listener may add or remove listeners; the ones present at the click are the ones called.
        var snapshot = listeners.Count == 0 ? [] : listeners.ToArray();
        foreach (var listener in snapshot)
        {
            try
            {
                listener();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
