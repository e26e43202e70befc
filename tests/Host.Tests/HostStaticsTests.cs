/*
 * Finds by reflection the static fields that hold state in the host and device assemblies, and
 * proves that HostStatics.ResetForTests restores them. The test resets, takes a snapshot of each
 * field not on the Kept list, puts another value in each, resets again and compares. Makers
 * supplies the values for types that cannot simply be incremented or negated, and owns the
 * interpreters it creates. A new static therefore has to be covered by the reset or entered in
 * Kept with a reason, and a new kind of value may need a branch in Dirty.
 */
using System.Collections;
using System.Globalization;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using GameHost.Lua;

namespace GameHost.Host.Tests;

/// The one reset the fixtures use: every mutable static of the host and of the device layer goes
/// back to its start value, or is on the reviewed list of those that stay. A new static that is
/// neither fails here.
public sealed class HostStaticsTests
{
    // What outlives the reset on purpose, and why ("Type.*": every static of the type).
    private static readonly Dictionary<string, string> Kept = new(StringComparer.Ordinal)
    {
        ["HttpAPI.*"] = "the web API's addresses, joined once from the base address: the process keeps them, as a phone keeps them for the app's life",
        ["HttpApiSettings.BaseAddress"] = "the run's configuration, set once by the program's start before the endpoint table is joined",
        ["ScriptSandbox.ContentFolder"] = "the run's content folder, set once by the program's start before the interpreter starts",
        ["ScriptLimits.*"] = "the interpreter's limits from the command line, set once by the program's start before the interpreter starts",
        ["FirstLoadingPanel.Defaults"] = "the tip texts' start values, never written",
        ["LogRedaction.SecretWords"] = "an immutable table",
        ["LogRedaction.KeyOwners"] = "an immutable table",
        ["LuaDebugTool.PlainValues"] = "an immutable table",
        ["ResourceManager.Sprites"] = "sprites weakly keyed by their handle, gone with it",
        ["Util.GlowMaterials"] = "materials weakly keyed by their image, gone with it",
        ["SingletonSlots.Clearers"] = "one entry per singleton type in use: what the reset empties",
    };

    [Fact]
    public void Every_mutable_static_goes_back_to_its_start_value_or_is_kept_on_purpose()
    {
        // The fixture silences the console and brings up an engine; its Dispose resets the statics
        // once more at the end.
        using var f = new HostFixture();
        var statics = MutableStatics().ToList();
        var checkedOnes = statics.Where(s => KeptBy(s) is null).ToList();
        // Declared outside the try, so its interpreters are disposed after the reset in the
        // finally block and are still alive while that reset lets go of them.
        using var makers = new Makers();
        List<string> left;
        try
        {
            // The fixture's constructor writes statics after its own reset, the manifest for one,
            // so the start values are read only after another reset.
            HostStatics.ResetForTests();
            var start = checkedOnes.Select(s => Snapshot(s.Field.GetValue(null))).ToList();
            foreach (var s in checkedOnes) Dirty(s.Field, makers);

            HostStatics.ResetForTests();

            // start is matched by position, which holds because checkedOnes is a list built once
            // and walked in the same order.
            left = checkedOnes.Where((s, i) => !Equals(Snapshot(s.Field.GetValue(null)), start[i])).Select(s => s.Name).ToList();
        }
        finally
        {
            // Runs even when Dirty throws halfway, so that later tests do not inherit the made-up
            // values.
            HostStatics.ResetForTests();
        }

        Assert.True(left.Count == 0, "not back at their start values after the reset (reset them, or keep them on purpose with a reason): " + string.Join(", ", left));
        // These two prove that the search still reaches the slots of the generic singleton bases;
        // a search that lost them would let the test pass with less checked.
        Assert.Contains(statics, s => s.Name == "Singleton<ResourceManager>._instance");
        Assert.Contains(statics, s => s.Name == "ComponentSingleton<NetworkManager>._instance");
        // The list must not go stale either: a Kept key that matches no static any more fails.
        Assert.DoesNotContain(Kept.Keys, k => !statics.Any(s => Matches(k, s.Name)));
    }

    private sealed record Static(string Name, FieldInfo Field);

