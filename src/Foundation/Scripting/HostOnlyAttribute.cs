namespace GameHost.Foundation.Scripting;

/// Marks a public member that the Lua scripts never see: the binding layer leaves it out of the
/// type's table, its instances and the scripting reference. For what the host alone sets or
/// calls (folders, files, stores, the platform's hooks, limits the host enforces). On the set
/// accessor of a property it leaves the property readable and makes it read-only for the scripts.
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Constructor, Inherited = true)]
public sealed class HostOnlyAttribute : Attribute;
