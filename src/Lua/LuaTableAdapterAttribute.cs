namespace GameHost.Lua;

/// Put on a host interface that scripts implement with plain tables: where a parameter of the
/// interface receives a Lua table, the binding layer wraps the table in the named adapter type
/// (a class implementing the interface, with a public constructor taking the
/// <see cref="LuaTable"/>). The same table gives the same adapter object while it lives, and
/// the adapter handed back to Lua is the table itself.
[AttributeUsage(AttributeTargets.Interface | AttributeTargets.Class, Inherited = false)]
public sealed class LuaTableAdapterAttribute(Type adapterType) : Attribute
{
    public Type AdapterType { get; } = adapterType;
}

/// A host object that stands for a Lua table (an adapter made for <see cref="LuaTableAdapterAttribute"/>).
public interface ILuaTableBacked
{
    LuaTable Table { get; }
}
