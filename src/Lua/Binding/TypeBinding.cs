using System.Reflection;
using System.Runtime.CompilerServices;
using GameHost.Lua.Interop;
using static GameHost.Lua.Native.LuaNative;

namespace GameHost.Lua.Binding;

/// What the scripts see of one host type.
/// - The type table (the global named after the type): static methods as functions, static
///   fields and properties read and written as <c>Type.Member</c>, constructors as
///   <c>Type(...)</c> or <c>Type.New(...)</c>; an enum's table holds its names as integers.
/// - Instances (userdata): methods called as <c>obj:Method(...)</c>, fields and properties as
///   <c>obj.Member</c>, arithmetic and comparison operators as the Lua operators; a delegate
///   instance is callable.
/// Public members only; generic methods, indexers, events and members whose signatures hold
/// pointers or by-ref-like types are left out, as are GetType and the members of nested types.
/// A value type without references crosses as its bytes (<see cref="InlineValues"/>): its
/// instances are read where they lie, and have nothing to release.
internal sealed unsafe class TypeBinding
{
    private readonly LuaEnv _env;
    private readonly Type _type;
    private TypeShape? _shape;
    private readonly bool _value;
    private int _staticTableRef = LUA_NOREF;
    private int _instanceMetatableRef = LUA_NOREF;

    public TypeBinding(LuaEnv env, Type type)
    {
        _env = env;
        _type = type;
        LuaName = LuaEnv.TypeDisplayName(type);
        _value = InlineValues.Of(type) is not null;
    }

    public string LuaName { get; }

    private TypeShape Shape => _shape ??= TypeShape.Of(_type);

    /// Reads the members of <paramref name="type"/> into its shared shape, without an interpreter:
    /// safe on any thread, so that the later build of its tables on the main thread has only the
    /// interpreter's part to do.
    internal static void Warm(Type type) => _ = TypeShape.Of(type);

    /// Registered by the host (as opposed to made on the fly for a delegate type).
    public bool IsRegistered { get; set; }

    public void PushStaticTable(IntPtr L)
    {
        if (_staticTableRef == LUA_NOREF)
        {
            BuildStaticTable(L);
            _env.RememberTypeTable(lua_topointer(L, -1), _type);
            _staticTableRef = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, _staticTableRef);
    }

