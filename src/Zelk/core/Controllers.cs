using Vexel;

namespace Zelk;

/// <summary>The registry of controllers, one per class, keyed by the exact class named at the call.</summary>
public static class Controllers
{
    private static readonly Dictionary<Type, object?> m_Dict = new();

    public static void Add<T>(T controller)
    {
        if (controller is null)
        {
            Log.Error("add null controller");
        }

        m_Dict[typeof(T)] = controller;
    }

    public static T? Get<T>() where T : class =>
        m_Dict.TryGetValue(typeof(T), out var entry) ? entry as T : null;

    internal static void Clear() => m_Dict.Clear();
}
