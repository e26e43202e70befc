using System.Collections.Concurrent;

namespace GameHost.Engine.Templates;

/// One registry of component names: templates resolve their component types through it, and the
/// scripts add components by name through it.
public static class ComponentRegistry
{
    private static readonly ConcurrentDictionary<string, Type> ByName = new(StringComparer.Ordinal);

    /// Registers a component type under its short name (and its full name).
    public static void Register<T>() where T : Component => Register(typeof(T).Name, typeof(T));

    public static void Register(string name, Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type", nameof(type));
        ByName[name] = type;
        if (type.FullName is { } full) ByName.TryAdd(full, type);
    }

    /// Registers every concrete public component type of an assembly under its short name.
    public static void RegisterAssembly(System.Reflection.Assembly assembly)
    {
        foreach (var t in ComponentsOf(assembly))
        {
            ByName.TryAdd(t.Name, t);
            if (t.FullName is { } full) ByName.TryAdd(full, t);
        }
    }

    /// The component types of an assembly that <see cref="RegisterAssembly"/> registers: the
    /// concrete public ones that can be made without arguments.
    public static IEnumerable<Type> ComponentsOf(System.Reflection.Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        return assembly.GetExportedTypes().Where(t =>
            !t.IsAbstract && !t.IsGenericTypeDefinition && typeof(Component).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) is not null);
    }

    public static Type? Resolve(string? name) =>
        name is not null && ByName.TryGetValue(name, out var t) ? t : null;

    public static bool IsRegistered(string name) => ByName.ContainsKey(name);

    public static IEnumerable<string> Names => ByName.Keys;
}
