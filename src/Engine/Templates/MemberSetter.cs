using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace GameHost.Engine.Templates;

/// A field or property a template may set, found once per type and name, with a setter made
/// once: instancing assigns through a delegate rather than through reflection on every object.
internal sealed class MemberSetter
{
    private static readonly ConcurrentDictionary<(Type, string), MemberSetter?> Cache = new();

    private MemberSetter(MemberInfo member, Type memberType)
    {
        Member = member;
        MemberType = memberType;
        Set = MakeSetter(member, memberType);
    }

    public MemberInfo Member { get; }

    /// The type the assigned value must have.
    public Type MemberType { get; }

    public Action<object, object?> Set { get; }

    /// The settable member of <paramref name="type"/> called <paramref name="name"/>: a public
    /// field, a serialized private one, or a property with a public setter; null when none.
    public static MemberSetter? For(Type type, string name) =>
        Cache.GetOrAdd((type, name), static k => Find(k.Item1, k.Item2));

    private static MemberSetter? Find(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var f = t.GetField(name, flags | BindingFlags.DeclaredOnly);
            if (f is not null && !f.IsInitOnly && (f.IsPublic || f.GetCustomAttribute<SerializeFieldAttribute>() is not null))
                return new MemberSetter(f, f.FieldType);
            var p = t.GetProperty(name, flags | BindingFlags.DeclaredOnly);
            if (p is not null && p.SetMethod is { IsPublic: true }) return new MemberSetter(p, p.PropertyType);
        }
        return null;
    }

    private static Action<object, object?> MakeSetter(MemberInfo member, Type memberType)
    {
        var declaring = member.DeclaringType!;
        // a boxed value (a nested struct being filled in) must be written in its box
        if (declaring.IsValueType || !RuntimeFeature.IsDynamicCodeCompiled)
        {
            if (member is FieldInfo field) return field.SetValue;
            var property = (PropertyInfo)member;
            return property.SetValue;
        }
        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(object), "value");
        // null stands for the default of a value type, as reflection reads it
        Expression converted = memberType.IsValueType && Nullable.GetUnderlyingType(memberType) is null
            ? Expression.Condition(Expression.Equal(value, Expression.Constant(null)), Expression.Default(memberType), Expression.Convert(value, memberType))
            : Expression.Convert(value, memberType);
        var owner = Expression.Convert(target, declaring);
        var access = member is FieldInfo f ? Expression.Field(owner, f) : Expression.Property(owner, (PropertyInfo)member);
        return Expression.Lambda<Action<object, object?>>(Expression.Assign(access, converted), target, value).Compile();
    }
}
