namespace Zelk;

/// <summary>The component maps: one <see cref="ComponentMap{TComponent}"/> per component class, for the life of the process.</summary>
public static partial class Pool
{
    /// <summary>Every map ever made, in creation order.</summary>
    private static readonly List<IComponentMap> s_ListMap = [];
    private static readonly Dictionary<Type, IComponentMap> m_DictMap = [];

    /// <summary>The shared map for <typeparamref name="T"/>, made on first request.</summary>
    public static ComponentMap<T> GetMap<T>()
        where T : class, new()
    {
        if (!m_DictMap.TryGetValue(typeof(T), out var map))
        {
            map = new ComponentMap<T>();
            s_ListMap.Add(map);
            m_DictMap[typeof(T)] = map;
        }

        return (ComponentMap<T>)map;
    }

    /// <summary>Removes the object from every map, in creation order.</summary>
    public static void Remove(int objID)
    {
        for (var i = 0; i < s_ListMap.Count; i++)
        {
            s_ListMap[i].Remove(objID);
        }
    }

    public static void RemoveAll()
    {
        for (var i = 0; i < s_ListMap.Count; i++)
        {
            s_ListMap[i].RemoveAll();
        }
    }

    internal static void ClearMaps()
    {
        s_ListMap.Clear();
        m_DictMap.Clear();
    }
}
