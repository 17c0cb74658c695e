using System.Collections.Concurrent;
using System.Reflection;

namespace Vexel;

internal static class ComponentHookCache
{
    private static readonly ConcurrentDictionary<Type, ComponentHooks> s_cache = new();

    public static ComponentHooks For(Type type) => s_cache.GetOrAdd(type, Inspect);

    private static ComponentHooks Inspect(Type type)
    {
        var hooks = ComponentHooks.None;
        if (Overrides(type, "OnFixedStep"))
        {
            hooks |= ComponentHooks.FixedStep;
        }

        if (Overrides(type, "OnFrame"))
        {
            hooks |= ComponentHooks.Frame;
        }

        if (Overrides(type, "OnLateFrame"))
        {
            hooks |= ComponentHooks.LateFrame;
        }

        if (Overrides(type, "OnGui"))
        {
            hooks |= ComponentHooks.Gui;
        }

        return hooks;
    }

    private static bool Overrides(Type type, string name) =>
        type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Component);
}
