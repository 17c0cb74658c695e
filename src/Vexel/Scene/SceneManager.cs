namespace Vexel;

/// <summary>
/// Scenes registered by build index, each with a builder that makes its objects. A load takes effect at
/// the start of the next frame: every object outside the survivor scene is destroyed, then the builder runs.
/// </summary>
public sealed class SceneManager
{
    private readonly Dictionary<int, (string Name, Action Build)> _registered = [];
    private readonly Scene[] _loaded = new Scene[2];
    private int? _pendingLoad;

    internal SceneManager()
    {
        SurvivorScene = new Scene("DontDestroyOnLoad", -1, isSurvivorScene: true);
        ActiveScene = new Scene("Untitled", -1);
        _loaded[0] = ActiveScene;
        _loaded[1] = SurvivorScene;
    }

    /// <summary>The scene new root objects go into.</summary>
    public Scene ActiveScene { get; private set; }

    public Scene SurvivorScene { get; }

    /// <summary>The active scene, then the survivor scene.</summary>
    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    public void Register(int buildIndex, string name, Action build)
    {
        ArgumentNullException.ThrowIfNull(build);
        _registered[buildIndex] = (name, build);
    }

    public bool IsRegistered(int buildIndex) => _registered.ContainsKey(buildIndex);

    /// <summary>Asks for a load at the start of the next frame. An index that was never registered is logged and ignored.</summary>
    public void LoadScene(int buildIndex)
    {
        if (!_registered.ContainsKey(buildIndex))
        {
            Log.Error("Scene with build index " + buildIndex + " is not registered");
            return;
        }

        _pendingLoad = buildIndex;
    }

    internal void ApplyPendingLoad()
    {
        if (_pendingLoad is not { } index)
        {
            return;
        }

        _pendingLoad = null;
        var old = ActiveScene;
        // Until empty: an object made by a destroy call lands in the old scene and must go with it.
        while (old.Roots.Count > 0)
        {
            var root = old.Roots[^1];
            root.Destroy();
            old.RemoveRoot(root);
        }

        var (name, build) = _registered[index];
        ActiveScene = new Scene(name, index);
        _loaded[0] = ActiveScene;
        Log.Info("Load scene " + name);
        build();
    }
}
