using System.Numerics;

namespace Vexel.UI;

/// <summary>
/// Draws the enabled canvases in sort order, each tree depth first, at the draw stage. The same walk,
/// without drawing, finds what the pointer hits (<see cref="Raycast"/>), so the pointer hits what is laid out
/// in that frame, the first one included.
/// </summary>
public sealed class CanvasRenderer : EngineSystem
{
    private readonly List<Canvas> _enabled = [];
    private readonly List<Canvas> _layers = [];
    private readonly List<(Graphic Graphic, Rect Screen)> _targets = [];

    public CanvasRenderer()
        : base(FrameStage.Draw)
    {
    }

    /// <summary>Enabled canvases, in the order they were enabled.</summary>
    public IReadOnlyList<Canvas> Canvases => _enabled;

    /// <summary>The top-most raycast target under <paramref name="point"/> (screen space, origin bottom-left) in the current layout.</summary>
    public Graphic? Raycast(Vector2 point)
    {
        Walk(draw: false);
        for (var i = _targets.Count - 1; i >= 0; i--)
        {
            var (graphic, rect) = _targets[i];
            if (rect.Contains(point) && graphic.IsActiveAndEnabled)
            {
                return graphic;
            }
        }

        return null;
    }

    internal void Add(Canvas canvas) => _enabled.Add(canvas);

    internal void Remove(Canvas canvas) => _enabled.Remove(canvas);

    protected internal override void Run(FrameStage stage) => Walk(draw: true);

    private static Canvas RootCanvasOf(Canvas canvas)
    {
        var root = canvas;
        for (var node = canvas.Node.Parent; node is not null; node = node.Parent)
        {
            if (node.Object.GetComponent<Canvas>() is { } above)
            {
                root = above;
            }
        }

        return root;
    }

    /// <summary>Lays out every layer, recording the raycast targets, and draws them when <paramref name="draw"/> is set.</summary>
    private void Walk(bool draw)
    {
        CollectLayers();
        _targets.Clear();
        var space = Engine.ScreenSpace;
        foreach (var layer in _layers)
        {
            var root = RootCanvasOf(layer);
            var alpha = 1f;
            var raycastable = true;
            for (var node = layer.Node.Parent; node is not null; node = node.Parent)
            {
                if (node.Object.GetComponent<CanvasGroup>() is { } group)
                {
                    alpha *= group.Alpha;
                    raycastable &= group.BlocksRaycasts;
                }
            }

            var parentRect = layer.IsRoot ? layer.RootRect : layer.Node.Parent is RectNode parent ? parent.CanvasRect : root.RootRect;
            WalkNode(layer.Node, parentRect, new Pass(root.ScaleFactor, space, draw), alpha, raycastable, layer);
        }
    }

    private void CollectLayers()
    {
        _layers.Clear();
        foreach (var canvas in _enabled)
        {
            if (!canvas.IsActiveAndEnabled || !canvas.IsLayer)
            {
                continue;
            }

            // Stable insertion by sort order, without the allocation of a comparer.
            var index = _layers.Count;
            while (index > 0 && _layers[index - 1].SortOrder > canvas.SortOrder)
            {
                index--;
            }

            _layers.Insert(index, canvas);
        }
    }

    private void WalkNode(SceneNode node, Rect parentRect, Pass pass, float alpha, bool raycastable, Canvas layer)
    {
        var obj = node.Object;
        if (!obj.ActiveSelf)
        {
            return;
        }

        var canvas = obj.GetComponent<Canvas>();
        if (canvas is not null && canvas != layer && canvas.Enabled && canvas.OverrideSorting)
        {
            return;
        }

        var rect = canvas == layer && layer.IsRoot ? layer.RootRect
            : node is RectNode rectNode ? rectNode.Layout(parentRect)
            : parentRect;
        if (obj.GetComponent<CanvasGroup>() is { } group)
        {
            alpha *= group.Alpha;
            raycastable &= group.BlocksRaycasts;
        }

        var screen = new Rect(rect.X * pass.Scale, rect.Y * pass.Scale, rect.Width * pass.Scale, rect.Height * pass.Scale);
        var button = pass.Draw ? obj.GetComponent<Button>() : null;
        foreach (var component in obj.ComponentList)
        {
            if (component is not Graphic graphic || !graphic.IsActiveAndEnabled)
            {
                continue;
            }

            if (pass.Draw)
            {
                var color = graphic.Color;
                if (button is { IsActiveAndEnabled: true } && button.TargetGraphic == graphic)
                {
                    color = color.Multiply(button.CurrentTint);
                }

                graphic.Draw(new DrawContext(Engine.Platform, pass.Space.ToDrawing(screen), pass.Scale, color.WithAlpha(color.A * alpha)));
            }

            if (graphic.RaycastTarget && raycastable)
            {
                _targets.Add((graphic, screen));
            }
        }

        for (var i = 0; i < node.ChildCount; i++)
        {
            WalkNode(node.GetChild(i), rect, pass, alpha, raycastable, layer);
        }
    }

    /// <summary>What stays the same over one layer's walk.</summary>
    private readonly record struct Pass(float Scale, ScreenSpace Space, bool Draw);
}
