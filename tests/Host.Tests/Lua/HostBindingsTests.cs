/*
 * Uses reflection to compare the classes bound for scripts with those named in the assembly's
 * TypedEntries attributes, and lists the missing ones.
 */
using System.Reflection;
using GameHost.Lua;

namespace GameHost.Host.Tests.Lua;

/// The game's bound classes get typed script entries written at build time.
public sealed class HostBindingsTests
{
    [Fact]
    public void Every_bound_class_the_scripts_reach_is_named_for_typed_entries()
    {
        var named = typeof(HostBindings).Assembly.GetCustomAttributes<TypedEntriesAttribute>()
            .SelectMany(a => a.Types).ToHashSet();
        // Value types and classes that are not public are exempt, so only public reference types
        // need an entry.
        var missing = HostBindings.AllTypes
            .Where(t => !t.IsValueType && (t.IsPublic || t.IsNestedPublic) && !named.Contains(t))
            .Select(t => t.FullName)
            .ToArray();
        Assert.True(missing.Length == 0, "add to src/Host/GameScripts/TypedEntries.cs: " + string.Join(", ", missing));
    }
}
