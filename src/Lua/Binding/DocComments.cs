/*
 * Turns the XML documentation beside an assembly into short plain text for one reflected member.
 * Summary maps the member to its generic definition, builds the id the compiler would have written
 * for it, and looks that id up in the assembly's map, which Load fills on first use and a shared
 * cache then keeps. The XML found is flattened to one line with names in backticks, and for
 * anything but a type it is cut after its first sentence. The backticks matter to that cut, since
 * a full stop between them does not end a sentence.
 */
using System.Collections.Concurrent;
using System.Reflection;
using System.Text;
using System.Xml.Linq;

namespace GameHost.Lua.Binding;

/// The documentation comments the compiler writes beside an assembly ("Name.xml"), read for the
/// scripts' reference: a type's or member's comment as one line, its first sentence, with code
/// and names in backticks. Nothing for an assembly without that file or a member without one.
public static class DocComments
{
    /// <summary>
    /// Keyed by assembly; an empty map is kept too, so an assembly without a documentation file is
    /// looked for on disk only until that result is stored.
    /// </summary>
    private static readonly ConcurrentDictionary<Assembly, IReadOnlyDictionary<string, XElement>> Files = new();

    /// The comment on <paramref name="member"/> as one line: a type's whole summary, a field's,
    /// property's, method's or constructor's first sentence; null when it has none.
    public static string? Summary(MemberInfo member)
    {
        ArgumentNullException.ThrowIfNull(member);
        var definition = Definition(member);
        var docs = Files.GetOrAdd(definition.Module.Assembly, Load);
        if (docs.Count == 0 || Id(definition) is not { } id) return null;
        if (!docs.TryGetValue(id, out var element)) return null;
        // A comment written without a summary tag has its text directly under the member element,
        // so that element is read instead.
        var text = Text(element.Element("summary") ?? element);
        return text.Length == 0 ? null : member is Type ? text : FirstSentence(text);
    }

    private static IReadOnlyDictionary<string, XElement> Load(Assembly assembly)
    {
        var map = new Dictionary<string, XElement>(StringComparer.Ordinal);
        // An assembly loaded from bytes has no location, hence no neighbouring file to look for.
        if (string.IsNullOrEmpty(assembly.Location)) return map;
        var path = Path.ChangeExtension(assembly.Location, ".xml");
        if (!File.Exists(path)) return map;
        try
        {
            foreach (var m in XDocument.Load(path).Descendants("member"))
                if (m.Attribute("name")?.Value is { } name) map[name] = m;
        }
        catch (System.Xml.XmlException)
        {
            map.Clear(); // an unreadable file gives no comments, not a failure
        }
        return map;
    }

    // A member of a constructed generic type is documented on the generic definition.
    private static MemberInfo Definition(MemberInfo member)
    {
        if (member is Type t) return t.IsGenericType && !t.IsGenericTypeDefinition ? t.GetGenericTypeDefinition() : t;
        if (member.DeclaringType is not { IsGenericType: true, IsGenericTypeDefinition: false } declaring) return member;
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        // Matching by metadata definition rather than by name picks the right one among overloads.
        return declaring.GetGenericTypeDefinition().GetMembers(all).FirstOrDefault(m => m.HasSameMetadataDefinitionAs(member)) ?? member;
    }

    /// <summary>
    /// Builds the key used in the XML file: a generic method Find with one type parameter and a
    /// string argument gives "M:Ns.Type.Find``1(System.String)". Indexers get null and so have no
    /// comment.
    /// </summary>
    internal static string? Id(MemberInfo m) => m switch
    {
        Type t => "T:" + TypeId(t),
        FieldInfo f => "F:" + TypeId(f.DeclaringType!) + "." + f.Name,
        PropertyInfo p => p.GetIndexParameters().Length == 0 ? "P:" + TypeId(p.DeclaringType!) + "." + p.Name : null,
        ConstructorInfo c => "M:" + TypeId(c.DeclaringType!) + ".#ctor" + Parameters(c),
        MethodInfo mi => "M:" + TypeId(mi.DeclaringType!) + "." + mi.Name + (mi.IsGenericMethod ? "``" + mi.GetGenericArguments().Length : "") + Parameters(mi),
        _ => null,
    };

    /// <summary>
    /// Reflection joins nested types with a plus sign, documentation ids with a dot.
    /// </summary>
    private static string TypeId(Type t) => (t.FullName ?? t.Name).Replace('+', '.');

