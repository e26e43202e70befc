using System.Linq.Expressions;
using System.Reflection;

namespace GameHost.Lua.Binding;

/// Reads the Lua arguments, calls one host method or constructor, pushes its results and
/// answers how many.
internal delegate int Invoker(IntPtr L, LuaEnv env);

/// Pushes the value of a field or property of the target (null for static members).
internal delegate void Getter(IntPtr L, LuaEnv env, object? target);

/// Stores the Lua value at idx into a field or property of the target.
internal delegate void Setter(IntPtr L, LuaEnv env, object? target, int idx);

/// Compiles the per-member delegates once, from expression trees: typed argument reads through
/// <see cref="Arg{T}"/>, typed result pushes through <see cref="Ret{T}"/>, no reflection per call.
internal static class InvokerBuilder
{
    private static readonly ParameterExpression L = Expression.Parameter(typeof(IntPtr), "L");
    private static readonly ParameterExpression Env = Expression.Parameter(typeof(LuaEnv), "env");
    private static readonly ParameterExpression Target = Expression.Parameter(typeof(object), "target");
    private static readonly ParameterExpression Idx = Expression.Parameter(typeof(int), "idx");

    public static Invoker Build(MethodBase method, int firstArg)
    {
        var ps = method.GetParameters();
        var variables = new List<ParameterExpression>();
        var prologue = new List<Expression>();
        var args = new List<Expression>();
        // out and ref results, and the arrays the method fills, in parameter order
        var outputs = new List<Expression>();
        var luaIndex = firstArg;
        for (var i = 0; i < ps.Length; i++)
        {
            var p = ps[i];
            var type = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            if (Overload.IsOutOnly(p))
            {
                var v = Expression.Variable(type, p.Name);
                variables.Add(v);
                args.Add(v);
                outputs.Add(Push(v));
                continue;
            }
            Expression read;
            if (i == ps.Length - 1 && p.IsDefined(typeof(ParamArrayAttribute)))
                read = Expression.Call(ArgMethod(type.GetElementType()!, "ReadRest"), L, Env, Expression.Constant(luaIndex));
            else if (p.IsOptional || p.HasDefaultValue)
                read = Expression.Call(ArgMethod(type, "ReadOptional"), L, Env, Expression.Constant(luaIndex), DefaultOf(p, type));
            else
                read = Expression.Call(ArgMethod(type, "Read"), L, Env, Expression.Constant(luaIndex));
            if (p.ParameterType.IsByRef || Overload.IsFilled(p))
            {
                var v = Expression.Variable(type, p.Name);
                variables.Add(v);
                prologue.Add(Expression.Assign(v, read));
                args.Add(v);
                outputs.Add(p.ParameterType.IsByRef ? Push(v)
                    : Expression.Call(typeof(Ret<>).MakeGenericType(type).GetMethod(nameof(Ret<int>.PushFilled))!, L, Env, Expression.Constant(luaIndex), v));
            }
            else
            {
                args.Add(read);
            }
            luaIndex++;
        }

        var body = new List<Expression>(prologue);
        var count = outputs.Count;
        switch (method)
        {
            case ConstructorInfo ctor:
                body.Add(Push(Expression.New(ctor, args)));
                count++;
                break;
            case MethodInfo m:
                Expression call;
                if (m.IsStatic)
                {
                    call = Expression.Call(m, args);
                }
                else if (ValueSelf(m.DeclaringType!) is { } valueSelf)
                {
                    // the method runs on a copy of the value, which goes back where it lies
                    // unless the method cannot change it
                    var self = Expression.Variable(m.DeclaringType!, "self");
                    variables.Add(self);
                    body.Add(Expression.Assign(self, valueSelf));
                    call = Expression.Call(self, m, args);
                    if (!IsReadOnly(m))
                    {
                        var store = Expression.Call(typeof(InlineValue<>).MakeGenericType(m.DeclaringType!).GetMethod(nameof(InlineValue<int>.StoreSelf))!, L, self);
                        if (m.ReturnType == typeof(void))
                        {
                            call = Expression.Block(call, store);
                        }
                        else
                        {
                            var returned = Expression.Variable(m.ReturnType, "returned");
                            variables.Add(returned);
                            call = Expression.Block(Expression.Assign(returned, call), store, returned);
                        }
                    }
                }
                else
                {
                    call = Expression.Call(Self(m.DeclaringType!, NoTarget), m, args);
                }
                if (m.ReturnType == typeof(void)) body.Add(call);
                else if (TupleItems(m.ReturnType) is { } items)
                {
                    // a tuple answers its items as that many results
                    var result = Expression.Variable(m.ReturnType, "result");
                    variables.Add(result);
                    body.Add(Expression.Assign(result, call));
                    foreach (var item in items) body.Add(Push(Expression.Field(result, item)));
                    count += items.Length;
                }
                else
                {
                    body.Add(Push(call));
                    count++;
                }
                break;
        }
        body.AddRange(outputs);
        body.Add(Expression.Constant(count));
        return Expression.Lambda<Invoker>(Expression.Block(variables, body), L, Env).Compile();
    }

