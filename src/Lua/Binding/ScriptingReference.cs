using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;

namespace GameHost.Lua.Binding;

/// Writes what the scripts can reach of a set of registered types as a Markdown reference: per
/// type its constructors, functions, fields and properties with their argument and result
/// types, chosen by the same rules as the bindings themselves (<see cref="TypeBinding"/>), each
/// with the line of meaning <c>notes</c> gives it; then the types the signatures name that are
/// not bound, with theirs.
public static class ScriptingReference
{
    /// The meaning of a type (member null) or of one of its members, as one line; null for none.
    public delegate string? Notes(Type type, MemberInfo? member);

    public static string Markdown(IEnumerable<Type> types, string title, string preface, Notes? notes = null)
    {
        ArgumentNullException.ThrowIfNull(types);
        var registered = types.Distinct().OrderBy(LuaEnv.TypeDisplayName, StringComparer.Ordinal).ThenBy(t => t.FullName, StringComparer.Ordinal).ToList();
        var known = registered.ToHashSet();
        notes ??= static (_, _) => null;
        var sb = new StringBuilder();
        sb.Append("# ").Append(title).Append("\n\n").Append(preface.TrimEnd()).Append("\n\n");
        sb.Append("## Types\n\n");
        var shapes = registered.SelectMany(t => BoundMembers(t).SelectMany(ParameterTypes))
            .Select(t => t.IsArray ? t.GetElementType()! : t)
            .Where(t => t.IsInterface && !known.Contains(t) && LuaTable.HasAdapter(t))
            .Distinct().OrderBy(LuaName, StringComparer.Ordinal).ToList();
        var listed = registered.Select(t => (t, Kind(t))).Concat(shapes.Select(t => (t, "table shape")))
            .OrderBy(e => LuaName(e.t), StringComparer.Ordinal).ThenBy(e => e.t.FullName, StringComparer.Ordinal);
        foreach (var (t, kind) in listed) sb.Append("- [`").Append(LuaName(t)).Append("`](#").Append(Anchor(t)).Append(") ").Append(kind).Append('\n');
        var unbound = new SortedDictionary<string, Type>(StringComparer.Ordinal);
        foreach (var (t, _) in listed)
        {
            if (known.Contains(t)) WriteType(sb, t, known, notes, unbound);
            else WriteShape(sb, t, notes);
        }
        WriteUnbound(sb, unbound, notes);
        return sb.ToString();
    }

    /// The types the members of <paramref name="types"/> take or give that are not among them
    /// (nor one of the values every script knows: numbers, strings, functions, tables, nor a
    /// table shape), by the name the reference shows them with.
    public static IReadOnlyDictionary<string, Type> UnboundTypes(IEnumerable<Type> types)
    {
        ArgumentNullException.ThrowIfNull(types);
        var registered = types.Distinct().ToList();
        var known = registered.ToHashSet();
        var unbound = new SortedDictionary<string, Type>(StringComparer.Ordinal);
        var sb = new StringBuilder();
        foreach (var t in registered) WriteType(sb, t, known, static (_, _) => null, unbound);
        return unbound;
    }

    /// The name the reference gives a type: the global the scripts reach it by (an inner type with
    /// its outer one, as "UpdateMachine.EUpdateNodes").
    public static string NameOf(Type t) =>
        t.IsGenericTypeDefinition ? LuaName(t) + "<" + string.Join(", ", t.GetGenericArguments().Select(a => a.Name)) + ">" : LuaName(t);

    // A member's line: its signature, and its meaning after a dash.
    private static string Line(string signature, string? note) =>
        note is null ? signature : "`" + signature + "` — " + note;

