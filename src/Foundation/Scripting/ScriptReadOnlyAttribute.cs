namespace GameHost.Foundation.Scripting;

/// Marks a public field or property that the Lua scripts may read but not write: a value the
/// host sets (a folder, a design size, a fact about the device) that a script must not move.
/// A write from a script raises an error naming the member.
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field, Inherited = true)]
public sealed class ScriptReadOnlyAttribute : Attribute;
