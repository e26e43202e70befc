using System.Collections.Concurrent;
using System.Reflection;
using GameHost.Foundation.Logging;

namespace GameHost.Engine;

/// Finds and calls methods by name on components: messages, broadcasts, delayed invocation and
/// routines started by name. Lookups are cached per type, name and parameter count.
internal static class MessageDispatch
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private static readonly ConcurrentDictionary<(Type, string, int), MethodInfo?> Cache = new();

    public static MethodInfo? Find(Type type, string name, int parameterCount) =>
        Cache.GetOrAdd((type, name, parameterCount), static key =>
        {
            for (var t = key.Item1; t is not null && t != typeof(object); t = t.BaseType)
            {
                foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
                {
                    if (m.Name == key.Item2 && !m.IsGenericMethodDefinition && m.GetParameters().Length == key.Item3)
                        return m;
                }
            }
            return null;
        });

    public static object? Invoke(MethodInfo method, object target, object?[]? args)
    {
        try
        {
            return method.Invoke(target, args);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }

    /// Calls the named method on one component when it has it: with the value when the method
    /// takes one parameter, without when it takes none. Failures are logged, not raised.
    public static bool Send(Component target, string name, object? value)
    {
        var type = target.GetType();
        var method = Find(type, name, 1) ?? Find(type, name, 0);
        if (method is null) return false;
        try
        {
            var ps = method.GetParameters();
            Invoke(method, target, ps.Length == 0 ? null : [Coerce(value, ps[0].ParameterType)]);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, $"{type.Name}.{name}");
        }
        return true;
    }

    private static object? Coerce(object? value, Type type)
    {
        if (value is null) return type.IsValueType ? Activator.CreateInstance(type) : null;
        return type.IsInstanceOfType(value) ? value : Convert.ChangeType(value, type, System.Globalization.CultureInfo.InvariantCulture);
    }
}