    /// <summary>
    /// Gives the key that covers the static, or null when the reset has to restore it.
    /// </summary>
    private static string? KeptBy(Static s) => Kept.Keys.FirstOrDefault(k => Matches(k, s.Name));

    /// <summary>
    /// Only the star is cut off, not the dot: "HttpAPI.*" becomes the prefix "HttpAPI.", which does
    /// not cover a type called HttpAPIOther.
    /// </summary>
    private static bool Matches(string key, string name) =>
        key.EndsWith(".*", StringComparison.Ordinal) ? name.StartsWith(key[..^1], StringComparison.Ordinal) : key == name;

    // The statics of the host's and the device layer's own types that hold state: every field
    // that can be assigned, and the collections behind read-only fields. The singleton bases'
    // slots are taken once per type built on them.
    private static IEnumerable<Static> MutableStatics()
    {
        foreach (var assembly in new[] { typeof(HostStatics).Assembly, typeof(Device.Activity.PlatformBridge).Assembly })
        {
            var types = assembly.GetTypes();
            foreach (var type in types)
            {
                // Leaves out types the compiler makes, such as closures and their cached
                // delegates.
                if (type.Name.StartsWith('<') || type.IsDefined(typeof(CompilerGeneratedAttribute), false)) continue;
                // An open generic type has no static storage of its own; each closed type has a
                // separate copy, and those are what must be checked.
                var owners = type.IsGenericTypeDefinition ? ClosedOver(type, types) : [type];
                foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // Constants cannot change. A read-only field cannot be reassigned, but the
                    // collection behind it can still grow.
                    if (field.IsLiteral || (field.IsInitOnly && !IsCollection(field.FieldType))) continue;
                    // Fails instead of skipping, so a generic static without a closed type cannot
                    // slip past the check.
                    Assert.True(owners.Count > 0, $"{type.Name}.{field.Name}: a generic type's static with no type built on it to check");
                    foreach (var owner in owners)
                    {
                        // The field is looked up again on the closed type, because one taken from
                        // the open definition cannot be read or written.
                        var closed = owner.GetField(field.Name, BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)!;
                        yield return new Static(TypeName(owner) + "." + MemberName(closed), closed);
                    }
                }
            }
        }
    }

    /// <summary>
    /// For each type, takes the first base that is this definition with its arguments filled in.
    /// Several types may share one such base, so Distinct keeps its statics from being listed
    /// twice.
    /// </summary>
    private static List<Type> ClosedOver(Type definition, Type[] types) =>
        types.Select(t => BaseChain(t).FirstOrDefault(b => b.IsGenericType && !b.ContainsGenericParameters && b.GetGenericTypeDefinition() == definition))
            .OfType<Type>().Distinct().ToList();

    private static IEnumerable<Type> BaseChain(Type type)
    {
        for (var t = type.BaseType; t is not null; t = t.BaseType) yield return t;
    }

    /// <summary>
    /// Singleton`1 closed over ResourceManager becomes "Singleton&lt;ResourceManager&gt;", the form
    /// the keys and assertions use.
    /// </summary>
    private static string TypeName(Type type) => type.IsGenericType
        ? type.Name[..type.Name.IndexOf('`')] + "<" + string.Join(",", type.GetGenericArguments().Select(TypeName)) + ">"
        : type.Name;

    /// <summary>
    /// An auto-property's backing field is named "&lt;BaseAddress&gt;k__BackingField"; cutting out
    /// the part in brackets lets Kept use the property's name.
    /// </summary>
    private static string MemberName(FieldInfo field) =>
        field.Name.StartsWith('<') ? field.Name[1..field.Name.IndexOf('>')] : field.Name;

    // A collection that can be changed (read-only views and arrays are tables).
    private static bool IsCollection(Type type) =>
        typeof(IEnumerable).IsAssignableFrom(type) && type != typeof(string) && !type.IsArray
        && !type.Name.StartsWith("ReadOnly", StringComparison.Ordinal);

    // What a value is compared by: itself, or for a collection the number of its items.
    private static object? Snapshot(object? value) => value switch
    {
        null or string or ValueType or Delegate => value,
        IEnumerable items => ("items", items.Cast<object?>().Count()),
        _ => value,
    };

    // Puts another value in the static: a changed value, a value where there was none, none where
    // there was one, or one more item in its collection.
    private static void Dirty(FieldInfo field, Makers makers)
    {
        var value = field.GetValue(null);
        // Goes by the value's own type, so a collection held in a field of another declared type
        // is still given an item.
        if (value is not null && IsCollection(value.GetType()))
        {
            // The number of arguments follows from the method found: two for a dictionary, one for
            // a list or queue. A collection with neither method makes First throw, and the test
            // fails.
            var add = value.GetType().GetMethods().First(m => m.Name is "Add" or "Enqueue" && !m.IsGenericMethod);
            add.Invoke(value, add.GetParameters().Select(p => makers.Make(p.ParameterType)).ToArray());
            return;
        }
        Assert.False(field.IsInitOnly, field.Name);
        var type = field.FieldType;
        object? other;
        // bool has to come before the primitive branch: there true would become 1 + 1 = 2, which
        // converts back to true and leaves the static unchanged.
        if (type == typeof(bool)) other = !(bool)value!;
        else if (type == typeof(string)) other = (string?)value + "~";
        else if (type == typeof(TimeSpan)) other = (TimeSpan)value! + TimeSpan.FromSeconds(1);
        else if (type.IsEnum) other = Enum.ToObject(type, Convert.ToInt64(value, CultureInfo.InvariantCulture) + 1);
        else if (type.IsPrimitive) other = Convert.ChangeType(Convert.ToDouble(value, CultureInfo.InvariantCulture) + 1, type, CultureInfo.InvariantCulture);
        else if (type.IsValueType) throw new InvalidOperationException($"{field.DeclaringType!.Name}.{field.Name}: the guard makes no other {type.Name} yet");
        else other = value is null or Delegate ? makers.Make(type) : null;
        field.SetValue(null, other);
    }

    /// Values to put in statics: real ones where a reset may use them (interpreters, the
    /// platform's own types), otherwise stand-ins that nothing calls.
    private sealed class Makers : IDisposable
    {
        private readonly List<LuaEnv> _envs = [];

        public object? Make(Type type)
        {
            if (typeof(Delegate).IsAssignableFrom(type))
            {
                // Compiles a delegate of the exact type with an empty body or one that returns the
                // default value, so any signature can be served.
                var invoke = type.GetMethod("Invoke")!;
                var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType)).ToArray();
                Expression body = invoke.ReturnType == typeof(void) ? Expression.Empty() : Expression.Default(invoke.ReturnType);
                return Expression.Lambda(type, body, parameters).Compile();
            }
            if (type == typeof(string)) return "~";
            if (type.IsArray) return Array.CreateInstance(type.GetElementType()!, 0);
            if (type.IsValueType) return Activator.CreateInstance(type);
            if (type == typeof(LuaEnv)) return Env();
            // A Lua function exists only within an interpreter, so a new one is started and a
            // chunk run that returns the function.
            if (type == typeof(LuaFunction)) return Env().DoString("return function() end")[0];
            // For an interface or abstract type, the first concrete class in the same assembly
            // that fits; with none, First throws.
            var concrete = type.IsAbstract || type.IsInterface
                ? type.Assembly.GetTypes().First(t => !t.IsAbstract && !t.ContainsGenericParameters && type.IsAssignableFrom(t))
                : type;
            // Platform types are properly constructed, since a reset may call into them, for
            // instance to clear a collection.
            if (concrete.Namespace?.StartsWith("System", StringComparison.Ordinal) == true && concrete.GetConstructor(Type.EmptyTypes) is { } made)
                return made.Invoke(null);
            // No instance constructor runs, so making the value has none of its side effects, and
            // its fields are all zero or null.
            return RuntimeHelpers.GetUninitializedObject(concrete);
        }

        private LuaEnv Env()
        {
            // Kept in the list because the caller only stores the value in a static; Dispose is
            // what ends the interpreter.
            var env = new LuaEnv();
            _envs.Add(env);
            return env;
        }

        public void Dispose()
        {
            foreach (var env in _envs) env.Dispose();
        }
    }
}
