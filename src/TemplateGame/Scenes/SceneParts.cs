using System.Numerics;
using Vexel;
using Vexel.UI;

namespace TemplateGame;

/// <summary>The pieces the template's canvases are built from.</summary>
internal static class SceneParts
{
    /// <summary>A one-line label of <paramref name="size"/>, <paramref name="width"/> canvas units wide, centred on <paramref name="position"/>.</summary>
    public static Label Label(SceneNode parent, string name, string text, float size, Vector2 position, Color color, float width)
    {
        var obj = SceneObject.CreateUI(name, parent);
        obj.Rect.SizeDelta = new Vector2(width, size * 1.5f);
        obj.Rect.AnchoredPosition = position;
        var label = obj.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        return label;
    }
}
