using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using GameHost.Engine.Mathematics;

namespace GameHost.Engine.Templates;

/// Writes, as Markdown, what a template's component entries accept: per component the name its
/// "type" takes and every field its "fields" may set (<see cref="TemplateFields"/>) with the JSON
/// value the field takes, and the plain value types those fields hold, each with its meaning.
public static class TemplateReference
{
    /// The meaning of a type (member null) or of one of its fields, as one line; null for none.
    public delegate string? Notes(Type type, MemberInfo? member);

    /// <paramref name="assetKind"/> names the kind of asset an address in a field of a type must
    /// name, or null when such a field takes no asset.
    public static string Markdown(IEnumerable<Type> components, string title, string preface, Func<Type, string?> assetKind, Notes? notes = null)
    {
        ArgumentNullException.ThrowIfNull(components);
        ArgumentNullException.ThrowIfNull(assetKind);
        notes ??= static (_, _) => null;
        var registered = components.Distinct().ToHashSet();
        // the bases a registered component takes fields from get a section of their own
        var sections = new SortedDictionary<string, Type>(StringComparer.Ordinal);
        var nameOf = new Dictionary<Type, string>();
        foreach (var t in registered.OrderBy(t => t.FullName, StringComparer.Ordinal))
        {
            for (var b = t; b is not null && b != typeof(Component).BaseType; b = b.BaseType)
            {
                // a generic base's fields are listed with each component built on it
                if (nameOf.ContainsKey(b) || b.IsGenericType) continue;
                // a component whose short name another one took is named in full
                var name = ComponentRegistry.Resolve(b.Name) is { } known && known != b ? b.FullName! : b.Name;
                nameOf[b] = name;
                sections[name] = b;
            }
        }
        var values = new SortedDictionary<string, Type>(StringComparer.Ordinal);
        var sb = new StringBuilder();
        sb.Append("# ").Append(title).Append("\n\n").Append(preface.TrimEnd()).Append("\n\n## Components\n\n");
        foreach (var (name, t) in sections)
            sb.Append("- [`").Append(name).Append("`](#").Append(Anchor(name)).Append(')').Append(registered.Contains(t) ? "" : " (a base)").Append('\n');
        foreach (var (name, t) in sections)
        {
            sb.Append("\n## ").Append(name).Append("\n\n");
            sb.Append(registered.Contains(t)
                ? $"`\"type\": \"{name}\"`"
                : "A base of components: a template names one built on it, which takes these fields too");
            var sectionBase = t.BaseType;
            while (sectionBase is not null && !nameOf.ContainsKey(sectionBase)) sectionBase = sectionBase.BaseType;
            if (sectionBase is not null)
                sb.Append("; also takes the fields of [`").Append(nameOf[sectionBase]).Append("`](#").Append(Anchor(nameOf[sectionBase])).Append(')');
            sb.Append(".\n");
            if (notes(t, null) is { } about) sb.Append('\n').Append(about).Append('\n');
            WriteFields(sb, t, TemplateFields.Of(t).Where(m => sectionBase is null || !m.DeclaringType!.IsAssignableFrom(sectionBase)), assetKind, notes, values);
        }
        // plain value types the fields above hold, and those they hold in turn
        var written = new HashSet<Type>();
        var valueText = new StringBuilder();
        while (values.FirstOrDefault(v => !written.Contains(v.Value)) is { Value: not null } next)
        {
            written.Add(next.Value);
            valueText.Append("\n### ").Append(next.Key).Append('\n');
            if (notes(next.Value, null) is { } about) valueText.Append('\n').Append(about).Append('\n');
            WriteFields(valueText, next.Value, TemplateFields.Of(next.Value), assetKind, notes, values);
        }
        if (valueText.Length > 0) sb.Append("\n## Values made of fields\n\nA JSON object of some of these fields; the others keep their defaults.\n").Append(valueText);
        return sb.ToString();
    }

    private static void WriteFields(StringBuilder sb, Type t, IEnumerable<MemberInfo> fields, Func<Type, string?> assetKind, Notes notes,
        SortedDictionary<string, Type> values)
    {
        var lines = fields.OrderBy(f => f.Name, StringComparer.Ordinal)
            .Select(f => "- `" + f.Name + "`: " + ValueOf(TemplateFields.TypeOf(f), assetKind, values) + (notes(t, f) is { } n ? " — " + n : ""))
            .ToList();
        if (lines.Count == 0) return;
        sb.Append('\n');
        foreach (var l in lines) sb.Append(l).Append('\n');
    }

    /// The JSON a field of type <paramref name="t"/> takes, as the template builder reads it.
    private static string ValueOf(Type t, Func<Type, string?> assetKind, SortedDictionary<string, Type> values)
    {
        var u = Nullable.GetUnderlyingType(t) ?? t;
        var asset = assetKind(u);
        if (u == typeof(string)) return "text" + (asset is null ? "" : ", or `{ \"asset\": address }` of " + asset);
        if (asset is not null) return "`{ \"asset\": address }` of " + asset;
        if (u == typeof(bool)) return "`true` or `false`";
        if (u == typeof(float) || u == typeof(double) || u == typeof(decimal)) return "number";
        if (u.IsPrimitive) return "whole number";
        if (u.IsEnum)
            return "one of " + string.Join(", ", Enum.GetNames(u).Select(n => "`\"" + n + "\"`")) + " (or its number: "
                   + string.Join(", ", Enum.GetNames(u).Select(n => Convert.ToInt64(Enum.Parse(u, n), CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture))) + ")";
        if (u == typeof(Vector2)) return "`[x, y]`";
        if (u == typeof(Vector3)) return "`[x, y, z]`";
        if (u == typeof(Vector4)) return "`[x, y, z, w]`";
        if (u == typeof(Rect)) return "`[x, y, width, height]`";
        if (u == typeof(Color)) return "colour: `\"#RRGGBB\"`, `\"#RRGGBBAA\"` or `[r, g, b]`, `[r, g, b, a]` from 0 to 1";
        if (u == typeof(SceneObject)) return "`{ \"ref\": path }` of an object of the template";
        if (typeof(Component).IsAssignableFrom(u)) return "`{ \"ref\": path }` of an object of the template that has a " + u.Name;
        if (u.IsArray && u.GetArrayRank() == 1) return "array of " + ValueOf(u.GetElementType()!, assetKind, values);
        if (u.IsGenericType && u.GetGenericTypeDefinition() == typeof(List<>)) return "array of " + ValueOf(u.GetGenericArguments()[0], assetKind, values);
        if (typeof(EngineObject).IsAssignableFrom(u) || typeof(Delegate).IsAssignableFrom(u) || typeof(IEnumerable).IsAssignableFrom(u)
            || u.IsInterface || u.IsAbstract || (!u.IsValueType && u.GetConstructor(Type.EmptyTypes) is null))
            return "not set from a template (" + u.Name + ")";
        var name = u.IsNested && u.DeclaringType is { } outer ? outer.Name + "." + u.Name : u.Name;
        values.TryAdd(name, u);
        return "object: [`" + name + "`](#" + Anchor(name) + ")";
    }

    private static string Anchor(string name) => name.ToLowerInvariant().Replace(".", "", StringComparison.Ordinal);
}
