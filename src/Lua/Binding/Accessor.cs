using System.Reflection;
using GameHost.Lua.Interop;

namespace GameHost.Lua.Binding;

/// A bound field or property; its delegates are compiled on first use and kept. Like an
/// <see cref="Overload"/> it belongs to no interpreter, and it keeps its member only as handles
/// (<see cref="MemberHandle"/>): a field's, or a property's get and set accessors'; a constant
/// keeps its value.
internal sealed class Accessor
{
    // a field's handle, or a property's get accessor's and set accessor's
    private readonly MemberHandle _get;
    private readonly MemberHandle _set;
    private readonly bool _field;
    // a constant's type and value
    private readonly Type? _constantType;
    private readonly object? _constant;
    private readonly bool _canRead;
    private readonly bool _canWrite;
    private Getter? _getter;
    private Setter? _setter;

    public Accessor(FieldInfo f)
    {
        Name = f.Name;
        _canRead = true;
        _canWrite = BoundSurface.CanWrite(f);
        _field = true;
        if (f.IsLiteral)
        {
            _constantType = f.FieldType;
            _constant = InvokerBuilder.ConstantOf(f);
        }
        else
        {
            _get = _set = MemberHandle.Of(f);
        }
    }

    public Accessor(PropertyInfo p)
    {
        Name = p.Name;
        _canRead = BoundSurface.CanRead(p);
        _canWrite = BoundSurface.CanWrite(p);
        if (_canRead) _get = MemberHandle.Of(p.GetMethod!);
        if (_canWrite) _set = MemberHandle.Of(p.SetMethod!);
    }

    public string Name { get; }

    public void Get(IntPtr L, LuaEnv env, object? target)
    {
        if (!_canRead) throw new LuaRaise($"'{Name}' cannot be read");
        (_getter ??= BuildGetter())(L, env, target);
    }

    public void Set(IntPtr L, LuaEnv env, object? target, int idx)
    {
        if (!_canWrite) throw new LuaRaise($"'{Name}' is read-only");
        try
        {
            (_setter ??= InvokerBuilder.BuildSetter(_field ? _set.Field : _set.Method))(L, env, target, idx);
        }
        catch (LuaArgumentError e)
        {
            throw new LuaRaise($"cannot set '{Name}' ({e.Message})");
        }
    }

    private Getter BuildGetter() =>
        _constantType is not null ? InvokerBuilder.BuildConstantGetter(_constant, _constantType)
        : InvokerBuilder.BuildGetter(_field ? _get.Field : _get.Method);
}
