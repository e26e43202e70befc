namespace GameHost.Engine;

/// Marks a private field as part of a component's saved state: templates set it and copies keep it.
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute;
