namespace Vexel.UI;

/// <summary>
/// The root of a UI tree drawn over the screen. A canvas inside another one joins its parent's drawing
/// unless <see cref="OverrideSorting"/> is set, in which case it is drawn in its own <see cref="SortOrder"/>.
/// </summary>
public sealed class Canvas : Component, IRectRoot
{
    /// <summary>The running engine's enabled canvases, in the order they were enabled.</summary>
    public static IReadOnlyList<Canvas> AllEnabled => Engine.Current?.GetSystem<CanvasRenderer>()?.Canvases ?? [];

    /// <summary>Higher orders are drawn later, on top.</summary>
    public int SortOrder { get; set; }

    public bool OverrideSorting { get; set; }

    /// <summary>No canvas above this one.</summary>
    public bool IsRoot
    {
        get
        {
            for (var node = Node.Parent; node is not null; node = node.Parent)
            {
                if (node.Object.GetComponent<Canvas>() is not null)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>Draws on its own layer: a root canvas, or a nested one that overrides sorting.</summary>
    public bool IsLayer => OverrideSorting || IsRoot;

    /// <summary>Canvas units per pixel inverse: pixels = canvas units × this.</summary>
    public float ScaleFactor => GetComponent<CanvasScaler>()?.ScaleFactor ?? 1f;

    /// <summary>The whole screen in canvas units, origin bottom-left.</summary>
    public Rect RootRect
    {
        get
        {
            var scale = ScaleFactor;
            return new Rect(0f, 0f, Screen.Width / scale, Screen.Height / scale);
        }
    }

    protected override void OnEnabled() => Engine.GetSystem<CanvasRenderer>()?.Add(this);

    protected override void OnDisabled() => Engine.GetSystem<CanvasRenderer>()?.Remove(this);
}