    /// The item fields of a value tuple of up to seven items, or null for any other type.
    internal static FieldInfo[]? TupleItems(Type type)
    {
        if (!type.IsValueType || !type.IsGenericType || type.Namespace != "System" || !type.Name.StartsWith("ValueTuple`", StringComparison.Ordinal))
            return null;
        var n = type.GetGenericArguments().Length;
        return n is < 1 or > 7 ? null : Enumerable.Range(1, n).Select(i => type.GetField("Item" + i)!).ToArray();
    }

    /// Builds and drops an invoker of its own, so that the expression compiler is loaded and
    /// compiled before the first real invoker is built (the first compile of a process costs
    /// several milliseconds more than the next ones). Once per process; safe on any thread.
    public static void WarmUp()
    {
        if (Interlocked.Exchange(ref _warmedUp, 1) != 0) return;
        _ = Build(typeof(InvokerBuilder).GetMethod(nameof(WarmUpSample), BindingFlags.NonPublic | BindingFlags.Static)!, 1);
        _ = BuildGetter(typeof(InvokerBuilder).GetField(nameof(WarmUpField), BindingFlags.NonPublic | BindingFlags.Static)!);
    }

    private static int _warmedUp;
    private static int WarmUpField = 1;

    private static double WarmUpSample(int number, string? text, double fraction = 0.5) => number + (text?.Length ?? 0) + fraction + WarmUpField;

    /// The getter of a field, or of a property through its get accessor.
    public static Getter BuildGetter(MemberInfo member)
    {
        Expression value = member switch
        {
            FieldInfo { IsLiteral: true } f => Expression.Constant(ConstantOf(f), f.FieldType),
            FieldInfo f => Expression.Field(f.IsStatic ? null : Self(f.DeclaringType!, Target), f),
            MethodInfo get => Expression.Call(get.IsStatic ? null : Self(get.DeclaringType!, Target), get),
            _ => throw new ArgumentException(member.Name),
        };
        return Expression.Lambda<Getter>(Push(value), L, Env, Target).Compile();
    }

    /// The getter of a constant of the given type.
    public static Getter BuildConstantGetter(object? value, Type type) =>
        Expression.Lambda<Getter>(Push(Expression.Constant(value, type)), L, Env, Target).Compile();

    /// A constant field's value, an enum's as the enum.
    public static object? ConstantOf(FieldInfo f) =>
        f.GetRawConstantValue() is { } raw && f.FieldType.IsEnum ? Enum.ToObject(f.FieldType, raw) : f.GetRawConstantValue();

    /// The setter of a field, or of a property through its set accessor.
    public static Setter BuildSetter(MemberInfo member)
    {
        var (type, isStatic, declaring) = member switch
        {
            FieldInfo f => (f.FieldType, f.IsStatic, f.DeclaringType!),
            MethodInfo set => (set.GetParameters()[^1].ParameterType, set.IsStatic, set.DeclaringType!),
            _ => throw new ArgumentException(member.Name),
        };
        var target = isStatic ? null : Self(declaring, Target);
        var read = Expression.Call(ArgMethod(type, "Read"), L, Env, Idx);
        Expression store = member is FieldInfo fi ? Expression.Assign(Expression.Field(target, fi), read) : Expression.Call(target, (MethodInfo)member, read);
        return Expression.Lambda<Setter>(store, L, Env, Target, Idx).Compile();
    }

