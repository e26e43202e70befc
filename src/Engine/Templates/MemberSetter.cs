using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace GameHost.Engine.Templates;

/// A field or property a template may set, found once per type and name. The first writes go
/// through reflection, which costs nothing to set up; a member written more often than that (a
/// template instanced again and again) gets a compiled setter, so instancing does not pay for
/// reflection on every object, and a run's first templates do not wait for the compiler.
internal sealed class MemberSetter
{
    /// Writes through reflection before the compiled setter is made.
    internal const int WritesBeforeCompiling = 16;

    private static readonly ConcurrentDictionary<(Type, string), MemberSetter?> Cache = new();

    private readonly Action<object, object?> _reflected;
    private Action<object, object?>? _compiled;
    private int _writes;

    private MemberSetter(MemberInfo member, Type memberType)
    {
        Member = member;
        MemberType = memberType;
        // a setter's own exception comes out as itself, as from the compiled setter
        _reflected = member is FieldInfo field
            ? (target, value) => field.SetValue(target, value, BindingFlags.DoNotWrapExceptions, null, null)
            : (target, value) => ((PropertyInfo)member).SetValue(target, value, BindingFlags.DoNotWrapExceptions, null, null, null);
        // a boxed value (a nested struct being filled in) must be written in its box: reflection
        // does that, a compiled setter would write a copy
        if (member.DeclaringType!.IsValueType || !RuntimeFeature.IsDynamicCodeCompiled) _compiled = _reflected;
    }

    public MemberInfo Member { get; }

    /// The type the assigned value must have.
    public Type MemberType { get; }

    /// Assigns <paramref name="value"/> (null: the member type's default) to the member of
    /// <paramref name="target"/>.
    public void Set(object target, object? value)
    {
        if (_compiled is { } compiled)
        {
            compiled(target, value);
            return;
        }
        if (++_writes >= WritesBeforeCompiling) _compiled = Compile(Member, MemberType);
        _reflected(target, value);
    }

    /// The settable member of <paramref name="type"/> called <paramref name="name"/>: a public
    /// field, a serialized private one, or a property with a public setter; null when none.
    public static MemberSetter? For(Type type, string name) =>
        Cache.GetOrAdd((type, name), static k => Find(k.Item1, k.Item2));

    private static MemberSetter? Find(Type type, string name) =>
        TemplateFields.Of(type).FirstOrDefault(m => m.Name == name) is { } member ? new MemberSetter(member, TemplateFields.TypeOf(member)) : null;

    private static Action<object, object?> Compile(MemberInfo member, Type memberType)
    {
        var declaring = member.DeclaringType!;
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