    private static void WriteUnbound(StringBuilder sb, SortedDictionary<string, Type> unbound, Notes notes)
    {
        if (unbound.Count == 0) return;
        sb.Append("\n## Types named but not bound\n\n")
          .Append("The members above take or give these; a script holds one and passes it back to the host, and reads\n")
          .Append("or calls nothing of it (lists and arrays excepted: `list[i]` from 1, `list.Count`); an enum crosses as\n")
          .Append("its number.\n\n");
        foreach (var (name, t) in unbound)
        {
            var about = new List<string>();
            if (notes(t, null) is { } note) about.Add(note);
            // an enum crosses as its number: the numbers are what a script writes
            if (t.IsEnum)
                about.Add("Numbers: " + string.Join(", ", Enum.GetNames(t).Select(n =>
                    "`" + n + "` = " + Convert.ToInt64(Enum.Parse(t, n), CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture))) + ".");
            sb.Append("- `").Append(name).Append('`').Append(about.Count == 0 ? "" : " — " + string.Join(" ", about)).Append('\n');
        }
    }

    // Collects the types a signature names that are not registered.
    private static void Collect(Type t, HashSet<Type> known, SortedDictionary<string, Type> unbound)
    {
        while (t.IsByRef || t.IsArray || t.IsPointer) t = t.GetElementType()!;
        if (Nullable.GetUnderlyingType(t) is { } inner) t = inner;
        if (t.IsGenericType)
        {
            foreach (var a in t.GetGenericArguments()) Collect(a, known, unbound);
            if (typeof(Delegate).IsAssignableFrom(t) && t.GetMethod("Invoke") is { } genericInvoke) CollectSignature(genericInvoke, known, unbound);
            t = t.GetGenericTypeDefinition();
        }
        else if (typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate) && t.GetMethod("Invoke") is { } invoke)
        {
            CollectSignature(invoke, known, unbound);
            return;
        }
        if (t.IsGenericParameter || known.Contains(t) || t.IsPrimitive || t == typeof(string) || t == typeof(decimal) || t == typeof(object)
            || t == typeof(void) || t == typeof(Type) || t == typeof(IntPtr) || t == typeof(LuaFunction) || t == typeof(LuaTable)
            || t == typeof(IEnumerator) || t == typeof(LuaRoutine) || t.Namespace?.StartsWith("System.Collections", StringComparison.Ordinal) == true
            || (t.IsInterface && LuaTable.HasAdapter(t)))
            return;
        unbound.TryAdd(t.IsGenericTypeDefinition ? NameOf(t) : TypeName(t), t);
    }

    private static void CollectSignature(MethodBase m, HashSet<Type> known, SortedDictionary<string, Type> unbound)
    {
        if (m is MethodInfo mi) Collect(mi.ReturnType, known, unbound);
        foreach (var p in m.GetParameters()) Collect(p.ParameterType, known, unbound);
    }

    private static void CollectMember(MemberInfo m, HashSet<Type> known, SortedDictionary<string, Type> unbound)
    {
        switch (m)
        {
            case FieldInfo f: Collect(f.FieldType, known, unbound); break;
            case PropertyInfo p: Collect(p.PropertyType, known, unbound); break;
            case MethodBase b: CollectSignature(b, known, unbound); break;
        }
    }

    /// Every member the scripts reach of a registered type, by the bindings' own rules: its
    /// constructors, static and instance methods, fields and properties and operator methods.
    public static IReadOnlyList<MemberInfo> BoundMembers(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (type.IsEnum || typeof(Delegate).IsAssignableFrom(type)) return [];
        var operators = type.GetMethods(BindingFlags.Public | BindingFlags.Static)
            .Where(m => TypeBinding.Operators.Any(o => o.Op == m.Name) && TypeBinding.Bindable(m));
        return
        [
            .. TypeBinding.Constructors(type),
            .. TypeBinding.MethodsByName(type.GetMethods(TypeBinding.StaticFlags)).SelectMany(g => g.Item2),
            .. TypeBinding.BoundMembers(type.GetFields(TypeBinding.StaticFlags), type.GetProperties(TypeBinding.StaticFlags)),
            .. TypeBinding.MethodsByName(type.GetMethods(TypeBinding.InstanceFlags)).SelectMany(g => g.Item2),
            .. TypeBinding.BoundMembers(type.GetFields(TypeBinding.InstanceFlags), type.GetProperties(TypeBinding.InstanceFlags)),
            .. operators,
        ];
    }

    /// Whether a script can write the bound field or property.
    public static bool ScriptCanWrite(MemberInfo member) => BoundSurface.CanWrite(member);

    private static IEnumerable<Type> ParameterTypes(MemberInfo m) => m switch
    {
        MethodBase b => b.GetParameters().Select(p => p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType),
        FieldInfo f => [f.FieldType],
        PropertyInfo p => [p.PropertyType],
        _ => [],
    };

    /// An interface the scripts implement with a plain table (see <see cref="LuaTableAdapterAttribute"/>).
    private static void WriteShape(StringBuilder sb, Type t, Notes notes)
    {
        var first = t.GetMethods().Where(m => !m.IsSpecialName).Select(m => m.Name).FirstOrDefault() ?? "Name";
        sb.Append("\n## ").Append(LuaName(t)).Append("\n\n")
          .Append("table shape: a parameter of this type takes a plain table with the fields and functions below.\n")
          .Append("The host reads a field when it needs it and calls each function with the table as its first\n")
          .Append("argument (`function t:").Append(first).Append("() ... end`); a function the table leaves out is not called.\n");
        if (notes(t, null) is { } about) sb.Append('\n').Append(about).Append('\n');
        Section(sb, "Fields", t.GetProperties().Select(p => Line(Member(p.Name, p).Replace(" (read only)", "", StringComparison.Ordinal), notes(t, p))));
        Section(sb, "Functions", t.GetMethods().Where(m => !m.IsSpecialName).Select(m => Line(Signature("table:" + m.Name, m), notes(t, m))));
    }

    private static string LuaName(Type t) =>
        t.IsNested && t.DeclaringType is { } outer ? LuaEnv.TypeDisplayName(outer) + "." + LuaEnv.TypeDisplayName(t) : LuaEnv.TypeDisplayName(t);

    /// <summary>
    /// Must equal the anchor a Markdown renderer makes from the heading in WriteType: Outer.Inner
    /// becomes outerinner.
    /// </summary>
    private static string Anchor(Type t) => LuaName(t).ToLowerInvariant().Replace(".", "", StringComparison.Ordinal);

    /// <summary>
    /// Order matters: an enum is also a value type and a delegate is also a class, so the narrower
    /// tests come first. A static class is one that is both abstract and sealed in metadata.
    /// </summary>
    private static string Kind(Type t) =>
        t.IsEnum ? "enum"
        : typeof(Delegate).IsAssignableFrom(t) ? "function type"
        : t.IsInterface ? "interface"
        : t.IsValueType ? "value type"
        : t.IsAbstract && t.IsSealed ? "static class"
        : "class";

    private static void WriteType(StringBuilder sb, Type t, HashSet<Type> known, Notes notes, SortedDictionary<string, Type> unbound)
    {
        sb.Append("\n## ").Append(LuaName(t)).Append("\n\n").Append(Kind(t)).Append(" `").Append(t.FullName?.Replace('+', '.')).Append('`');
        var baseType = NearestRegisteredBase(t, known);
        if (baseType is not null) sb.Append("; also has everything of [`").Append(LuaName(baseType)).Append("`](#").Append(Anchor(baseType)).Append(')');
        sb.Append(".\n");
        if (notes(t, null) is { } about) sb.Append('\n').Append(about).Append('\n');
        if (t.IsEnum)
        {
            sb.Append('\n');
            foreach (var name in Enum.GetNames(t))
            {
                sb.Append("- `").Append(LuaName(t)).Append('.').Append(name).Append("` = ")
                  .Append(Convert.ToInt64(Enum.Parse(t, name), CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture));
                if (t.GetField(name) is { } value && notes(t, value) is { } note) sb.Append(" — ").Append(note);
                sb.Append('\n');
            }
            return;
        }
        if (typeof(Delegate).IsAssignableFrom(t) && t.GetMethod("Invoke") is { } invoke)
        {
            sb.Append("\nA script passes a function `").Append(Signature("function", invoke)).Append("`.\n");
            CollectSignature(invoke, known, unbound);
            return;
        }
        bool Own(MemberInfo m)
        {
            var own = baseType is null || !IsOrDerivesFrom(baseType, m.DeclaringType!);
            if (own) CollectMember(m, known, unbound);
            return own;
        }

        var ctors = TypeBinding.Constructors(t).Where(Own);
        Section(sb, "Constructors", ctors.Select(c => Line(Signature(LuaName(t), c), notes(t, c))));
        var statics = TypeBinding.MethodsByName(t.GetMethods(TypeBinding.StaticFlags))
            .SelectMany(g => g.Item2).Where(Own).Select(m => Line(Signature(LuaName(t) + "." + m.Name, m), notes(t, m)));
        Section(sb, "Functions", statics);
        Section(sb, "Static fields and properties", TypeBinding.BoundMembers(t.GetFields(TypeBinding.StaticFlags), t.GetProperties(TypeBinding.StaticFlags))
            .Where(Own).Select(m => Line(Member(LuaName(t) + "." + m.Name, m), notes(t, m))));
        var methods = TypeBinding.MethodsByName(t.GetMethods(TypeBinding.InstanceFlags))
            .SelectMany(g => g.Item2).Where(Own).Select(m => Line(Signature("obj:" + m.Name, m), notes(t, m)));
        Section(sb, "Methods", methods);
        Section(sb, "Fields and properties", TypeBinding.BoundMembers(t.GetFields(TypeBinding.InstanceFlags), t.GetProperties(TypeBinding.InstanceFlags))
            .Where(Own).Select(m => Line(Member("obj." + m.Name, m), notes(t, m))));
        // an operator's line: the note of its method, else the Lua expression it serves
        var operators = TypeBinding.Operators
            .Select(o => (o.Meta, Methods: t.GetMethods(BindingFlags.Public | BindingFlags.Static).Where(m => m.Name == o.Op && TypeBinding.Bindable(m)).ToList()))
            .Where(o => o.Methods.Count > 0)
            .Select(o => Line(o.Meta, o.Methods.Select(m => notes(t, m)).FirstOrDefault(n => n is not null) ?? "`" + OperatorForm(o.Meta) + "`"));
        Section(sb, "Operators", operators);
        var nested = known.Where(n => n.DeclaringType == t).Select(n => "[`" + LuaName(n) + "`](#" + Anchor(n) + ")");
        Section(sb, "Types inside", nested);
    }

    // The Lua expression a metamethod serves: "__add" is "a + b".
    private static string OperatorForm(string meta) => meta switch
    {
        "__add" => "a + b",
        "__sub" => "a - b",
        "__mul" => "a * b",
        "__div" => "a / b",
        "__mod" => "a % b",
        "__unm" => "-a",
        "__lt" => "a < b",
        "__le" => "a <= b",
        _ => meta,
    };

    private static void Section(StringBuilder sb, string heading, IEnumerable<string> lines)
    {
        // by signature, whether a line carries a meaning or not
        var sorted = lines.Distinct().OrderBy(l => l.TrimStart('`'), StringComparer.Ordinal).ToList();
        if (sorted.Count == 0) return;
        sb.Append("\n").Append(heading).Append(":\n\n");
        foreach (var l in sorted) sb.Append("- ").Append(l.StartsWith('`') || l.StartsWith('[') ? l : "`" + l + "`").Append('\n');
    }

    /// <summary>
    /// Starts above the type, so a type is never its own base, and passes over unregistered classes
    /// between. Interfaces have no BaseType and give null.
    /// </summary>
    private static Type? NearestRegisteredBase(Type t, HashSet<Type> known)
    {
        for (var b = t.BaseType; b is not null; b = b.BaseType)
            if (known.Contains(b)) return b;
        return null;
    }

    /// <summary>
    /// True when baseType is, derives from or implements the declaring type.
    /// </summary>
    private static bool IsOrDerivesFrom(Type baseType, Type declaring) => declaring.IsAssignableFrom(baseType);

    private static string Member(string name, MemberInfo m)
    {
        var (type, read, write) = m switch
        {
            FieldInfo f => (f.FieldType, true, BoundSurface.CanWrite(f)),
            PropertyInfo p => (p.PropertyType, BoundSurface.CanRead(p), BoundSurface.CanWrite(p)),
            _ => throw new ArgumentException(m.Name),
        };
        return $"{name}: {TypeName(type)}{(read && write ? "" : read ? " (read only)" : " (write only)")}";
    }

    private static string Signature(string name, MethodBase m)
    {
        var args = new List<string>();
        var results = new List<string>();
        if (m is MethodInfo mi && mi.ReturnType != typeof(void))
        {
            if (InvokerBuilder.TupleItems(mi.ReturnType) is { } items) results.AddRange(items.Select(i => TypeName(i.FieldType)));
            else results.Add(TypeName(mi.ReturnType));
        }
        foreach (var p in m.GetParameters())
        {
            var type = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            if (Overload.IsOutOnly(p))
            {
                results.Add(TypeName(type));
                continue;
            }
            if (p.ParameterType.IsByRef) results.Add(TypeName(type));
            if (Overload.IsFilled(p)) results.Add(p.Name + " filled: " + TypeName(type));
            if (p.IsDefined(typeof(ParamArrayAttribute)))
            {
                args.Add("..." + p.Name + ": " + TypeName(type.GetElementType()!));
                continue;
            }
            var text = p.Name + ": " + TypeName(type);
            if (p.IsOptional || p.HasDefaultValue) text += " = " + DefaultText(p);
            args.Add(text);
        }
        if (m is ConstructorInfo ctor) results.Add(TypeName(ctor.DeclaringType!));
        return name + "(" + string.Join(", ", args) + ")" + (results.Count == 0 ? "" : " → " + string.Join(", ", results));
    }

    /// <summary>
    /// DBNull or Missing marks an optional parameter with no recorded default. The invariant
    /// culture keeps 0.5 from becoming 0,5 on some machines.
    /// </summary>
    private static string DefaultText(ParameterInfo p) => p.DefaultValue switch
    {
        null or DBNull or Missing => "nil",
        string s => "\"" + s + "\"",
        bool b => b ? "true" : "false",
        Enum e => e.ToString(),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        var v => v.ToString() ?? "nil",
    };

    /// The type as the scripts see it.
    private static string TypeName(Type t)
    {
        // Comes first so the tests below see the plain type: int? gives integer (Int32)?.
        if (Nullable.GetUnderlyingType(t) is { } inner) return TypeName(inner) + "?";
        if (t == typeof(void)) return "nothing";
        if (t == typeof(bool)) return "boolean";
        if (t == typeof(string)) return "string";
        // Must precede the array test below, which would give integer (Byte)[].
        if (t == typeof(byte[])) return "bytes (string)";
        if (t == typeof(double) || t == typeof(float) || t == typeof(decimal)) return "number";
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte)
            || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(char))
            return "integer (" + t.Name + ")";
        if (t == typeof(object)) return "any";
        if (t == typeof(LuaFunction)) return "function";
        if (t == typeof(LuaTable)) return "table";
        if (t == typeof(Type)) return "type table";
        if (t == typeof(IEnumerator) || t == typeof(LuaRoutine)) return "routine (function or coroutine)";
        if (t == typeof(IntPtr)) return "light userdata";
        // Precedes the generic test so that Func<string, int> shows its call shape, function(arg:
        // string) → integer (Int32), instead of its type arguments.
        if (typeof(Delegate).IsAssignableFrom(t) && t.GetMethod("Invoke") is { } invoke)
            return Signature("function", invoke);
        if (t.IsArray) return TypeName(t.GetElementType()!) + "[]";
        if (t.IsGenericType)
        {
            var args = string.Join(", ", t.GetGenericArguments().Select(TypeName));
            return LuaEnv.TypeDisplayName(t) + "<" + args + ">";
        }
        return t.IsNested && t.DeclaringType is { } outer ? LuaEnv.TypeDisplayName(outer) + "." + t.Name : t.Name;
    }
}