    /// The target of an instance member: the host object the Lua self stands for.
    private static readonly Expression NoTarget = Expression.Constant(null, typeof(object));

    private static Expression Self(Type declaring, Expression target)
    {
        if (ValueSelf(declaring) is { } value) return value;
        if (!declaring.IsValueType) return Expression.Call(typeof(SelfReader<>).MakeGenericType(declaring).GetMethod(nameof(SelfReader<object>.Read))!, L, Env, target);
        var obj = Expression.Call(typeof(SelfReader).GetMethod(nameof(SelfReader.Read))!, L, Env, target, Expression.Constant(declaring));
        return Expression.Unbox(obj, declaring);
    }

    /// The self of a value type that crosses as its bytes (a copy read where it lies), or null.
    private static Expression? ValueSelf(Type declaring) =>
        InlineValues.Of(declaring) is null ? null
            : Expression.Call(typeof(InlineValue<>).MakeGenericType(declaring).GetMethod(nameof(InlineValue<int>.Self))!, L, Env);

    /// Whether a method of a value type cannot change the value (a readonly member or struct).
    private static bool IsReadOnly(MethodInfo m) =>
        m.IsDefined(typeof(System.Runtime.CompilerServices.IsReadOnlyAttribute), false)
        || m.DeclaringType!.IsDefined(typeof(System.Runtime.CompilerServices.IsReadOnlyAttribute), false);

    /// Pushes a value of its declared type; a list declared read-only becomes a read-only view.
    private static Expression Push(Expression value) =>
        Expression.Call(typeof(Ret<>).MakeGenericType(value.Type).GetMethod(ReadOnlyList(value.Type) ? nameof(Ret<int>.PushReadOnly) : nameof(Ret<int>.Push))!, L, Env, value);

    private static bool ReadOnlyList(Type type) =>
        type.IsGenericType && type.GetGenericTypeDefinition() is var d
                           && (d == typeof(IReadOnlyList<>) || d == typeof(IReadOnlyCollection<>) || d == typeof(System.Collections.ObjectModel.ReadOnlyCollection<>));

    private static MethodInfo ArgMethod(Type type, string name) => typeof(Arg<>).MakeGenericType(type).GetMethod(name)!;

    private static Expression DefaultOf(ParameterInfo p, Type type)
    {
        var value = p.HasDefaultValue ? p.DefaultValue : null;
        if (value is DBNull || value is Missing) value = null;
        if (value is null)
            return Expression.Default(type);
        if (type.IsEnum) return Expression.Constant(Enum.ToObject(type, value), type);
        var underlying = Nullable.GetUnderlyingType(type) ?? type;
        if (value.GetType() != underlying)
            value = Convert.ChangeType(value, underlying, System.Globalization.CultureInfo.InvariantCulture);
        return Expression.Convert(Expression.Constant(value, underlying), type);
    }
}

/// The self object of an instance call or access of a class: the given target, or the host
/// userdata at stack index 1 when there is none.
internal static class SelfReader<T> where T : class
{
    public static T Read(IntPtr L, LuaEnv env, object? target) =>
        (target ?? env.ObjectAt(L, 1)) as T ?? throw SelfReader.Expected(typeof(T));
}

/// The self of a value type held as a host object (one with references), checked by type.
internal static class SelfReader
{
    public static LuaArgumentError Expected(Type declaring) =>
        new(1, $"{LuaEnv.TypeDisplayName(declaring)} expected as self (use ':' for methods)");

    public static object Read(IntPtr L, LuaEnv env, object? target, Type declaring)
    {
        var obj = target ?? env.ObjectAt(L, 1);
        if (obj is null || !declaring.IsInstanceOfType(obj)) throw Expected(declaring);
        return obj;
    }
}
