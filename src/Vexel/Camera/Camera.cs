namespace Vexel;

/// <summary>An orthographic camera. The first enabled camera marked <see cref="IsMain"/> is <see cref="Main"/>.</summary>
public sealed class Camera : Component
{
    private float? _aspect;

    /// <summary>The running engine's main camera (<see cref="CameraRegistry.Main"/>).</summary>
    public static Camera? Main => Engine.Current?.Cameras.Main;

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

    protected override void OnEnabled() => Engine.Cameras.Add(this);

    protected override void OnDisabled() => Engine.Cameras.Remove(this);
}
