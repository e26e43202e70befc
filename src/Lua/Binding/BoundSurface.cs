using System.Reflection;
using System.Runtime.CompilerServices;
using GameHost.Foundation.Scripting;

namespace GameHost.Lua.Binding;

/// Which public members of a registered type the scripts see, the one rule the bindings and the
/// scripting reference both follow:
/// - a member marked <see cref="HostOnlyAttribute"/> is left out; a set accessor so marked, or a
///   member marked <see cref="ScriptReadOnlyAttribute"/>, is read-only for the scripts;
/// - the members every object has (<c>Equals</c>, <c>GetHashCode</c>, <c>ToString</c>,
///   <c>ReferenceEquals</c>, <c>GetType</c>) are left out: scripts compare with <c>==</c> and
///   print with <c>tostring</c>; so are members the compiler generated;
/// - a member declared by a type of the .NET runtime (vectors, dates, the base classes of a host
///   type) is bound only when its type's allow-list names it (<see cref="RuntimeMembers"/>);
/// - a function type offers only its call.
internal static class BoundSurface
{
    private static readonly HashSet<string> ObjectMemberNames = new(StringComparer.Ordinal)
    {
        nameof(Equals), nameof(GetHashCode), nameof(ToString), nameof(ReferenceEquals), nameof(GetType),
        "Finalize", nameof(MemberwiseClone),
    };

    /// Whether the scripts see the method, constructor, field or property.
    public static bool Includes(MemberInfo member)
    {
        if (Attribute.IsDefined(member, typeof(HostOnlyAttribute), inherit: true)) return false;
        var declaring = member.DeclaringType;
        if (declaring is null) return false;
        if (member is MethodBase method && (ObjectMemberNames.Contains(method.Name) || method.IsDefined(typeof(CompilerGeneratedAttribute))))
            return false;
        if (typeof(Delegate).IsAssignableFrom(declaring)) return false;
        return !RuntimeMembers.IsRuntimeType(declaring) || RuntimeMembers.Allows(declaring, member);
    }

    /// Whether a script may read the property (a public getter the host does not keep).
    public static bool CanRead(PropertyInfo p) => p.GetMethod is { IsPublic: true } get && !HostOnly(get);

    /// Whether a script may write the field or property. A field of a value is not writable: a
    /// value reaches a script as a copy of itself, so the write would be lost.
    public static bool CanWrite(MemberInfo member) => member switch
    {
        FieldInfo { IsStatic: false, DeclaringType.IsValueType: true } => false,
        PropertyInfo { DeclaringType.IsValueType: true } p when p.SetMethod is { IsStatic: false } => false,
        FieldInfo f => !f.IsInitOnly && !f.IsLiteral && !ReadOnlyForScripts(f),
        PropertyInfo p => p.SetMethod is { IsPublic: true } set && !InitOnly(set) && !HostOnly(set) && !ReadOnlyForScripts(p),
        _ => false,
    };

    // an init accessor sets a value while it is being made, never afterwards
    private static bool InitOnly(MethodInfo setter) =>
        setter.ReturnParameter.GetRequiredCustomModifiers().Contains(typeof(IsExternalInit));

    private static bool HostOnly(MethodInfo accessor) => Attribute.IsDefined(accessor, typeof(HostOnlyAttribute), inherit: true);

    private static bool ReadOnlyForScripts(MemberInfo member) => Attribute.IsDefined(member, typeof(ScriptReadOnlyAttribute), inherit: true);
}
