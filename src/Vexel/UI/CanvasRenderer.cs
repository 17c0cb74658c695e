using System.Numerics;

namespace Vexel.UI;

/// <summary>
/// Draws the enabled canvases in sort order, each tree depth first, and remembers what it drew as raycast
/// targets so the pointer hits what the player sees.
/// </summary>
internal sealed class CanvasRenderer
{
    private readonly IPlatform _platform;
    private readonly List<Canvas> _layers = [];
    private readonly List<(Graphic Graphic, Rect Pixels)> _targets = [];

    public CanvasRenderer(IPlatform platform)
    {
        _platform = platform;
    }

    public void Draw()
    {
        CollectLayers();
        _targets.Clear();
        foreach (var layer in _layers)
        {
            var root = RootCanvasOf(layer);
            var scale = root.ScaleFactor;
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
            DrawNode(layer.Node, parentRect, scale, alpha, raycastable, layer);
        }
    }

    /// <summary>The top-most raycast target under <paramref name="point"/> (drawing coordinates) in the last drawn frame.</summary>
    public Graphic? Raycast(Vector2 point)
    {
        for (var i = _targets.Count - 1; i >= 0; i--)
        {
            var (graphic, pixels) = _targets[i];
            if (pixels.Contains(point) && graphic.IsActiveAndEnabled)
            {
                return graphic;
            }
        }

        return null;
    }

    private void CollectLayers()
    {
        _layers.Clear();
        foreach (var canvas in Canvas.EnabledList)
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

    private void DrawNode(SceneNode node, Rect parentRect, float scale, float alpha, bool raycastable, Canvas layer)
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

        var pixels = ToPixels(rect, scale);
        var button = obj.GetComponent<Button>();
        foreach (var component in obj.ComponentList)
        {
            if (component is not Graphic graphic || !graphic.IsActiveAndEnabled)
            {
                continue;
            }

            var color = graphic.Color;
            if (button is { IsActiveAndEnabled: true } && button.TargetGraphic == graphic)
            {
                color = color.Multiply(button.CurrentTint);
            }

            graphic.Draw(_platform, pixels, scale, color.WithAlpha(color.A * alpha));
            if (graphic.RaycastTarget && raycastable)
            {
                _targets.Add((graphic, pixels));
            }
        }

        for (var i = 0; i < node.ChildCount; i++)
        {
            DrawNode(node.GetChild(i), rect, scale, alpha, raycastable, layer);
        }
    }

    private Rect ToPixels(Rect canvasRect, float scale) =>
        new(canvasRect.X * scale, _platform.Height - (canvasRect.YMax * scale), canvasRect.Width * scale, canvasRect.Height * scale);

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
}
