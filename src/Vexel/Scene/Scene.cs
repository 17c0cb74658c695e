namespace Vexel;

/// <summary>A loaded scene: its root objects in order. The survivor scene holds what outlives scene loads.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = [];

    internal Scene(string name, int buildIndex, bool isSurvivorScene = false)
    {
        Name = name;
        BuildIndex = buildIndex;
        IsSurvivorScene = isSurvivorScene;
    }

    public string Name { get; }

    /// <summary>The index the scene was registered under; -1 for scenes that were not registered.</summary>
    public int BuildIndex { get; }

    public bool IsSurvivorScene { get; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    public override string ToString() => Name;

    internal void AddRoot(SceneObject obj)
    {
        if (RootIndexOf(obj) >= 0)
        {
            return;
        }

        obj.Node.Slot = _roots.Count;
        _roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj) => SceneNode.Remove(_roots, obj.Node);

    /// <summary>The object's index among the roots, or -1; found through its slot, without a search.</summary>
    internal int RootIndexOf(SceneObject obj)
    {
        var slot = obj.Node.Slot;
        return slot >= 0 && slot < _roots.Count && _roots[slot] == obj ? slot : -1;
    }

    internal void MoveRoot(SceneObject obj, int index) => SceneNode.Move(_roots, obj, index);
}
