namespace Vexel;

/// <summary>
/// An object of the scene: a name, an active flag, a node in the hierarchy and an ordered list of components.
/// It belongs to the scene that was active when it was made (or to its parent's scene).
/// </summary>
public sealed class SceneObject
{
    private static int s_lastInstanceId;
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;

    public SceneObject(string name = "SceneObject", SceneNode? parent = null)
        : this(name, parent, rect: false)
    {
    }

    private SceneObject(string name, SceneNode? parent, bool rect)
    {
        Engine = Engine.Current ?? throw new InvalidOperationException("Create an Engine before making scene objects.");
        Name = name;
        InstanceId = Interlocked.Decrement(ref s_lastInstanceId);
        Node = rect ? new RectNode(this) : new SceneNode(this);
        if (parent is null)
        {
            Scene = Engine.Scenes.ActiveScene;
            Scene.AddRoot(this);
        }
        else
        {
            Scene = parent.Object.Scene;
            Node.SetParent(parent);
        }
    }

    /// <summary>Makes an object laid out by a <see cref="RectNode"/>, for the UI.</summary>
    public static SceneObject CreateUI(string name, SceneNode? parent = null) => new(name, parent, rect: true);

    /// <summary>
    /// A deep copy of <paramref name="template"/> and its subtree, under <paramref name="parent"/> (keeping the
    /// template's local transform) or at the root of the active scene; see <see cref="SceneObjectCopier"/> for
    /// what is copied. Its components get their creation calls from the engine, after the copy.
    /// </summary>
    public static SceneObject Instantiate(SceneObject template, SceneNode? parent = null) => SceneObjectCopier.Copy(template, parent);

    public Engine Engine { get; }

    public string Name { get; set; }

    /// <summary>Unique for the life of the process; negative.</summary>
    public int InstanceId { get; }

    public SceneNode Node { get; }

    /// <summary>The node as a <see cref="RectNode"/>; throws for an object made without one.</summary>
    public RectNode Rect => Node as RectNode ?? throw new InvalidOperationException($"'{Name}' has no rect node.");

    public Scene? Scene { get; private set; }

    public IReadOnlyList<Component> Components => _components;

    /// <summary>The same list, for loops that must not allocate an enumerator.</summary>
    internal List<Component> ComponentList => _components;

    /// <summary>Its copy while a template copy that holds it is under way; null otherwise.</summary>
    internal SceneObject? CopyInProgress { get; set; }

    /// <summary>The object's own flag, whatever its parents are; false once the object is destroyed.</summary>
    public bool ActiveSelf => _activeSelf && !IsDestroyed;

    /// <summary>Active itself, every parent active, and not destroyed.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var node = Node; node is not null; node = node.Parent)
            {
                if (!node.Object.ActiveSelf)
                {
                    return false;
                }
            }

            return true;
        }
    }

    public bool IsDestroyed { get; private set; }

    /// <summary>
    /// Changes whenever an object or a component may have become live or stopped being live (an object
    /// switched on or off in the hierarchy, moved under another parent or destroyed; a component destroyed),
    /// before anyone hears of it: a liveness check cached with this number holds while it stays the same.
    /// Process-wide; it only grows.
    /// </summary>
    public static long LiveVersion { get; private set; }

    public bool SurvivesSceneLoads => Scene is { IsSurvivorScene: true };

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed)
        {
            return;
        }

        var wasActive = ActiveInHierarchy;
        _activeSelf = active;
        OnHierarchyActivityChanged(wasActive);
    }

    /// <summary>
    /// Keeps this object (with its whole subtree) when another scene is loaded. Only root objects can
    /// survive on their own; for a child this marks its root.
    /// </summary>
    public void MarkSurviveSceneLoads()
    {
        var root = Node.Root.Object;
        if (root != this)
        {
            Log.Warning($"'{Name}' is not a root object: '{root.Name}' will survive scene loads with it");
        }

        if (!root.IsDestroyed)
        {
            root.MoveToScene(Engine.Scenes.SurvivorScene);
        }
    }

    public T AddComponent<T>()
        where T : Component, new() => (T)Attach(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        }

        return Attach((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>The first component that is a <typeparamref name="T"/> (a class or an interface), or null.</summary>
    public T? GetComponent<T>()
        where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    public void GetComponents<T>(List<T> results)
        where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                results.Add(match);
            }
        }
    }

    /// <summary>The first <typeparamref name="T"/> on this object or below it, depth first in child order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in Node.Children)
        {
            var found = child.Object.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var results = new List<T>();
        CollectInChildren(results, includeInactive);
        return results;
    }

    /// <summary>Destroys this object and its subtree now: their components get their disable and destroy calls.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        for (var i = Node.ChildCount - 1; i >= 0; i--)
        {
            Node.GetChild(i).Object.Destroy();
        }

        for (var i = _components.Count - 1; i >= 0; i--)
        {
            Engine.DestroyComponent(_components[i]);
        }

        IsDestroyed = true;
        OnLivenessChanged();
        if (Node.Parent is null)
        {
            Scene?.RemoveRoot(this);
        }
        else
        {
            Node.Parent.DetachChild(Node);
        }
    }

    /// <summary>The first live <typeparamref name="T"/> in the loaded scenes: on an active object and not destroyed.</summary>
    public static T? FindFirst<T>()
        where T : class
    {
        var engine = Engine.Current;
        if (engine is null)
        {
            return null;
        }

        foreach (var scene in engine.Scenes.LoadedScenes)
        {
            foreach (var root in scene.Roots)
            {
                var found = root.GetComponentInChildren<T>();
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    /// <summary>Every live <typeparamref name="T"/> in the loaded scenes, in hierarchy order.</summary>
    public static List<T> FindAll<T>()
        where T : class
    {
        var results = new List<T>();
        var engine = Engine.Current;
        if (engine is null)
        {
            return results;
        }

        foreach (var scene in engine.Scenes.LoadedScenes)
        {
            foreach (var root in scene.Roots)
            {
                root.CollectInChildren(results, includeInactive: false);
            }
        }

        return results;
    }

    public override string ToString() => Name;

    internal void OnHierarchyActivityChanged(bool wasActive)
    {
        var isActive = ActiveInHierarchy;
        if (wasActive == isActive)
        {
            return;
        }

        OnLivenessChanged();
        NotifyActivity();
    }

    internal static void OnLivenessChanged() => LiveVersion++;

    internal void MoveToScene(Scene? scene)
    {
        if (Scene == scene)
        {
            return;
        }

        if (Node.Parent is null)
        {
            Scene?.RemoveRoot(this);
            scene?.AddRoot(this);
        }

        Scene = scene;
        foreach (var child in Node.Children)
        {
            child.Object.MoveToScene(scene);
        }
    }

    private void NotifyActivity()
    {
        for (var i = 0; i < _components.Count; i++)
        {
            Engine.OnComponentActivityChanged(_components[i]);
        }

        for (var i = 0; i < Node.ChildCount; i++)
        {
            // A child that is off by itself does not change with its parent.
            var child = Node.GetChild(i).Object;
            if (child.ActiveSelf)
            {
                child.NotifyActivity();
            }
        }
    }

    private Component Attach(Component component)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"'{Name}' is destroyed.");
        }

        component.Attach(this);
        _components.Add(component);
        Engine.Track(component);
        return component;
    }

    private void CollectInChildren<T>(List<T> results, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        GetComponents(results);
        foreach (var child in Node.Children)
        {
            child.Object.CollectInChildren(results, includeInactive);
        }
    }
}
