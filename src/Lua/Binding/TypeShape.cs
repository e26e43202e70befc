using System.Collections.Concurrent;
using System.Reflection;

namespace GameHost.Lua.Binding;

/// What the scripts see of one host type, read from its members once per process and shared by
/// every interpreter: the overloads of each method name, the constructors, the fields and
/// properties, the operators, an enum's names. Reading it is the reflection-heavy part of a
/// binding; building an interpreter's tables from it only pushes values. A shape may be read on
/// any thread (ahead of an interpreter's start, for instance); a type read on two threads at once
/// is read once.
internal sealed class TypeShape
{
    private static readonly ConcurrentDictionary<Type, Lazy<TypeShape>> Shapes = new();

    public static TypeShape Of(Type type) =>
        Shapes.GetOrAdd(type, static t => new Lazy<TypeShape>(() => new TypeShape(t))).Value;

    private TypeShape(Type type)
    {
        if (type.IsEnum)
        {
            var unsigned = Type.GetTypeCode(Enum.GetUnderlyingType(type)) == TypeCode.UInt64;
            EnumValues = Enum.GetNames(type)
                .Select(n => (n, unsigned ? unchecked((long)Convert.ToUInt64(Enum.Parse(type, n), System.Globalization.CultureInfo.InvariantCulture))
                    : Convert.ToInt64(Enum.Parse(type, n), System.Globalization.CultureInfo.InvariantCulture)))
                .ToArray();
            _enumValues = EnumValues.Select(e => e.Value).ToHashSet();
            _enumNames = EnumValues.ToDictionary(e => e.Name, e => Enum.ToObject(type, e.Value), StringComparer.Ordinal);
            if (type.IsDefined(typeof(FlagsAttribute), inherit: false))
                _flagBits = EnumValues.Aggregate(0L, (bits, e) => bits | e.Value);
            return;
        }
        const BindingFlags statics = TypeBinding.StaticFlags;
        const BindingFlags instances = TypeBinding.InstanceFlags;
        StaticMethods = Groups(type.GetMethods(statics), 1);
        var ctors = TypeBinding.Constructors(type);
        Constructors = MethodGroup.Overloads(ctors, 1);
        CalledConstructors = MethodGroup.Overloads(ctors, 2);
        StaticAccessors = TypeBinding.Accessors(type.GetFields(statics), type.GetProperties(statics));
        HiddenStatics = type.GetMembers(statics)
            .Where(m => Attribute.IsDefined(m, typeof(Foundation.Scripting.HostOnlyAttribute), inherit: true))
            .Select(m => m.Name)
            .ToHashSet(StringComparer.Ordinal);
        InstanceMethods = Groups(type.GetMethods(instances), 2);
        InstanceAccessors = TypeBinding.Accessors(type.GetFields(instances), type.GetProperties(instances));
        var operators = type.GetMethods(BindingFlags.Public | BindingFlags.Static);
        Operators = TypeBinding.Operators
            .Select(o => (o.Op, o.Meta, Overloads: MethodGroup.Overloads(operators.Where(m => m.Name == o.Op && TypeBinding.Bindable(m)), 1)))
            .Where(o => o.Overloads.Length > 0)
            .ToArray();
        if (typeof(Delegate).IsAssignableFrom(type) && type.GetMethod("Invoke") is { } invoke)
            DelegateInvoke = MethodGroup.Overloads([invoke], 2);
    }

    private static (string Name, Overload[] Overloads)[] Groups(MethodInfo[] methods, int firstArg) =>
        TypeBinding.MethodsByName(methods).Select(g => (g.Item1, MethodGroup.Overloads(g.Item2, firstArg))).ToArray();

    /// An enum's names and values, in declaration order (empty for other types).
    public (string Name, long Value)[] EnumValues { get; } = [];

    private readonly HashSet<long>? _enumValues;
    private readonly Dictionary<string, object>? _enumNames;
    private readonly long? _flagBits;

    /// Whether an integer (an unsigned 64-bit value as its bit pattern) is a value of the enum: one
    /// of its defined values, or for a flags enum any combination of its defined bits.
    public bool IsEnumValue(long value) =>
        _flagBits is { } bits ? (value & ~bits) == 0 : _enumValues?.Contains(value) == true;

    /// The enum value of a defined name (exactly as declared), or null.
    public object? EnumByName(string name) => _enumNames?.GetValueOrDefault(name);

    /// Static methods by name, called as <c>Type.Name(...)</c>.
    public (string Name, Overload[] Overloads)[] StaticMethods { get; } = [];

    /// The constructors as <c>Type.New(...)</c>.
    public Overload[] Constructors { get; } = [];

    /// The constructors as <c>Type(...)</c> (the type table is the first argument).
    public Overload[] CalledConstructors { get; } = [];

    public Accessor[] StaticAccessors { get; } = [];

    /// Names of public static members the host keeps to itself: a script cannot shadow one with a
    /// field of its own in the type table either.
    public HashSet<string> HiddenStatics { get; } = [];

    /// Instance methods by name, called as <c>obj:Name(...)</c>.
    public (string Name, Overload[] Overloads)[] InstanceMethods { get; } = [];

    public Accessor[] InstanceAccessors { get; } = [];

    /// Operator methods with the metamethods they become.
    public (string Op, string Meta, Overload[] Overloads)[] Operators { get; } = [];

    /// A delegate type's Invoke, as the instance's __call.
    public Overload[]? DelegateInvoke { get; }
}
