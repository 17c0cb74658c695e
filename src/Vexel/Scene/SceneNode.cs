using System.Numerics;

namespace Vexel;

/// <summary>
/// The place of a scene object in the hierarchy: its parent, its ordered children and its local transform.
/// Every <see cref="SceneObject"/> owns exactly one node.
/// </summary>
public class SceneNode
{
    private readonly List<SceneNode> _children = [];

    internal SceneNode(SceneObject owner)
    {
        Object = owner;
    }

    public SceneObject Object { get; }

    public SceneNode? Parent { get; private set; }

    public IReadOnlyList<SceneNode> Children => _children;

    public int ChildCount => _children.Count;

    public SceneNode Root => Parent is null ? this : Parent.Root;

    public Vector3 LocalPosition { get; set; }

    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;

    public Vector3 LocalScale { get; set; } = Vector3.One;

    public Vector3 Position
    {
        get => Parent is null ? LocalPosition : Vector3.Transform(LocalPosition, Parent.LocalToWorld);
        set => LocalPosition = Parent is null ? value : Vector3.Transform(value, Parent.WorldToLocal);
    }

    public Quaternion Rotation => Parent is null ? LocalRotation : Parent.Rotation * LocalRotation;

    public Matrix4x4 LocalToWorld
    {
        get
        {
            var local = Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(LocalPosition);
            return Parent is null ? local : local * Parent.LocalToWorld;
        }
    }

    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inverse) ? inverse : Matrix4x4.Identity;

    public SceneNode GetChild(int index) => _children[index];

    public int SiblingIndex => Parent is null ? Object.Scene?.RootIndexOf(Object) ?? 0 : Parent._children.IndexOf(this);

    public bool IsChildOf(SceneNode ancestor)
    {
        for (var node = Parent; node is not null; node = node.Parent)
        {
            if (node == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Moves this node under <paramref name="parent"/> (or to the scene root), as the last child, keeping its local transform.</summary>
    public void SetParent(SceneNode? parent)
    {
        if (parent == Parent)
        {
            return;
        }

        if (parent is not null && (parent == this || parent.IsChildOf(this)))
        {
            throw new InvalidOperationException("A node cannot become a child of itself or of its descendants.");
        }

        var wasActive = Object.ActiveInHierarchy;
        if (Parent is null)
        {
            Object.Scene?.RemoveRoot(Object);
        }
        else
        {
            Parent._children.Remove(this);
        }

        Parent = parent;
        if (parent is null)
        {
            Object.Scene?.AddRoot(Object);
        }
        else
        {
            parent._children.Add(this);
            Object.MoveToScene(parent.Object.Scene);
        }

        Object.OnHierarchyActivityChanged(wasActive);
    }

    public void SetSiblingIndex(int index)
    {
        if (Parent is null)
        {
            Object.Scene?.MoveRoot(Object, index);
            return;
        }

        var siblings = Parent._children;
        siblings.Remove(this);
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
    }

    public SceneNode? Find(string name)
    {
        foreach (var child in _children)
        {
            if (child.Object.Name == name)
            {
                return child;
            }
        }

        return null;
    }

    internal void DetachChild(SceneNode child) => _children.Remove(child);
}