    public int InstanceMetatableRef(IntPtr L)
    {
        if (_instanceMetatableRef == LUA_NOREF)
        {
            BuildInstanceMetatable(L);
            _instanceMetatableRef = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        return _instanceMetatableRef;
    }

    private void BuildStaticTable(IntPtr L)
    {
        var shape = Shape;
        lua_newtable(L);
        if (_type.IsEnum)
        {
            foreach (var (name, value) in shape.EnumValues)
            {
                lua_pushinteger(L, value);
                SetField(L, -2, name);
            }
            return;
        }

        foreach (var (name, overloads) in shape.StaticMethods)
        {
            _env.PushCallable(L, new MethodGroup(_env, name, overloads, 1));
            SetField(L, -2, name);
        }
        if (shape.Constructors.Length > 0)
        {
            _env.PushCallable(L, new MethodGroup(_env, LuaName, shape.Constructors, 1));
            SetField(L, -2, "New");
        }

        // metatable: static fields and properties, and the constructors as __call
        lua_newtable(L);
        var accessors = shape.StaticAccessors;
        PushAccessorIds(L, accessors);
        _env.PushCallable(L, new StaticIndex(_env, accessors, LuaName, StaticNames(shape)), 1);
        SetField(L, -2, "__index");
        PushAccessorIds(L, accessors);
        _env.PushCallable(L, new StaticNewIndex(_env, accessors, LuaName, shape.HiddenStatics), 1);
        SetField(L, -2, "__newindex");
        if (shape.CalledConstructors.Length > 0)
        {
            _env.PushCallable(L, new MethodGroup(_env, LuaName, shape.CalledConstructors, 2));
            SetField(L, -2, "__call");
        }
        PushString(L, LuaName);
        SetField(L, -2, "__name");
        lua_setmetatable(L, -2);
    }

    private void BuildInstanceMetatable(IntPtr L)
    {
        var shape = Shape;
        lua_newtable(L);
        if (_value) _env.AddValueMetamethods(L, LuaName);
        else _env.AddObjectMetamethods(L, LuaName);

        lua_newtable(L);
        foreach (var (name, overloads) in shape.InstanceMethods)
        {
            _env.PushCallable(L, new MethodGroup(_env, name, overloads, 2));
            SetField(L, -2, name);
        }
        var methodsTable = lua_gettop(L);
        var accessors = shape.InstanceAccessors;

        if (accessors.Length == 0)
        {
            // methods only: indexing is a plain table lookup, and a name the type does not have
            // reaches the methods table's own metatable, which says so
            lua_newtable(L);
            _env.PushCallable(L, new MissingIndex(LuaName, InstanceNames(shape)));
            SetField(L, -2, "__index");
            lua_setmetatable(L, methodsTable);
            lua_pushvalue(L, methodsTable);
        }
        else
        {
            // methods through a Lua-side lookup, fields and properties through the host
            if (LoadBuffer(L, IndexChunk, "=index") != LUA_OK) throw LuaEnv.PopError(L);
            lua_pushvalue(L, methodsTable);
            PushAccessorIds(L, accessors);
            _env.PushCallable(L, new InstanceIndex(_env, accessors, LuaName, InstanceNames(shape), _value), 1);
            if (lua_pcall(L, 2, 1, 0) != LUA_OK) throw LuaEnv.PopError(L);
        }
        SetField(L, -3, "__index");
        PushAccessorIds(L, accessors);
        _env.PushCallable(L, new InstanceNewIndex(_env, accessors, LuaName, InstanceNames(shape), _value ? _type : null), 1);
        SetField(L, -3, "__newindex");
        foreach (var (op, meta, overloads) in shape.Operators)
        {
            _env.PushCallable(L, new MethodGroup(_env, op, overloads, 1));
            SetField(L, -3, meta);
        }
        if (shape.DelegateInvoke is { } invoke)
        {
            _env.PushCallable(L, new MethodGroup(_env, LuaName, invoke, 2));
            SetField(L, -3, "__call");
        }
        lua_pop(L, 1);
    }

    internal const BindingFlags StaticFlags = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;
    internal const BindingFlags InstanceFlags = BindingFlags.Public | BindingFlags.Instance;

    /// The constructors the type table offers as <c>Type(...)</c> and <c>Type.New(...)</c>.
    internal static List<MethodBase> Constructors(Type type) =>
        type.IsAbstract ? [] : type.GetConstructors().Where(Bindable).Cast<MethodBase>().ToList();

    /// Operator methods and the metamethods they become on instances.
    internal static readonly (string Op, string Meta)[] Operators =
    [
        ("op_Addition", "__add"), ("op_Subtraction", "__sub"), ("op_Multiply", "__mul"),
        ("op_Division", "__div"), ("op_Modulus", "__mod"), ("op_UnaryNegation", "__unm"),
        ("op_LessThan", "__lt"), ("op_LessThanOrEqual", "__le"),
    ];

    private static readonly byte[] IndexChunk = System.Text.Encoding.UTF8.GetBytes("""
        local methods, getter = ...
        return function(self, key)
          local m = methods[key]
          if m ~= nil then return m end
          return getter(self, key)
        end
        """);

    internal static IEnumerable<(string, List<MethodBase>)> MethodsByName(MethodInfo[] methods) =>
        methods
            .Where(m => !m.IsSpecialName && !m.IsGenericMethodDefinition && Bindable(m))
            .GroupBy(m => m.Name, StringComparer.Ordinal)
            .Select(g => (g.Key, g.Cast<MethodBase>().ToList()));

    /// Whether the scripts see the method or constructor: its signature crosses the boundary and
    /// the surface rule (<see cref="BoundSurface"/>) keeps it.
    internal static bool Bindable(MethodBase m)
    {
        if (!BoundSurface.Includes(m)) return false;
        if (m is MethodInfo mi && !BindableType(mi.ReturnType)) return false;
        if (m.IsDefined(typeof(ObsoleteAttribute)) && m.GetCustomAttribute<ObsoleteAttribute>()!.IsError) return false;
        return m.GetParameters().All(p => BindableType(p.ParameterType));
    }

    internal static bool BindableType(Type t)
    {
        if (t.IsByRef) t = t.GetElementType()!;
        return !t.IsPointer && !t.IsByRefLike && !t.IsGenericParameter && !t.ContainsGenericParameters
               && !t.IsFunctionPointer;
    }

    internal static Accessor[] Accessors(FieldInfo[] fields, PropertyInfo[] properties) =>
        BoundMembers(fields, properties).Select(m => m is FieldInfo f ? new Accessor(f) : new Accessor((PropertyInfo)m)).ToArray();

    /// The fields and properties the scripts read or write as <c>x.Member</c>, in binding order
    /// (a tuple cannot be one value of a field, so tuple-typed members are left out).
    internal static List<MemberInfo> BoundMembers(FieldInfo[] fields, PropertyInfo[] properties)
    {
        var list = new List<MemberInfo>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var f in fields)
            if (BindableType(f.FieldType) && InvokerBuilder.TupleItems(f.FieldType) is null && !f.IsDefined(typeof(CompilerGeneratedAttribute))
                && BoundSurface.Includes(f) && names.Add(f.Name))
                list.Add(f);
        foreach (var p in properties)
            if (p.GetIndexParameters().Length == 0 && BindableType(p.PropertyType) && InvokerBuilder.TupleItems(p.PropertyType) is null
                && BoundSurface.Includes(p)
                && (BoundSurface.CanRead(p) || BoundSurface.CanWrite(p)) && names.Add(p.Name))
                list.Add(p);
        return list;
    }

