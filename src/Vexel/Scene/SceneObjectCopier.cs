using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Vexel;

/// <summary>
/// Makes an instance of a template object, in one walk over the template's subtree and one over its components.
/// <list type="bullet">
/// <item>Objects: every object of the subtree, children in the same order, with its name, its own active flag and
/// its kind of node (a <see cref="RectNode"/> stays one). Nodes keep their local position, rotation and scale, and
/// rect nodes their anchors, pivot, anchored position and size.</item>
/// <item>Components: a new component of the same type for each live one, in the same order, with the same enabled
/// flag. Copied members, on the component's class and its bases up to <see cref="Component"/>: public instance
/// fields that are not read-only and not <see cref="NonSerializedAttribute"/>, and the values of auto-properties
/// with a public getter and a public setter (the engine's components keep their settings in those). Private
/// fields and other properties keep what the new component's constructor gave them.</item>
/// <item>Values: a reference to an object, node or component of the template's subtree becomes the reference to
/// its copy; a reference to anything outside it stays as it is. Arrays and <see cref="List{T}"/> get a new
/// collection of the copied elements, and an instance of a <see cref="SerializableAttribute"/> class of the game's
/// own (outside <c>System</c>) a new instance with its members copied by the same rules, so a copy never shares
/// such data with its template. Each of these is copied once per instance, so shared ones stay shared among the
/// copy's members and cycles end. Other values and references (textures, assets, delegates) are kept, and a
/// struct is copied as it stands, references inside it included.</item>
/// <item>Life cycle: nothing runs during the copy; the copies' components get their creation calls from the
/// engine like any new component, after every member is copied.</item>
/// </list>
/// </summary>
internal static class SceneObjectCopier
{
    private const BindingFlags DeclaredFields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private const string BackingFieldEnd = ">k__BackingField";

    private static readonly ConcurrentDictionary<Type, Action<object, object, Dictionary<object, object>>> s_memberCopiers = new();
    private static readonly MethodInfo s_copyValue = typeof(SceneObjectCopier).GetMethod(nameof(CopyValue), BindingFlags.NonPublic | BindingFlags.Static)!;

