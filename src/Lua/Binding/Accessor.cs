using System.Reflection;
using GameHost.Lua.Interop;

namespace GameHost.Lua.Binding;

/// A bound field or property; its delegates are compiled on first use and kept. Like an
/// <see cref="Overload"/> it belongs to no interpreter.
internal sealed class Accessor
{
    private readonly MemberInfo _member;
    private readonly bool _canRead;
    private readonly bool _canWrite;
    private Getter? _getter;
    private Setter? _setter;

    public Accessor(FieldInfo f)
    {
        _member = f;
        _canRead = true;
        _canWrite = BoundSurface.CanWrite(f);
    }

    public Accessor(PropertyInfo p)
    {
        _member = p;
        _canRead = BoundSurface.CanRead(p);
        _canWrite = BoundSurface.CanWrite(p);
    }

    public string Name => _member.Name;

    public void Get(IntPtr L, LuaEnv env, object? target)
    {
        if (!_canRead) throw new LuaRaise($"'{Name}' cannot be read");
        (_getter ??= InvokerBuilder.BuildGetter(_member))(L, env, target);
    }

    public void Set(IntPtr L, LuaEnv env, object? target, int idx)
    {
        if (!_canWrite) throw new LuaRaise($"'{Name}' is read-only");
        try
        {
            (_setter ??= InvokerBuilder.BuildSetter(_member))(L, env, target, idx);
        }
        catch (LuaArgumentError e)
        {
            throw new LuaRaise($"cannot set '{Name}' ({e.Message})");
        }
    }
}
