using System.Runtime.InteropServices;
using GameHost.Lua.Binding;
using GameHost.Lua.Interop;
using static GameHost.Lua.Native.LuaNative;

namespace GameHost.Lua;

// Host objects as userdata: a handle table on the host side, a weak-valued cache on the Lua
// side so the same object keeps the same userdata while that userdata lives, and a release of
// the handle when Lua collects it. Values of bound types without references cross as their
// bytes instead (InlineValues).
public sealed unsafe partial class LuaEnv
{
    private const long UserdataMagic = 0x314A_424F_5453_4F48;

    /// <summary>
    /// Lives in memory that Lua allocates, so it holds plain numbers and no host reference, which
    /// the host collector could not follow there. HostBox tests its size, 8 + 4 + 4 = 16 bytes.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct ObjectBox
    {
        public long Magic;
        public int Id;
        public int Reserved;
    }

    private object?[] _objects = new object?[64];
    private readonly Stack<int> _freeIds = new();
    private int _nextId = 1;
    private readonly Dictionary<object, int> _objectIds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Type, TypeBinding> _bindings = new();
    private readonly Dictionary<Type, int> _metatables = new();
    // per value type crossing as its bytes (by its process-wide number): its metatable's
    // reference, LUA_NOREF while the type is not registered, 0 not looked up yet
    private int[] _inlineMetatables = [];
    private int _objectCacheRef;
    private int _opaqueMetatableRef;
    private int _listMetatableRef;
    private int _readOnlyListMetatableRef;
    private int _dictionaryMetatableRef;

    // The type tables (the globals named after the bound types), so that a script can pass a
    // type where the host takes one: obj:AddComponent(Text).
    private readonly Dictionary<IntPtr, Type> _typeTables = new();

    internal void RememberTypeTable(IntPtr table, Type type) => _typeTables[table] = type;

    /// The bound type whose type table is at idx, or null.
    internal Type? TypeTableAt(IntPtr L, int idx) =>
        lua_type(L, idx) == LUA_TTABLE && _typeTables.TryGetValue(lua_topointer(L, idx), out var t) ? t : null;

    /// Host objects currently held by Lua userdata (for tests of the release on collection).
    internal int LiveObjectCount => _objectIds.Count;

