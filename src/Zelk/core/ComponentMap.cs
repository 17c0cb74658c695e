namespace Zelk;

/// <summary>
/// Data components of one class by object identifier, with freed components recycled. The identifier
/// array and list are rebuilt only after a change, so iterating an unchanged map allocates nothing.
/// </summary>
public class ComponentMap<TComponent> : IComponentMap
    where TComponent : class, new()
{
    private readonly Dictionary<int, TComponent> m_Map = [];
    private int[] m_ArrayObjID = [];
    private readonly List<int> m_ListObjID = [];
    private bool m_IsArrayChanged = true;
    private bool m_IsListChanged = true;
    private readonly ComponentPool<TComponent> m_Pool = new();

    /// <summary>Attaches a recycled or new component; a recycled one keeps its old values.</summary>
    /// <exception cref="ArgumentException">The identifier is present already; the pool and the map are left as they were.</exception>
    public TComponent AddNew(int objID)
    {
        if (m_Map.ContainsKey(objID))
        {
            throw Duplicate(objID);
        }

        var component = m_Pool.Get();
        Add(objID, component);
        return component;
    }

    /// <exception cref="ArgumentException">The identifier is present already; nothing changes.</exception>
    public void Add(int objID, TComponent component)
    {
        if (!m_Map.TryAdd(objID, component))
        {
            throw Duplicate(objID);
        }

        MarkChanged();
    }

    /// <exception cref="KeyNotFoundException">The identifier is not present.</exception>
    public TComponent Get(int objID) => m_Map[objID];

    public bool IsContain(int objID) => m_Map.ContainsKey(objID);

    public void Remove(int objID)
    {
        if (m_Map.Remove(objID, out var component))
        {
            m_Pool.Free(component);
            MarkChanged();
        }
    }

    public void RemoveAll()
    {
        var ids = GetListObjID();
        for (var i = 0; i < ids.Count; i++)
        {
            m_Pool.Free(m_Map[ids[i]]);
        }

        m_Map.Clear();
        MarkChanged();
    }

    /// <summary>The identifiers in the map's order; the same array until the next change, which answers a new one.</summary>
    public int[] GetArrayObjID()
    {
        if (m_IsArrayChanged)
        {
            m_ArrayObjID = new int[m_Map.Count];
            m_Map.Keys.CopyTo(m_ArrayObjID, 0);
            m_IsArrayChanged = false;
        }

        return m_ArrayObjID;
    }

    /// <summary>The identifiers in the map's order; always the same list, refilled after a change.</summary>
    public List<int> GetListObjID()
    {
        if (m_IsListChanged)
        {
            m_ListObjID.Clear();
            foreach (var id in m_Map.Keys)
            {
                m_ListObjID.Add(id);
            }

            m_IsListChanged = false;
        }

        return m_ListObjID;
    }

    private static ArgumentException Duplicate(int objID) =>
        new("An item with the same key has already been added. Key: " + objID, nameof(objID));

    private void MarkChanged()
    {
        m_IsArrayChanged = true;
        m_IsListChanged = true;
    }
}