    public static SceneObject Copy(SceneObject template, SceneNode? parent)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.IsDestroyed)
        {
            throw new ArgumentException($"'{template.Name}' is destroyed.", nameof(template));
        }

        if (parent is not null && parent.Object.IsDestroyed)
        {
            throw new ArgumentException($"'{parent.Object.Name}' is destroyed.", nameof(parent));
        }

        // Objects and components of the subtree find their copies through their own CopyInProgress, so a large
        // subtree needs no large map; the map holds only the collections and data objects copied on the way.
        var copies = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var objects = new List<(SceneObject Source, SceneObject Copy)>();
        var components = new List<(Component Source, Component Copy)>();
        try
        {
            // Built at the scene root and moved under the parent afterwards, so a parent inside the template's own
            // subtree does not see the copy among the children being copied.
            var root = CopyObjects(template, objects, components);
            foreach (var (source, copy) in components)
            {
                CopyMembers(source, copy, copies);
            }

            root.Node.SetParent(parent);
            return root;
        }
        finally
        {
            foreach (var (source, _) in objects)
            {
                source.CopyInProgress = null;
            }

            foreach (var (source, _) in components)
            {
                source.CopyInProgress = null;
            }
        }
    }

    /// <summary>The node data an instance takes from its template: local transform and, between rect nodes, the layout.</summary>
    public static void CopyNode(SceneNode from, SceneNode to)
    {
        to.LocalPosition = from.LocalPosition;
        to.LocalRotation = from.LocalRotation;
        to.LocalScale = from.LocalScale;
        if (from is RectNode rect && to is RectNode target)
        {
            target.AnchorMin = rect.AnchorMin;
            target.AnchorMax = rect.AnchorMax;
            target.Pivot = rect.Pivot;
            target.AnchoredPosition = rect.AnchoredPosition;
            target.SizeDelta = rect.SizeDelta;
        }
    }

    /// <summary>
    /// Copies the objects of the subtree depth first without recursion, so a deep chain needs no deep stack. Each
    /// copy is made inactive by itself and switched on at the end, descendants first: until then every activity
    /// check stops at the copy itself, and the root's switch queues the creation calls in one walk, so the copy
    /// costs the same per object at any depth.
    /// </summary>
    /// <param name="objects">Collects each new object with its source, in hierarchy order.</param>
    /// <param name="components">Collects each new component with its source, in hierarchy order.</param>
    private static SceneObject CopyObjects(SceneObject template, List<(SceneObject Source, SceneObject Copy)> objects, List<(Component Source, Component Copy)> components)
    {
        var pending = new Stack<(SceneObject Source, SceneNode? Parent)>();
        pending.Push((template, null));
        while (pending.TryPop(out var next))
        {
            var (source, parent) = next;
            var copy = source.Node is RectNode ? SceneObject.CreateUI(source.Name) : new SceneObject(source.Name);
            copy.SetActive(false);
            copy.Node.SetParent(parent);
            CopyNode(source.Node, copy.Node);
            copy.Node.EnsureChildCapacity(source.Node.ChildCount);
            source.CopyInProgress = copy;
            objects.Add((source, copy));
            foreach (var component in source.ComponentList)
            {
                if (component.IsDestroyed)
                {
                    continue;
                }

                var added = copy.AddComponent(component.GetType());
                added.Enabled = component.Enabled;
                component.CopyInProgress = added;
                components.Add((component, added));
            }

            // Last child first, so the children come off the stack, and join their parent, in their order.
            for (var i = source.Node.ChildCount - 1; i >= 0; i--)
            {
                pending.Push((source.Node.GetChild(i).Object, copy.Node));
            }
        }

        for (var i = objects.Count - 1; i >= 0; i--)
        {
            objects[i].Copy.SetActive(objects[i].Source.ActiveSelf);
        }

        return objects[0].Copy;
    }

    private static void CopyMembers(object source, object target, Dictionary<object, object> copies) =>
        s_memberCopiers.GetOrAdd(source.GetType(), MemberCopier)(source, target, copies);

    /// <summary>
    /// The copy of one type's members, compiled once per type: a value-type member is assigned as it stands,
    /// without boxing it, and a reference goes through <see cref="CopyValue"/>.
    /// </summary>
    private static Action<object, object, Dictionary<object, object>> MemberCopier(Type type)
    {
        var source = Expression.Parameter(typeof(object), "source");
        var target = Expression.Parameter(typeof(object), "target");
        var copies = Expression.Parameter(typeof(Dictionary<object, object>), "copies");
        var from = Expression.Variable(type, "from");
        var to = Expression.Variable(type, "to");
        var body = new List<Expression>
        {
            Expression.Assign(from, Expression.Convert(source, type)),
            Expression.Assign(to, Expression.Convert(target, type)),
        };
        foreach (var field in MembersOf(type))
        {
            Expression value = Expression.Field(from, field);
            if (!field.FieldType.IsValueType)
            {
                value = Expression.Convert(Expression.Call(s_copyValue, Expression.Convert(value, typeof(object)), copies), field.FieldType);
            }

            body.Add(Expression.Assign(Expression.Field(to, field), value));
        }

        return Expression.Lambda<Action<object, object, Dictionary<object, object>>>(Expression.Block([from, to], body), source, target, copies).Compile();
    }

    private static object? CopyValue(object? value, Dictionary<object, object> copies)
    {
        switch (value)
        {
            case null or string or ValueType:
                return value;
            case SceneObject obj:
                return obj.CopyInProgress ?? value;
            case SceneNode node:
                return node.Object.CopyInProgress?.Node ?? value;
            case Component component:
                return component.CopyInProgress ?? value;
        }

        if (copies.TryGetValue(value, out var copied))
        {
            return copied;
        }

        var type = value.GetType();
        if (value is Array array)
        {
            var newArray = (Array)array.Clone();
            copies[value] = newArray;
            if (!type.GetElementType()!.IsValueType)
            {
                for (var i = 0; i < newArray.Length; i++)
                {
                    newArray.SetValue(CopyValue(array.GetValue(i), copies), i);
                }
            }

            return newArray;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)value;
            var newList = (IList)Activator.CreateInstance(type, list.Count)!;
            copies[value] = newList;
            foreach (var item in list)
            {
                newList.Add(CopyValue(item, copies));
            }

            return newList;
        }

        if (type.IsDefined(typeof(SerializableAttribute), inherit: false) && !IsSystemType(type))
        {
            var newObject = System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(type);
            if (type.GetConstructor(Type.EmptyTypes) is { } constructor)
            {
                constructor.Invoke(newObject, null);
            }

            copies[value] = newObject;
            CopyMembers(value, newObject, copies);
            return newObject;
        }

        return value;
    }

    private static bool IsSystemType(Type type) => type.Namespace is { } name && (name == "System" || name.StartsWith("System.", StringComparison.Ordinal));

    private static List<FieldInfo> MembersOf(Type type)
    {
        var fields = new List<FieldInfo>();
        for (var level = type; level is not null && level != typeof(Component) && level != typeof(object); level = level.BaseType)
        {
            foreach (var field in level.GetFields(DeclaredFields))
            {
                if (!field.IsInitOnly && !field.IsDefined(typeof(NonSerializedAttribute)) && (field.IsPublic || IsSettableAutoProperty(level, field)))
                {
                    fields.Add(field);
                }
            }
        }

        return fields;
    }

    private static bool IsSettableAutoProperty(Type level, FieldInfo field)
    {
        if (!field.Name.StartsWith('<') || !field.Name.EndsWith(BackingFieldEnd, StringComparison.Ordinal))
        {
            return false;
        }

        var name = field.Name[1..^BackingFieldEnd.Length];
        var property = level.GetProperty(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly);
        return property is { GetMethod.IsPublic: true, SetMethod.IsPublic: true };
    }
}
