namespace GameHost.Lua;

/// Names the bound types whose methods get typed script entries written at build time by the
/// Lua.Generators analyzer (a project referencing it as an analyzer, with unsafe code allowed):
/// each public method of these types whose arguments and result cross one way only is entered
/// from Lua without a lookup or a delegate. The binding behaves the same with or without them.
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class TypedEntriesAttribute(params Type[] types) : Attribute
{
    public IReadOnlyList<Type> Types { get; } = types;
}
