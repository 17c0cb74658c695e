namespace Vexel;

/// <summary>
/// Instances of template objects, kept for reuse. <see cref="Take"/> hands out an idle instance when one was
/// given back, else makes one with <see cref="SceneObject.Instantiate"/>; <see cref="Return"/> deactivates an
/// instance and keeps it, it is never destroyed here. An instance destroyed by other means (its scene unloaded,
/// its parent destroyed) is dropped when the pool comes across it. Taking and returning allocate nothing once
/// the pool holds enough instances.
/// <para>
/// It is an engine system that hooks no stage, so each engine starts with an empty pool; <see cref="Current"/>
/// adds one to the current engine when it has none.
/// </para>
/// </summary>
public sealed class TemplatePool : EngineSystem
{
    private readonly Dictionary<SceneObject, Pool> _pools = [];

    /// <summary>The instances handed out and not given back yet, with the pool each came from.</summary>
    private readonly Dictionary<SceneObject, Pool> _taken = [];

    /// <summary>The current engine's pool.</summary>
    public static TemplatePool Current
    {
        get
        {
            var engine = Engine.Current ?? throw new InvalidOperationException("Create an Engine before using the template pool.");
            return engine.GetSystem<TemplatePool>() ?? engine.AddSystem(new TemplatePool());
        }
    }

    /// <summary>Registers <paramref name="template"/> and makes instances until <paramref name="count"/> are idle, inactive at the scene root; a count of 0 or less makes none.</summary>
    public void Register(SceneObject template, int count = 0)
    {
        ArgumentNullException.ThrowIfNull(template);
        var pool = PoolOf(template);
        pool.DropDestroyed();
        while (pool.Idle.Count < count)
        {
            var instance = SceneObject.Instantiate(template);
            instance.SetActive(false);
            pool.Idle.Push(instance);
        }
    }

    public bool IsRegistered(SceneObject template) => _pools.ContainsKey(template);

    /// <summary>How many live instances of <paramref name="template"/> wait to be taken.</summary>
    public int IdleCount(SceneObject template)
    {
        if (!_pools.TryGetValue(template, out var pool))
        {
            return 0;
        }

        pool.DropDestroyed();
        return pool.Idle.Count;
    }

    /// <summary>
    /// An active instance of <paramref name="template"/> under <paramref name="parent"/> (or at the root of its scene),
    /// registering the template on first use. A reused instance gets the template's local transform again, so it
    /// stands where a new one would; its components keep the state they had when it was given back.
    /// </summary>
    public SceneObject Take(SceneObject template, SceneNode? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        var pool = PoolOf(template);
        SceneObject instance;
        if (pool.TryPopLive(out var idle))
        {
            instance = idle;
            instance.Node.SetParent(parent);
            SceneObjectCopier.CopyNode(template.Node, instance.Node);
        }
        else
        {
            instance = SceneObject.Instantiate(template, parent);
        }

        instance.SetActive(true);
        _taken[instance] = pool;
        return instance;
    }

    /// <summary>Deactivates <paramref name="instance"/> and keeps it for the next <see cref="Take"/>. False, with a warning, for an object that is not out of this pool.</summary>
    public bool Return(SceneObject instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        if (!_taken.Remove(instance, out var pool))
        {
            Log.Warning($"'{instance.Name}' was not taken from the template pool: it is left as it is");
            return false;
        }

        if (instance.IsDestroyed)
        {
            return false;
        }

        instance.SetActive(false);
        pool.Idle.Push(instance);
        return true;
    }

    protected internal override void Run(FrameStage stage)
    {
    }

    private Pool PoolOf(SceneObject template)
    {
        if (!_pools.TryGetValue(template, out var pool))
        {
            pool = new Pool();
            _pools.Add(template, pool);
        }

        return pool;
    }

    private sealed class Pool
    {
        public Stack<SceneObject> Idle { get; } = new();

        public bool TryPopLive(out SceneObject instance)
        {
            while (Idle.TryPop(out instance!))
            {
                if (!instance.IsDestroyed)
                {
                    return true;
                }
            }

            return false;
        }

        public void DropDestroyed()
        {
            if (!Idle.Any(static i => i.IsDestroyed))
            {
                return;
            }

            var live = Idle.Where(static i => !i.IsDestroyed).Reverse().ToArray();
            Idle.Clear();
            foreach (var instance in live)
            {
                Idle.Push(instance);
            }
        }
    }
}
