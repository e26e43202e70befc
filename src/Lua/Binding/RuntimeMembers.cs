using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace GameHost.Lua.Binding;

/// The members of .NET runtime types that the scripts get: a short list per type, because such a
/// type's public surface is written for C# (SIMD lanes, spans, formatting providers, unsafe loads)
/// and most of it means nothing to a script, or worse. A runtime type that is not listed here
/// offers no members at all. An entry is a member name (every overload of it) or a name with its
/// parameter types, <c>Name(Type,Type)</c> (that overload only); constructors are <c>.ctor</c>.
internal static class RuntimeMembers
{
    private static readonly string[] VectorOperators =
        ["op_Addition", "op_Subtraction", "op_Multiply", "op_Division", "op_UnaryNegation"];

    private static readonly Dictionary<Type, HashSet<string>> Allowed = new()
    {
        [typeof(Vector2)] = Set(VectorOperators,
            ".ctor(Single,Single)", ".ctor(Single)", "X", "Y", "Zero", "One", "UnitX", "UnitY",
            "Length", "LengthSquared", "Distance", "DistanceSquared", "Dot", "Normalize", "Lerp(Vector2,Vector2,Single)",
            "Min", "Max", "Abs", "Clamp", "Reflect", "Transform(Vector2,Quaternion)"),
        [typeof(Vector3)] = Set(VectorOperators,
            ".ctor(Single,Single,Single)", ".ctor(Single)", ".ctor(Vector2,Single)", "X", "Y", "Z",
            "Zero", "One", "UnitX", "UnitY", "UnitZ", "Length", "LengthSquared", "Distance", "DistanceSquared",
            "Dot", "Cross", "Normalize", "Lerp(Vector3,Vector3,Single)", "Min", "Max", "Abs", "Clamp", "Reflect",
            "Transform(Vector3,Quaternion)"),
        [typeof(Quaternion)] = Set(["op_Multiply"],
            ".ctor(Single,Single,Single,Single)", ".ctor(Vector3,Single)", "X", "Y", "Z", "W", "Identity",
            "IsIdentity", "Length", "Normalize", "Inverse", "Conjugate", "Concatenate", "Dot", "Lerp", "Slerp",
            "CreateFromAxisAngle", "CreateFromYawPitchRoll"),
        [typeof(DateTime)] = Set(["op_LessThan", "op_LessThanOrEqual"],
            ".ctor(Int32,Int32,Int32)", ".ctor(Int32,Int32,Int32,Int32,Int32,Int32)",
            ".ctor(Int32,Int32,Int32,Int32,Int32,Int32,Int32)", ".ctor(Int32,Int32,Int32,Int32,Int32,Int32,DateTimeKind)",
            "Now", "UtcNow", "Today", "UnixEpoch", "SpecifyKind", "DaysInMonth", "IsLeapYear",
            "Year", "Month", "Day", "Hour", "Minute", "Second", "Millisecond", "DayOfWeek", "DayOfYear", "Ticks", "Kind",
            "AddYears", "AddMonths", "AddDays", "AddHours", "AddMinutes", "AddSeconds", "AddMilliseconds",
            "ToUniversalTime", "ToLocalTime"),
        // the base classes of host types
        [typeof(List<>)] = Set([], "Count", "ForEach", "ToArray", "Contains", "Find", "Exists"),
        [typeof(BinaryReader)] = Set([], "Read()", "ReadByte", "ReadBytes", "ReadSByte", "ReadChar", "PeekChar",
            "ReadUInt16", "ReadUInt32", "ReadUInt64", "Close", "Dispose"),
    };

    private static HashSet<string> Set(string[] operators, params string[] members) =>
        new(operators.Concat(members), StringComparer.Ordinal);

    private static readonly ConcurrentDictionary<Assembly, bool> RuntimeAssemblies = new();

    /// Whether the type comes with the .NET runtime rather than with the host.
    public static bool IsRuntimeType(Type type) =>
        RuntimeAssemblies.GetOrAdd(type.Assembly, static a =>
        {
            var name = a.GetName().Name ?? "";
            return a == typeof(object).Assembly || name.StartsWith("System.", StringComparison.Ordinal)
                   || name.StartsWith("Microsoft.", StringComparison.Ordinal) || name is "System" or "netstandard" or "mscorlib";
        });

    /// Whether the allow-list of the member's declaring type names it.
    public static bool Allows(Type declaring, MemberInfo member)
    {
        var key = declaring.IsGenericType ? declaring.GetGenericTypeDefinition() : declaring;
        if (!Allowed.TryGetValue(key, out var names)) return false;
        if (member is not MethodBase method) return names.Contains(member.Name);
        if (names.Contains(method.Name)) return true;
        var parameters = method.GetParameters().Select(p => p.ParameterType.Name);
        return names.Contains(method.Name + "(" + string.Join(",", parameters) + ")");
    }
}
