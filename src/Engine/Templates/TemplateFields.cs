using System.Reflection;

namespace GameHost.Engine.Templates;

/// The members a template's "fields" may set on a type: its public fields that are not read-only,
/// its private fields marked <see cref="SerializeFieldAttribute"/>, and its properties with a
/// public setter, its own before its bases', a field before a property of the same name; a name
/// that a nearer member takes hides the bases' member of that name.
public static class TemplateFields
{
    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public static IEnumerable<MemberInfo> Of(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(Declared))
                if (!f.IsInitOnly && !f.IsLiteral && (f.IsPublic || f.GetCustomAttribute<SerializeFieldAttribute>() is not null) && seen.Add(f.Name))
                    yield return f;
            foreach (var p in t.GetProperties(Declared))
                if (p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0 && seen.Add(p.Name))
                    yield return p;
        }
    }

    /// The type a value of the member must have.
    public static Type TypeOf(MemberInfo member) => member switch
    {
        FieldInfo f => f.FieldType,
        PropertyInfo p => p.PropertyType,
        _ => throw new ArgumentException($"{member.Name} is not a field or property", nameof(member)),
    };
}
