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
        if (!_roots.Contains(obj))
        {
            _roots.Add(obj);
        }
    }

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    internal int RootIndexOf(SceneObject obj) => _roots.IndexOf(obj);

    internal void MoveRoot(SceneObject obj, int index)
    {
        if (_roots.Remove(obj))
        {
            _roots.Insert(Math.Clamp(index, 0, _roots.Count), obj);
        }
    }
}
