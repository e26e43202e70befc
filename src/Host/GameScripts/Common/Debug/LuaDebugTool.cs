using System.Collections;
using System.Globalization;
using System.Reflection;

namespace GameHost.Host;

/// The value inspector a script debugger calls to list what a host object holds: the elements
/// of arrays and collections, otherwise the public properties (or, without any, the public
/// fields) of the object, instance and static.
[ScriptBound]
public static class LuaDebugTool
{
    private const BindingFlags Members = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static;

    private static readonly HashSet<Type> PlainValues =
    [
        typeof(bool), typeof(byte), typeof(char), typeof(decimal), typeof(double), typeof(short), typeof(int),
        typeof(long), typeof(sbyte), typeof(float), typeof(string), typeof(ushort), typeof(uint), typeof(ulong),
    ];

    /// Describes the elements or members of <paramref name="obj"/>, in order. By kind of object:
    /// - an array: its elements, named "[0]", "[1]", ...;
    /// - a generic type (or one derived from it) with a count and an integer indexer (a list):
    ///   its elements by index;
    /// - a generic dictionary: its values, named "[key]"; another generic collection (a set, a
    ///   queue, a stack...): its elements in enumeration order, named by position;
    /// - anything else: its public properties, or its public fields when it has no property.
    /// An absent value, or one that cannot be read, is reported as "Null" with the type " ".
    public static List<LuaValueInfo> getUserDataInfo(object obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var type = obj.GetType();
        var result = new LuaValueInfoList();

        if (obj is Array array)
        {
            var i = 0;
            foreach (var item in array) result.Add(Describe(Index(i++), item));
            return result;
        }

        if (IsGenericOrDerived(type))
        {
            // Dictionaries first: one keyed by integers has an integer indexer too, but by key.
            if (obj is IEnumerable entries && IsFiniteCollection(type) && IsDictionary(type))
            {
                foreach (var entry in entries)
                {
                    var (key, value) = KeyAndValue(entry!);
                    result.Add(Describe("[" + TextOf(key) + "]", value));
                }
                return result;
            }
            if (IndexedList(type) is var (count, item))
            {
                var n = (int)count.GetValue(obj)!;
                for (var i = 0; i < n; i++) result.Add(Read(Index(i), () => item.GetValue(obj, [i])));
                return result;
            }
            if (obj is IEnumerable elements && IsFiniteCollection(type))
            {
                var i = 0;
                foreach (var element in elements) result.Add(Describe(Index(i++), element));
                return result;
            }
        }

        var properties = type.GetProperties(Members);
        if (properties.Length > 0)
        {
            foreach (var p in properties) result.Add(Read(p.Name, () => p.GetValue(obj)));
            return result;
        }
        foreach (var f in type.GetFields(Members)) result.Add(Read(f.Name, () => f.GetValue(obj)));
        return result;
    }

    /// Whether values of this type are objects with members of their own: false for numbers,
    /// characters, booleans, texts and enumeration values.
    private static bool checkIsValue(Type valueType) => !PlainValues.Contains(valueType) && !valueType.IsEnum;

    private static string Index(int i) => "[" + i.ToString(CultureInfo.InvariantCulture) + "]";

    private static LuaValueInfo Read(string name, Func<object?> read)
    {
        object? value;
        try
        {
            value = read();
        }
        catch (Exception)
        {
            return Null(name);
        }
        return Describe(name, value);
    }

    private static LuaValueInfo Describe(string name, object? value)
    {
        if (value is null) return Null(name);
        string text;
        try
        {
            text = TextOf(value);
        }
        catch (Exception)
        {
            return Null(name);
        }
        var type = value.GetType();
        return new LuaValueInfo
        {
            name = name,
            valueStr = text,
            valueType = type.FullName ?? type.Name,
            isValue = checkIsValue(type),
        };
    }

    private static LuaValueInfo Null(string name) => new() { name = name, valueStr = "Null", valueType = " ", isValue = false };

    private static string TextOf(object? value) => value switch
    {
        null => "Null",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    // A class derived from a generic collection (a list of its own type) is listed as one too.
    private static bool IsGenericOrDerived(Type type)
    {
        for (var t = type; t is not null; t = t.BaseType)
            if (t.IsGenericType) return true;
        return false;
    }

    /// The public "Count" and integer-indexed "Item" of a list-like type, when it has both.
    private static (PropertyInfo Count, PropertyInfo Item)? IndexedList(Type type)
    {
        var count = type.GetProperty("Count", BindingFlags.Public | BindingFlags.Instance, null, typeof(int), Type.EmptyTypes, null);
        var item = type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .FirstOrDefault(p => p.Name == "Item" && p.GetMethod is { IsPublic: true }
                                 && p.GetIndexParameters() is [{ ParameterType: var t }] && t == typeof(int));
        return count is { GetMethod.IsPublic: true } && item is not null ? (count, item) : null;
    }

    // Only collections that know their size are listed: enumerating an arbitrary sequence could
    // run without end or run code with effects.
    private static bool IsFiniteCollection(Type type) =>
        typeof(ICollection).IsAssignableFrom(type) ||
        type.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() is var d
                                      && (d == typeof(ICollection<>) || d == typeof(IReadOnlyCollection<>)));

    private static bool IsDictionary(Type type) =>
        typeof(IDictionary).IsAssignableFrom(type) ||
        type.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() is var d
                                      && (d == typeof(IDictionary<,>) || d == typeof(IReadOnlyDictionary<,>)));

    private static (object? Key, object? Value) KeyAndValue(object entry)
    {
        if (entry is DictionaryEntry de) return (de.Key, de.Value);
        var t = entry.GetType();
        return (t.GetProperty("Key")?.GetValue(entry), t.GetProperty("Value")?.GetValue(entry));
    }
}
