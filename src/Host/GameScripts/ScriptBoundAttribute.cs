namespace GameHost.Host;

/// Marks a host type whose public members the Lua scripts may use. The Lua host registers every
/// marked type of this assembly with the binding layer when it creates the interpreter; a type
/// that is not marked stays out of the scripts' reach.
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum | AttributeTargets.Interface | AttributeTargets.Delegate, Inherited = false)]
public sealed class ScriptBoundAttribute : Attribute;
