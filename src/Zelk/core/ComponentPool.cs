namespace Zelk;

/// <summary>Free components for reuse, last freed first reused.</summary>
public class ComponentPool<TComponent>
    where TComponent : class, new()
{
    private readonly Stack<TComponent> m_Pool = new();

    /// <summary>A freed component keeps the values it had; callers reset what they need.</summary>
    public TComponent Get() => m_Pool.TryPop(out var component) ? component : new TComponent();

    /// <summary>No check for a component freed twice: it is then handed out twice.</summary>
    public void Free(TComponent component) => m_Pool.Push(component);
}
