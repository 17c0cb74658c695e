using Vexel;

namespace Zelk;

/// <summary>
/// A component whose generic lookups remember what they found, misses included, so per-frame code can
/// call them freely: after the first call each costs one map look-up.
/// </summary>
public class BaseBehaviour : Component
{
    /// <summary>Scene-wide cache of <see cref="SingleFind{T}"/>.</summary>
    protected static readonly Dictionary<Type, object?> FindDictionary = new();

    protected readonly Dictionary<Type, object?> GetDictionary = new();

    protected readonly Dictionary<Type, object?> GetChildDictionary = new();

    protected readonly Dictionary<string, object?> CreateIfNotExistDictionary = new(StringComparer.Ordinal);

    /// <summary>The first live <typeparamref name="T"/> in the loaded scenes, looked up once; a miss stays a miss until <see cref="SingleClear{T}"/>.</summary>
    public static T? SingleFind<T>()
        where T : class => Cached(FindDictionary, typeof(T), static () => SceneObject.FindFirst<T>());

    /// <summary>The first <typeparamref name="T"/> on this component's own object, looked up once.</summary>
    public T? SingleGet<T>()
        where T : class
    {
        if (!GetDictionary.ContainsKey(typeof(T)))
        {
            GetDictionary[typeof(T)] = Object.GetComponent<T>();
        }

        return Read<T>(GetDictionary[typeof(T)]);
    }

    /// <summary>The first <typeparamref name="T"/> on this object or below it, looked up once; the first call's <paramref name="includeInactive"/> decides.</summary>
    public T? SingleGetChild<T>(bool includeInactive)
        where T : class
    {
        if (!GetChildDictionary.ContainsKey(typeof(T)))
        {
            GetChildDictionary[typeof(T)] = Object.GetComponentInChildren<T>(includeInactive);
        }

        return Read<T>(GetChildDictionary[typeof(T)]);
    }

    /// <summary>The object kept under <paramref name="customName"/> (or the full name of <typeparamref name="T"/> when empty), made by <paramref name="createFunc"/> the first time.</summary>
    public T? SingleCreateIfNotExist<T>(Func<T> createFunc, string? customName)
        where T : class
    {
        var key = string.IsNullOrEmpty(customName) ? FullName<T>() : customName;
        if (!CreateIfNotExistDictionary.ContainsKey(key))
        {
            CreateIfNotExistDictionary[key] = createFunc();
        }

        return Read<T>(CreateIfNotExistDictionary[key]);
    }

    public T? SingleCreateIfNotExist<T>(string? customName, Func<T> createFunc)
        where T : class => SingleCreateIfNotExist(createFunc, customName);

    /// <summary>Forgets the scene-wide find of <typeparamref name="T"/> and this component's entry under its full name; custom names stay.</summary>
    public void SingleClear<T>()
        where T : class
    {
        CreateIfNotExistDictionary.Remove(FullName<T>());
        FindDictionary.Remove(typeof(T));
    }

    internal static void ResetFindCache() => FindDictionary.Clear();

    private static T? Cached<T>(Dictionary<Type, object?> cache, Type key, Func<T?> lookup)
        where T : class
    {
        if (!cache.ContainsKey(key))
        {
            cache[key] = lookup();
        }

        return Read<T>(cache[key]);
    }

    // An entry of another class is a programming error, so the cast is allowed to throw.
    private static T? Read<T>(object? entry)
        where T : class => entry is null ? null : (T)entry;

    private static string FullName<T>() => typeof(T).FullName ?? typeof(T).Name;
}
