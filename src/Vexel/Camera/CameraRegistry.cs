namespace Vexel;

/// <summary>The cameras of one engine: the enabled ones in the order they were enabled, and which is the main one.</summary>
public sealed class CameraRegistry
{
    private readonly Engine _engine;
    private readonly List<Camera> _enabled = [];

    internal CameraRegistry(Engine engine)
    {
        _engine = engine;
    }

    /// <summary>The first enabled camera marked <see cref="Camera.IsMain"/>; before any is enabled, the first such camera of the loaded scenes.</summary>
    public Camera? Main
    {
        get
        {
            foreach (var camera in _enabled)
            {
                if (camera.IsMain)
                {
                    return camera;
                }
            }

            // A camera added in this frame is enabled only after its creation call; it is the main camera
            // already, whatever the order in which the components of the frame are created.
            var scenes = _engine.Scenes.LoadedScenes;
            for (var i = 0; i < scenes.Count; i++)
            {
                var roots = scenes[i].Roots;
                for (var j = 0; j < roots.Count; j++)
                {
                    if (FirstMainBelow(roots[j]) is { } camera)
                    {
                        return camera;
                    }
                }
            }

            return null;
        }
    }

    internal void Add(Camera camera) => _enabled.Add(camera);

    internal void Remove(Camera camera) => _enabled.Remove(camera);

    /// <summary>Searches without allocating, so asking for the main camera every frame costs no garbage.</summary>
    private static Camera? FirstMainBelow(SceneObject obj)
    {
        if (!obj.ActiveSelf)
        {
            return null;
        }

        var components = obj.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Camera { IsMain: true, Enabled: true, IsDestroyed: false } camera)
            {
                return camera;
            }
        }

        for (var i = 0; i < obj.Node.ChildCount; i++)
        {
            if (FirstMainBelow(obj.Node.GetChild(i).Object) is { } camera)
            {
                return camera;
            }
        }

        return null;
    }
}