    private void InitObjects()
    {
        var L = _state;
        lua_newtable(L);
        lua_newtable(L);
        PushString(L, "v");
        SetField(L, -2, "__mode");
        lua_setmetatable(L, -2);
        _objectCacheRef = luaL_ref(L, LUA_REGISTRYINDEX);

        lua_newtable(L);
        AddObjectMetamethods(L, "host object");
        _opaqueMetatableRef = luaL_ref(L, LUA_REGISTRYINDEX);

        // arrays and lists of unregistered types: 1-based element access and a length
        lua_newtable(L);
        AddObjectMetamethods(L, "host list");
        PushCallable(L, new ListIndex(this));
        SetField(L, -2, "__index");
        PushCallable(L, new ListNewIndex(this));
        SetField(L, -2, "__newindex");
        PushCallable(L, new ListLength(this));
        SetField(L, -2, "__len");
        _listMetatableRef = luaL_ref(L, LUA_REGISTRYINDEX);

        // a host list a member hands out as read-only: the same reads, no writes
        lua_newtable(L);
        AddObjectMetamethods(L, "host list");
        PushCallable(L, new ListIndex(this));
        SetField(L, -2, "__index");
        PushCallable(L, new ReadOnlyListNewIndex());
        SetField(L, -2, "__newindex");
        PushCallable(L, new ListLength(this));
        SetField(L, -2, "__len");
        _readOnlyListMetatableRef = luaL_ref(L, LUA_REGISTRYINDEX);

        // dictionaries of unregistered types: lookup and store by key, a count, pairs over a copy
        lua_newtable(L);
        AddObjectMetamethods(L, "host dictionary");
        PushCallable(L, new DictionaryIndex(this));
        SetField(L, -2, "__index");
        PushCallable(L, new DictionaryNewIndex(this));
        SetField(L, -2, "__newindex");
        PushCallable(L, new DictionaryCount(this));
        SetField(L, -2, "__len");
        PushCallable(L, new DictionaryPairs(this));
        SetField(L, -2, "__pairs");
        _dictionaryMetatableRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    private void DisposeObjects()
    {
        Array.Clear(_objects);
        _objectIds.Clear();
        _bindings.Clear();
        ForgetMetatables();
        _typeTables.Clear();
    }

    /// Adds __gc, __tostring, __eq and __name to the metatable on the top of the stack.
    internal void AddObjectMetamethods(IntPtr L, string name)
    {
        // The metatable has to carry __gc before it is set on a userdata; Lua does not mark an
        // object for finalization when the field is added later.
        PushCallable(L, new GcFunction(this));
        SetField(L, -2, "__gc");
        PushCallable(L, new ToStringFunction(this));
        SetField(L, -2, "__tostring");
        PushCallable(L, new EqFunction(this));
        SetField(L, -2, "__eq");
        PushString(L, name);
        SetField(L, -2, "__name");
    }

    /// Adds __tostring, __eq and __name to the metatable on the top of the stack, for values that
    /// cross as their bytes: nothing to release when Lua collects one.
    internal void AddValueMetamethods(IntPtr L, string name)
    {
        PushCallable(L, new ValueToString());
        SetField(L, -2, "__tostring");
        PushCallable(L, new ValueEq(this));
        SetField(L, -2, "__eq");
        PushString(L, name);
        SetField(L, -2, "__name");
    }

    internal TypeBinding BindingOf(Type type)
    {
        if (!_bindings.TryGetValue(type, out var binding))
        {
            binding = new TypeBinding(this, type);
            _bindings[type] = binding;
            ForgetMetatables();
        }
        return binding;
    }

    /// The metatables chosen per type are chosen again (a type was registered).
    internal void ForgetMetatables()
    {
        _metatables.Clear();
        Array.Clear(_inlineMetatables);
    }

    /// The metatable of the value type numbered <paramref name="id"/> (see
    /// <see cref="InlineValue{T}"/>), or LUA_NOREF where the type is not registered.
    internal int InlineMetatable(int id, Type type)
    {
        var refs = _inlineMetatables;
        if ((uint)id < (uint)refs.Length && refs[id] != 0) return refs[id];
        if (id >= refs.Length) Array.Resize(ref _inlineMetatables, Math.Max(id + 1, refs.Length * 2));
        var r = _bindings.TryGetValue(type, out var b) && b.IsRegistered ? b.InstanceMetatableRef(MainState) : LUA_NOREF;
        _inlineMetatables[id] = r;
        return r;
    }

    internal void PushObject(IntPtr L, object obj)
    {
        var type = obj.GetType();
        if (type.IsValueType && InlineValues.Of(type) is { } value && InlineMetatable(value.Id, type) != LUA_NOREF)
        {
            value.PushBoxed(L, this, obj);
            return;
        }
        var identity = !type.IsValueType;
        if (identity && _objectIds.TryGetValue(obj, out var known))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _objectCacheRef);
            if (lua_rawgeti(L, -1, known) == LUA_TUSERDATA)
            {
                lua_remove(L, -2);
                return;
            }
            lua_pop(L, 2);
        }
        var id = AllocateId(obj);
        if (identity) _objectIds[obj] = id;
        var box = (ObjectBox*)lua_newuserdatauv(L, (nuint)sizeof(ObjectBox), 0);
        box->Magic = UserdataMagic;
        box->Id = id;
        lua_rawgeti(L, LUA_REGISTRYINDEX, MetatableFor(type));
        lua_setmetatable(L, -2);
        if (identity)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _objectCacheRef);
            lua_pushvalue(L, -2);
            lua_rawseti(L, -2, id);
            lua_pop(L, 1);
        }
    }

    /// Pushes a list that a member declares read-only (<c>IReadOnlyList</c>): a userdata of its own
    /// that reads like any host list and refuses writes, since the list behind it is the host's.
    /// A list of a registered type, or anything that is no list, is pushed as usual.
    internal void PushReadOnlyList(IntPtr L, object? value)
    {
        if (value is not System.Collections.IList list || MetatableFor(list.GetType()) != _listMetatableRef)
        {
            Push(L, value);
            return;
        }
        var box = (ObjectBox*)lua_newuserdatauv(L, (nuint)sizeof(ObjectBox), 0);
        box->Magic = UserdataMagic;
        box->Id = AllocateId(list);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _readOnlyListMetatableRef);
        lua_setmetatable(L, -2);
    }

    /// The host object of a host userdata at idx (a boxed copy for a value that crosses as its
    /// bytes), or null for any other value.
    internal object? ObjectAt(IntPtr L, int idx)
    {
        var box = HostBox(L, idx);
        if (box == null) return InlineValues.Box(L, idx);
        if (box->Id == ReleasedId) throw new InvalidOperationException(ReleasedMessage);
        return _objects[box->Id];
    }

    /// The host object of a host userdata at idx, or null for any other value (a value that
    /// crosses as its bytes, a released handle: <see cref="ObjectAt"/> tells those apart). It
    /// fails on nothing, for callers with no handler.
    internal object? HostObjectAt(IntPtr L, int idx)
    {
        var box = HostBox(L, idx);
        var objects = _objects;
        return box == null || box->Id == ReleasedId || (uint)box->Id >= (uint)objects.Length ? null : objects[box->Id];
    }

    /// The type of the host object or value a userdata at idx holds (nothing boxed), or null.
    internal Type? UserdataType(IntPtr L, int idx)
    {
        var box = HostBox(L, idx);
        if (box != null)
        {
            if (box->Id == ReleasedId) throw new InvalidOperationException(ReleasedMessage);
            return _objects[box->Id]?.GetType();
        }
        var header = InlineValues.At(L, idx);
        return header == null ? null : InlineValues.InfoOf(header).Type;
    }

    // A userdata whose handle the collector released keeps this id: a script that kept it
    // alive past its __gc (a resurrecting finalizer, a weak table read back) gets an error,
    // never the object that reuses the slot.
    private const int ReleasedId = 0;
    private const string ReleasedMessage = "host object used after the collector released it";

    /// The box of a host userdata at idx, or null. Only a full userdata of a box's size has its
    /// block read: a string or a table of that length has no block, and a light userdata (a
    /// pointer the host or a library pushed, which may point anywhere) has no length.
    private static ObjectBox* HostBox(IntPtr L, int idx)
    {
        if (lua_rawlen(L, idx) != (ulong)sizeof(ObjectBox)) return null;
        var box = (ObjectBox*)lua_touserdata(L, idx);
        return box != null && box->Magic == UserdataMagic ? box : null;
    }

    /// <summary>
    /// Takes the most recently freed id first, otherwise the next unused one. With the initial 64
    /// slots ids 1 to 63 fit, and id 64 doubles the array to 128.
    /// </summary>
    private int AllocateId(object obj)
    {
        int id;
        if (_freeIds.Count > 0) id = _freeIds.Pop();
        else
        {
            id = _nextId++;
            if (id >= _objects.Length) Array.Resize(ref _objects, _objects.Length * 2);
        }
        _objects[id] = obj;
        return id;
    }

    private void ReleaseId(int id)
    {
        var obj = _objects[id];
        // An empty slot ends the call, so an id cannot enter the free stack twice and be given to
        // two objects.
        if (obj is null) return;
        _objects[id] = null;
        _freeIds.Push(id);
        // The map may already point to a newer id: if the object was pushed again as 6 before the
        // __gc of 5, releasing 5 must leave the entry for 6.
        if (_objectIds.TryGetValue(obj, out var current) && current == id) _objectIds.Remove(obj);
    }

    /// The metatable for objects of a runtime type: the binding of the type or of its nearest
    /// registered base type or interface; delegates get a callable one of their own type;
    /// anything else an opaque one (passable back to the host, nothing more).
    private int MetatableFor(Type type)
    {
        if (_metatables.TryGetValue(type, out var r)) return r;
        TypeBinding? binding = null;
        // Starts at the type itself, so an exact registration wins over a base, and a base wins
        // over an interface.
        for (var t = type; t is not null && binding is null; t = t.BaseType)
            if (_bindings.TryGetValue(t, out var b) && b.IsRegistered) binding = b;
        if (binding is null)
            foreach (var i in type.GetInterfaces())
                if (_bindings.TryGetValue(i, out var b) && b.IsRegistered) { binding = b; break; }
        // BindingOf may clear _metatables, so the entry for this type has to be stored after this
        // call, as it is below.
        if (binding is null && typeof(Delegate).IsAssignableFrom(type)) binding = BindingOf(type);
        r = binding?.InstanceMetatableRef(_state)
            ?? (typeof(System.Collections.IList).IsAssignableFrom(type) ? _listMetatableRef
                : typeof(System.Collections.IDictionary).IsAssignableFrom(type) ? _dictionaryMetatableRef
                : _opaqueMetatableRef);
        _metatables[type] = r;
        return r;
    }

    private sealed class ListIndex(LuaEnv env) : HostFunction
    {
        public override int Call(IntPtr L)
        {
            if (env.ObjectAt(L, 1) is not System.Collections.IList list) return 0;
            if (lua_type(L, 2) == LUA_TNUMBER)
            {
                // an element, or nil past either end (as a Lua sequence answers)
                int exact;
                var i = lua_tointegerx(L, 2, &exact);
                if (exact != 0 && i >= 1 && i <= list.Count) env.Push(L, list[(int)i - 1]);
                else lua_pushnil(L);
                return 1;
            }
            if (lua_type(L, 2) == LUA_TSTRING && StringAt(L, 2) is "Count" or "Length")
            {
                lua_pushinteger(L, list.Count);
                return 1;
            }
            throw MissingMember.Error(L, 2, "host list", ["Count", "Length"]);
        }
    }

    private sealed class ListNewIndex(LuaEnv env) : HostFunction
    {
        public override int Call(IntPtr L)
        {
            if (env.ObjectAt(L, 1) is not System.Collections.IList list) return 0;
            if (list.IsReadOnly) throw ReadOnlyListNewIndex.Refusal(L);
            var i = lua_isinteger(L, 2) != 0 ? lua_tointegerx(L, 2, null) : 0;
            if (i < 1 || i > list.Count) throw new LuaRaise($"list index {StringAt(L, 2) ?? "?"} out of range (1..{list.Count})");
            var type = list.GetType();
            var element = type.IsArray ? type.GetElementType()! : type.IsGenericType ? type.GetGenericArguments()[0] : typeof(object);
            list[(int)i - 1] = env.ReadAs(L, 3, element);
            return 0;
        }
    }

    private sealed class ReadOnlyListNewIndex : HostFunction
    {
        public override int Call(IntPtr L) => throw Refusal(L);

        public static LuaRaise Refusal(IntPtr L) =>
            new($"cannot set element {StringAt(L, 2) ?? "?"} of a read-only list: it is the host's own list, which changes only through the host's methods");
    }

    private sealed class ListLength(LuaEnv env) : HostFunction
    {
        public override int Call(IntPtr L)
        {
            lua_pushinteger(L, env.ObjectAt(L, 1) is System.Collections.IList list ? list.Count : 0);
            return 1;
        }
    }

    private static Type DictionaryKeyType(System.Collections.IDictionary d) =>
        d.GetType().GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IDictionary<,>))
            ?.GetGenericArguments()[0] ?? typeof(object);

    private static Type DictionaryValueType(System.Collections.IDictionary d) =>
        d.GetType().GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IDictionary<,>))
            ?.GetGenericArguments()[1] ?? typeof(object);

    private sealed class DictionaryIndex(LuaEnv env) : HostFunction
    {
        public override int Call(IntPtr L)
        {
            if (env.ObjectAt(L, 1) is not System.Collections.IDictionary d) return 0;
            if (env.TryConvert(L, 2, DictionaryKeyType(d), out var key) && key is not null && d.Contains(key))
            {
                env.Push(L, d[key]);
                return 1;
            }
            if (lua_type(L, 2) == LUA_TSTRING && StringAt(L, 2) == "Count")
            {
                lua_pushinteger(L, d.Count);
                return 1;
            }
            return 0;
        }
    }

    private sealed class DictionaryNewIndex(LuaEnv env) : HostFunction
    {
        public override int Call(IntPtr L)
        {
            if (env.ObjectAt(L, 1) is not System.Collections.IDictionary d) return 0;
            var key = env.ReadAs(L, 2, DictionaryKeyType(d)) ?? throw new LuaRaise("dictionary key is nil");
            if (lua_type(L, 3) == LUA_TNIL) d.Remove(key);
            else d[key] = env.ReadAs(L, 3, DictionaryValueType(d));
            return 0;
        }
    }

    private sealed class DictionaryCount(LuaEnv env) : HostFunction
    {
        public override int Call(IntPtr L)
        {
            lua_pushinteger(L, env.ObjectAt(L, 1) is System.Collections.IDictionary d ? d.Count : 0);
            return 1;
        }
    }

    private sealed class DictionaryPairs(LuaEnv env) : HostFunction
    {
        public override int Call(IntPtr L)
        {
            if (env.ObjectAt(L, 1) is not System.Collections.IDictionary d) return 0;
            lua_pushcclosure(L, LibraryNext, 0);
            lua_createtable(L, 0, d.Count);
            foreach (System.Collections.DictionaryEntry e in d)
            {
                if (e.Key is double.NaN or float.NaN) continue;
                env.Push(L, e.Key);
                env.Push(L, e.Value);
                lua_rawset(L, -3);
            }
            lua_pushnil(L);
            return 3;
        }
    }

    private sealed class GcFunction(LuaEnv env) : HostFunction
    {
        public override int Call(IntPtr L)
        {
            var box = HostBox(L, 1);
            if (box != null && box->Id != ReleasedId)
            {
                env.ReleaseId(box->Id);
                box->Id = ReleasedId;
            }
            return 0;
        }
    }

    private sealed class ToStringFunction(LuaEnv env) : HostFunction
    {
        public override int Call(IntPtr L)
        {
            var box = HostBox(L, 1);
            var obj = box != null && box->Id == ReleasedId ? ReleasedMessage : env.ObjectAt(L, 1);
            PushString(L, obj?.ToString() ?? "null");
            return 1;
        }
    }

    /// tostring of a value: its ToString, read from its bytes.
    private sealed class ValueToString : HostFunction
    {
        public override int Call(IntPtr L)
        {
            var header = InlineValues.At(L, 1);
            PushString(L, header == null ? "null" : InlineValues.InfoOf(header).Display(InlineValues.Data(header)) ?? "null");
            return 1;
        }
    }

    /// == of two values: of the same type, compared as the type compares them, unboxed; else as
    /// the host compares the objects.
    private sealed class ValueEq(LuaEnv env) : HostFunction
    {
        public override int Call(IntPtr L)
        {
            var a = InlineValues.At(L, 1);
            var b = InlineValues.At(L, 2);
            bool equal;
            if (a != null && b != null && a->TypeId == b->TypeId)
                equal = InlineValues.InfoOf(a).Equal(InlineValues.Data(a), InlineValues.Data(b));
            else
                equal = env.ObjectAt(L, 1) is { } x && x.Equals(env.ObjectAt(L, 2));
            lua_pushboolean(L, equal ? 1 : 0);
            return 1;
        }
    }

    private sealed class EqFunction(LuaEnv env) : HostFunction
    {
        public override int Call(IntPtr L)
        {
            var a = env.ObjectAt(L, 1);
            var b = env.ObjectAt(L, 2);
            lua_pushboolean(L, a is not null && a.Equals(b) ? 1 : 0);
            return 1;
        }
    }
}
