/*
 * Instance answers the cached component while it is alive, otherwise searches the scene, and
 * creates an object only when the search finds none. OnDestroyed sets a flag that is tested before
 * any of this, so a late access during shutdown does not create a new object. The static fields
 * exist once per T.
 */
using Vexel;

namespace Zelk;

/// <summary>
/// A scene-surviving component of class <typeparamref name="T"/>, found or created on first use.
/// Once one is destroyed, <see cref="Instance"/> answers null for the rest of the process.
/// </summary>
public class Singleton<T> : Component
    where T : Component, new()
{
    private static readonly object _lock = new();
    private static T? _instance;
    private static bool applicationIsQuitting;

    static Singleton()
    {
        // Runs once for each T, on first use of that closed type, so StaticStores can reset
        // classes it does not know by name.
        StaticStores.OnReset(static () =>
        {
            _instance = null;
            applicationIsQuitting = false;
        });
    }

    public static T? Instance
    {
        get
        {
            if (applicationIsQuitting)
            {
                return null;
            }

            lock (_lock)
            {
                if (_instance is null || _instance.IsDestroyed)
                {
                    var found = SceneObject.FindAll<T>();
                    _instance = found.Count > 0 ? found[0] : null;
                    // Only the object created here is marked to survive scene loads; a component
                    // found in the scene is taken as it is.
                    if (found.Count < 2 && _instance is null)
                    {
                        var obj = new SceneObject("(singleton) " + typeof(T).FullName);
                        _instance = obj.AddComponent<T>();
                        obj.MarkSurviveSceneLoads();
                    }
                }

                return _instance;
            }
        }
    }

#pragma warning disable IDE1006, CA1000 // The lower-case alias is part of the framework's surface.
    public static T? instance => Instance;
#pragma warning restore IDE1006, CA1000

    /// <summary>
    /// A subclass that overrides this must call the base, or Instance would search and create again
    /// after the destruction.
    /// </summary>
    protected override void OnDestroyed() => applicationIsQuitting = true;
}
