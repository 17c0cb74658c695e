using Vexel;

namespace Zelk;

/// <summary>One shared object per class, keyed by the exact class named at the call.</summary>
public static partial class Pool
{
    private static readonly Dictionary<Type, object> m_Dict = new();

    public static void Set<T>(T t) where T : class
    {
        if (t is null)
        {
            Log.Error("Cannot set null object to Pool");
            return;
        }

        m_Dict[typeof(T)] = t;
    }

    /// <summary>The stored object; on first use a new <typeparamref name="T"/> is made and stored.</summary>
    public static T Get<T>() where T : class, new()
    {
        if (!m_Dict.TryGetValue(typeof(T), out var entry))
        {
            entry = new T();
            m_Dict[typeof(T)] = entry;
        }

        return (T)entry;
    }

    internal static void ClearObjects() => m_Dict.Clear();
}
