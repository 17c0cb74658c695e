using Vexel;

namespace Zelk;

/// <summary>Instances of template objects taken from and given back to the engine's <see cref="TemplatePool"/>.</summary>
public class PrefabHelper
{
    public static void SetUpPrefab(SceneObject? template) => SetUpPrefab(template, 0);

    /// <summary>Registers <paramref name="template"/> with <paramref name="initNumber"/> instances made in advance.</summary>
    public static void SetUpPrefab(SceneObject? template, int initNumber)
    {
        if (template is null)
        {
            Log.Info("prefab is null");
            return;
        }

        TemplatePool.Current.Register(template, initNumber);
    }

    public static SceneObject Clone(SceneObject template) => TemplatePool.Current.Take(template);

    public static SceneObject Clone(SceneObject template, SceneNode parent) => TemplatePool.Current.Take(template, parent);

    /// <summary>The first <typeparamref name="T"/> on a new instance's root object, or null when it has none.</summary>
    public static T? Clone<T>(SceneObject template)
        where T : class => Clone(template).GetComponent<T>();

    /// <summary>An instance at the scene root with the template's world position and rotation.</summary>
    public static SceneObject CloneTransform(SceneObject template)
    {
        var instance = Clone(template);
        instance.Node.LocalPosition = template.Node.Position;
        instance.Node.LocalRotation = template.Node.Rotation;
        return instance;
    }

    /// <summary>An instance whose <see cref="SpriteRenderer"/> shows the template's sprite again, whatever it showed when it was given back.</summary>
    public static SceneObject CloneRenderer(SceneObject template)
    {
        var instance = Clone(template);
        var renderer = instance.GetComponent<SpriteRenderer>();
        var source = template.GetComponent<SpriteRenderer>();
        if (renderer is not null && source is not null)
        {
            renderer.Sprite = source.Sprite;
        }

        return instance;
    }

    /// <summary>Gives <paramref name="instance"/> back to the pool, deactivated; it is not destroyed. Nothing for null.</summary>
    public static void Destroy(SceneObject? instance)
    {
        if (instance is not null)
        {
            TemplatePool.Current.Return(instance);
        }
    }
}
