namespace Vexel;

/// <summary>An orthographic camera. The first enabled camera marked <see cref="IsMain"/> is <see cref="Main"/>.</summary>
public sealed class Camera : Component
{
    private static readonly List<Camera> s_enabled = [];
    private float? _aspect;

    public static Camera? Main
    {
        get
        {
            foreach (var camera in s_enabled)
            {
                if (camera.IsMain)
                {
                    return camera;
                }
            }

            // A camera added in this frame is enabled only after its creation call; it is the main camera
            // already, whatever the order in which the components of the frame are created.
            if (Engine.Current is not { } engine)
            {
                return null;
            }

            var scenes = engine.Scenes.LoadedScenes;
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

    public bool IsMain { get; set; } = true;

    /// <summary>Half the height of the view, in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Width over height; follows the screen unless set.</summary>
    public float Aspect
    {
        get => _aspect ?? (Screen.Height > 0 ? (float)Screen.Width / Screen.Height : 1f);
        set => _aspect = value;
    }

    public Color Background { get; set; } = new(0.19f, 0.3f, 0.47f);

    public void ResetAspect() => _aspect = null;

    internal static void ResetAll() => s_enabled.Clear();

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

    protected override void OnEnabled() => s_enabled.Add(this);

    protected override void OnDisabled() => s_enabled.Remove(this);
}
