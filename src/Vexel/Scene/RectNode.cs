using System.Numerics;

namespace Vexel;

/// <summary>
/// A node laid out inside its parent's rectangle: anchors and pivot are fractions of the parent
/// (0,0 bottom-left, 1,1 top-right), <see cref="AnchoredPosition"/> moves the pivot away from the
/// anchor point and <see cref="SizeDelta"/> is the size beyond the anchors' span. Units are canvas units, y up.
/// </summary>
public sealed class RectNode : SceneNode
{
    internal RectNode(SceneObject owner)
        : base(owner)
    {
    }

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchoredPosition { get; set; }

    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Anchors both corners to the parent's corners with no margin: the node fills its parent.</summary>
    public RectNode Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>Gives the node's rectangle this size, in canvas units, keeping its anchors and pivot.</summary>
    public void SetSize(Vector2 size)
    {
        var current = CanvasRect;
        SizeDelta += size - new Vector2(current.Width, current.Height);
    }

    /// <summary>The rectangle of this node in its parent's rectangle, given that parent rectangle.</summary>
    public Rect Layout(Rect parent)
    {
        var anchorMinX = parent.X + (parent.Width * AnchorMin.X);
        var anchorMinY = parent.Y + (parent.Height * AnchorMin.Y);
        var anchorMaxX = parent.X + (parent.Width * AnchorMax.X);
        var anchorMaxY = parent.Y + (parent.Height * AnchorMax.Y);
        var width = anchorMaxX - anchorMinX + SizeDelta.X;
        var height = anchorMaxY - anchorMinY + SizeDelta.Y;
        var pivotX = anchorMinX + ((anchorMaxX - anchorMinX) * Pivot.X) + AnchoredPosition.X;
        var pivotY = anchorMinY + ((anchorMaxY - anchorMinY) * Pivot.Y) + AnchoredPosition.Y;
        return new Rect(pivotX - (width * Pivot.X), pivotY - (height * Pivot.Y), width, height);
    }

    /// <summary>This node's rectangle in the coordinates of its root (a canvas: origin bottom-left, y up).</summary>
    public Rect CanvasRect => Parent is RectNode parent
        ? Layout(parent.CanvasRect)
        : Object.GetComponent<IRectRoot>()?.RootRect ?? new Rect(0f, 0f, SizeDelta.X, SizeDelta.Y);
}
