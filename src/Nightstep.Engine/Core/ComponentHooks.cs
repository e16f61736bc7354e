// Which frame hooks a component type overrides, found once per type, so the frame walks only components with work.
using System.Collections.Concurrent;
using System.Reflection;

namespace Nightstep.Engine.Core;

[Flags]
internal enum ComponentHooks
{
    None = 0,
    Start = 1,
    Update = 2,
    LateUpdate = 4,
    OnGui = 8,
}

internal static class ComponentHookTable
{
    private static readonly ConcurrentDictionary<Type, ComponentHooks> _byType = new();

    /// <summary>
    /// Two threads asking at once for a new type may both run Find; they get the same flags, since
    /// the answer depends on the type alone.
    /// </summary>
    public static ComponentHooks Of(Type type) => _byType.GetOrAdd(type, static t => Find(t));

    private static ComponentHooks Find(Type type)
    {
        var hooks = ComponentHooks.None;
        hooks |= Overrides(type, nameof(Component.Start)) ? ComponentHooks.Start : 0;
        hooks |= Overrides(type, nameof(Component.Update)) ? ComponentHooks.Update : 0;
        hooks |= Overrides(type, nameof(Component.LateUpdate)) ? ComponentHooks.LateUpdate : 0;
        hooks |= Overrides(type, nameof(Component.OnGui)) ? ComponentHooks.OnGui : 0;
        return hooks;
    }

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // The base definition test rejects a method that merely hides a hook with new, and the
        // last test rejects a hook that no subclass replaced. If A overrides Update and B derives
        // from A, B yields DeclaringType A and still counts.
        return method is not null && method.GetBaseDefinition().DeclaringType == typeof(Component) && method.DeclaringType != typeof(Component);
    }
}
