using System.Reflection;

namespace GameHost.Lua.Binding;

/// A bound method, constructor or field kept as its runtime handle and its declaring type, not as
/// its reflection object: a reflection object keeps the runtime's member cache of the type it was
/// read from alive (every method, field and property of that type and its bases, with their
/// parameters), and a bound member is kept for the whole run while its reflection is wanted only
/// when its call is compiled. The handle's bare pointer is kept, as the handle itself holds the
/// reflection object; the declaring type keeps its assembly, and so the pointer, alive.
internal readonly struct MemberHandle
{
    private readonly IntPtr _value;
    private readonly Type _declaring;

    private MemberHandle(IntPtr value, Type declaring)
    {
        _value = value;
        _declaring = declaring;
    }

    public static MemberHandle Of(MethodBase method) => new(method.MethodHandle.Value, method.DeclaringType!);

    /// A field with a runtime handle: not a constant, which has none.
    public static MemberHandle Of(FieldInfo field) => new(field.FieldHandle.Value, field.DeclaringType!);

    /// The method or constructor, read again from the handle; a method of a generic type comes
    /// with its type's arguments.
    public MethodBase Method => MethodBase.GetMethodFromHandle(RuntimeMethodHandle.FromIntPtr(_value), _declaring.TypeHandle)!;

    public FieldInfo Field => FieldInfo.GetFieldFromHandle(RuntimeFieldHandle.FromIntPtr(_value), _declaring.TypeHandle);
}