    /// A table from member name to its index in the accessor array.
    private static void PushAccessorIds(IntPtr L, Accessor[] accessors)
    {
        lua_createtable(L, 0, accessors.Length);
        for (var i = 0; i < accessors.Length; i++)
        {
            lua_pushinteger(L, i);
            SetField(L, -2, accessors[i].Name);
        }
    }

    private static Accessor? Find(IntPtr L, Accessor[] accessors, int upvalue)
    {
        // the member table is an upvalue no script reaches; its kind is checked all the same
        if (lua_type(L, UpvalueIndex(upvalue)) != LUA_TTABLE) throw new LuaRaise("a member lookup without its member table");
        lua_pushvalue(L, 2);
        var found = lua_rawget(L, UpvalueIndex(upvalue)) == LUA_TNUMBER;
        var i = found ? (int)lua_tointegerx(L, -1, null) : -1;
        lua_pop(L, 1);
        return found ? accessors[i] : null;
    }

    private static string[] StaticNames(TypeShape shape) =>
        [.. shape.StaticMethods.Select(m => m.Name), .. shape.StaticAccessors.Select(a => a.Name), .. shape.Constructors.Length > 0 ? ["New"] : Array.Empty<string>()];

    private static string[] InstanceNames(TypeShape shape) =>
        [.. shape.InstanceMethods.Select(m => m.Name), .. shape.InstanceAccessors.Select(a => a.Name)];

    private sealed class StaticIndex(LuaEnv env, Accessor[] accessors, string typeName, string[] names) : HostFunction
    {
        public override int Call(IntPtr L)
        {
            var a = Find(L, accessors, 2) ?? throw MissingMember.Error(L, 2, typeName, names);
            a.Get(L, env, null);
            return 1;
        }
    }

    private sealed class StaticNewIndex(LuaEnv env, Accessor[] accessors, string typeName, HashSet<string> hidden) : HostFunction
    {
        public override int Call(IntPtr L)
        {
            var a = Find(L, accessors, 2);
            if (a is null)
            {
                // a name the type does not have: an ordinary field of the type table
                if (lua_type(L, 1) != LUA_TTABLE) throw new LuaRaise("a type table expected");
                if (lua_type(L, 2) <= LUA_TNIL || (lua_type(L, 2) == LUA_TNUMBER && double.IsNaN(lua_tonumberx(L, 2, null))))
                    throw new LuaRaise("index is nil or NaN");
                if (lua_type(L, 2) == LUA_TSTRING && StringAt(L, 2) is { } name && hidden.Contains(name))
                    throw new LuaRaise($"'{name}' is not a member of {typeName} the scripts can reach: the host keeps it");
                lua_settop(L, 3);
                lua_rawset(L, 1);
                return 0;
            }
            a.Set(L, env, null, 3);
            return 0;
        }
    }

    /// value: the instances are values crossing as their bytes, which the getters read themselves.
    private sealed class InstanceIndex(LuaEnv env, Accessor[] accessors, string typeName, string[] names, bool value) : HostFunction
    {
        public override int Call(IntPtr L)
        {
            var a = Find(L, accessors, 2) ?? throw MissingMember.Error(L, 2, typeName, names);
            a.Get(L, env, value ? null : env.ObjectAt(L, 1));
            return 1;
        }
    }

    /// The __index of a methods table: reached only for a name the type does not have.
    private sealed class MissingIndex(string typeName, string[] names) : HostFunction
    {
        public override int Call(IntPtr L) => throw MissingMember.Error(L, 2, typeName, names);
    }

    /// valueType: the instances are values crossing as their bytes, of this type.
    private sealed class InstanceNewIndex(LuaEnv env, Accessor[] accessors, string typeName, string[] names, Type? valueType) : HostFunction
    {
        public override int Call(IntPtr L)
        {
            var a = Find(L, accessors, 2)
                ?? throw new LuaRaise($"{typeName} has no field or property '{StringAt(L, 2)}'{MissingMember.Suggestion(StringAt(L, 2), names)}");
            // a value reaches a script as a copy of itself: a field written into it would change
            // the copy only and be lost without a word
            if (valueType is not null) throw MissingMember.CopyWrite(valueType, a.Name);
            var target = env.ObjectAt(L, 1);
            if (target is not null && target.GetType().IsValueType) throw MissingMember.CopyWrite(target.GetType(), a.Name);
            a.Set(L, env, target, 3);
            return 0;
        }
    }
}
