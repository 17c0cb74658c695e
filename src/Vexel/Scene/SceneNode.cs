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

    public int SiblingIndex => Parent is null ? Object.Scene?.RootIndexOf(Object) ?? 0 : Slot;

    /// <summary>Where this node stands in its parent's children or its scene's roots; -1 in neither. Kept so removals need no search.</summary>
    internal int Slot { get; set; } = -1;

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

        // A leaf cannot be an ancestor of the new parent, which spares the walk up from it.
        if (parent is not null && (parent == this || (_children.Count > 0 && parent.IsChildOf(this))))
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
            Parent.DetachChild(this);
        }

        Parent = parent;
        if (parent is null)
        {
            Object.Scene?.AddRoot(Object);
        }
        else
        {
            Slot = parent._children.Count;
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

        Move(Parent._children, this, index);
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

    internal void DetachChild(SceneNode child) => Remove(_children, child);

    /// <summary>Makes room for <paramref name="count"/> children at once, for a node about to take them all.</summary>
    internal void EnsureChildCapacity(int count) => _children.EnsureCapacity(count);

    /// <summary>Removes <paramref name="node"/> from <paramref name="list"/> by its slot: from the end this costs nothing, so whole trees and scenes come down in linear time.</summary>
    internal static void Remove<T>(List<T> list, SceneNode node)
        where T : class
    {
        var slot = node.Slot;
        if (slot < 0 || slot >= list.Count || !ReferenceEquals(Owner(list[slot]), node))
        {
            return;
        }

        list.RemoveAt(slot);
        node.Slot = -1;
        Renumber(list, slot);
    }

    internal static void Move<T>(List<T> list, T item, int index)
        where T : class
    {
        var node = Owner(item);
        var slot = node.Slot;
        if (slot < 0 || slot >= list.Count || !ReferenceEquals(list[slot], item))
        {
            return;
        }

        list.RemoveAt(slot);
        var target = Math.Clamp(index, 0, list.Count);
        list.Insert(target, item);
        Renumber(list, Math.Min(slot, target));
    }

    private static void Renumber<T>(List<T> list, int from)
        where T : class
    {
        for (var i = from; i < list.Count; i++)
        {
            Owner(list[i]).Slot = i;
        }
    }

    private static SceneNode Owner<T>(T item)
        where T : class => item as SceneNode ?? ((SceneObject)(object)item).Node;
}
