/*
 * Works out by reflection which per-frame hooks a component type overrides and caches the answer
 * per type, so GameEngine.Register adds a component only to the lists it needs.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace GameHost.Engine;

/// Which per-frame hooks a component type overrides; only those types join the frame lists.
[Flags]
internal enum ComponentHooks
{
    None = 0,
    /// <summary>
    /// Distinct bits, so overriding Update and FixedUpdate gives 1 | 4 = 5.
    /// </summary>
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
}

internal static class ComponentHookCache
{
    private static readonly ConcurrentDictionary<Type, ComponentHooks> Cache = new();

    public static ComponentHooks For(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var hooks = ComponentHooks.None;
        if (Overrides(t, nameof(Component.Update))) hooks |= ComponentHooks.Update;
        if (Overrides(t, nameof(Component.LateUpdate))) hooks |= ComponentHooks.LateUpdate;
        if (Overrides(t, nameof(Component.FixedUpdate))) hooks |= ComponentHooks.FixedUpdate;
        return hooks;
    });

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // The base definition test rejects a method that merely hides the hook with "new"; the
        // last test rejects the inherited empty body.
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