    private static string Parameters(MethodBase m)
    {
        var ps = m.GetParameters();
        // A method without parameters has no parentheses at all in its id.
        return ps.Length == 0 ? "" : "(" + string.Join(",", ps.Select(p => ParameterId(p.ParameterType))) + ")";
    }

    private static string ParameterId(Type t)
    {
        if (t.IsByRef) return ParameterId(t.GetElementType()!) + "@";
        if (t.IsArray) return ParameterId(t.GetElementType()!) + "[]";
        if (t.IsPointer) return ParameterId(t.GetElementType()!) + "*";
        // This test must come before the next one, which is also true for a method's own type
        // parameters; those take two backticks, a type's take one.
        if (t.IsGenericMethodParameter) return "``" + t.GenericParameterPosition;
        if (t.IsGenericParameter) return "`" + t.GenericParameterPosition;
        if (t.IsGenericType)
        {
            var definition = t.GetGenericTypeDefinition();
            var name = TypeId(definition);
            // Cuts the arity so the arguments can follow in braces: Dictionary`2 of string and int
            // ends as "Dictionary{System.String,System.Int32}".
            name = name[..name.LastIndexOf('`')];
            return name + "{" + string.Join(",", t.GetGenericArguments().Select(ParameterId)) + "}";
        }
        return TypeId(t);
    }

    private static string Text(XElement element)
    {
        var sb = new StringBuilder();
        Append(sb, element);
        // Splitting on any white space and joining with single spaces removes line breaks,
        // indentation and the extra spaces Append adds.
        return string.Join(' ', sb.ToString().Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
    }

    private static void Append(StringBuilder sb, XElement element)
    {
        foreach (var node in element.Nodes())
        {
            switch (node)
            {
                case XText text:
                    sb.Append(text.Value);
                    break;
                case XElement e when e.Name == "see" || e.Name == "seealso":
                    var target = e.Attribute("cref")?.Value ?? e.Attribute("langword")?.Value ?? e.Attribute("href")?.Value ?? "";
                    // Scripts know null as nil, so the keyword is translated.
                    sb.Append('`').Append(target == "null" ? "nil" : ShortName(target)).Append('`');
                    break;
                case XElement e when e.Name == "paramref" || e.Name == "typeparamref":
                    sb.Append('`').Append(e.Attribute("name")?.Value).Append('`');
                    break;
                case XElement e when e.Name == "c":
                    sb.Append('`').Append(e.Value).Append('`');
                    break;
                // Skipped with their content; without this, a comment lacking a summary would run
                // its parameter and return notes into the text.
                case XElement e when e.Name == "code" || e.Name == "remarks" || e.Name == "param" || e.Name == "returns" || e.Name == "typeparam":
                    break;
                case XElement e:
                    // The spaces keep words of neighbouring paragraphs apart.
                    sb.Append(' ');
                    Append(sb, e);
                    sb.Append(' ');
                    break;
            }
        }
    }

    // "M:Ns.Type.Member(System.String)" → "Member", "T:Ns.Outer.Inner`1" → "Inner"
    private static string ShortName(string cref)
    {
        var name = cref.Length > 2 && cref[1] == ':' ? cref[2..] : cref;
        // Parameters go before the last dot is sought, as their type names contain dots too.
        if (name.IndexOf('(') is var open and >= 0) name = name[..open];
        if (name.IndexOf('`') is var tick and >= 0) name = name[..tick];
        var dot = name.LastIndexOf('.');
        name = dot >= 0 ? name[(dot + 1)..] : name;
        return name == "#ctor" ? "new" : name;
    }

    // up to the first full stop that ends a sentence: followed by a space and a capital, or last
    private static string FirstSentence(string text)
    {
        // Stops two short because the test reads two characters ahead. "Moves it, e.g. fast. Then
        // stops." gives "Moves it, e.g. fast.", since a small letter follows "e.g.".
        for (var i = 0; i < text.Length - 2; i++)
        {
            if (text[i] == '.' && text[i + 1] == ' ' && char.IsUpper(text[i + 2]) && !InCode(text, i))
                return text[..(i + 1)];
        }
        return text;
    }

    /// <summary>
    /// An odd number of backticks before the position means a code span is still open there.
    /// </summary>
    private static bool InCode(string text, int at) => text.AsSpan(0, at).Count('`') % 2 == 1;
}
