using System.Reflection;
using GameHost.Lua.Binding;

namespace GameHost.Host;

/// The meanings the scripts' reference gives the bound types and members: an entry of
/// ScriptingNotes.txt where there is one (what a script needs to know that the code's own
/// comment does not say: what a callback receives, what a number stands for), else the first
/// sentence of the code's documentation comment; the constructor without arguments of a
/// component (which makes one on no object) or of a service singleton says what it makes.
public static class ScriptingNotes
{
    private const string Resource = "GameHost.Host.GameScripts.ScriptingNotes.txt";

    private static readonly Lazy<IReadOnlyDictionary<string, string>> Table = new(() => Parse(ReadResource()));

    /// The entries of ScriptingNotes.txt by key: "Type" (the reference's name of a type, as
    /// "UpdateMachine.EUpdateNodes") or "Type.Member" (every overload of the member).
    public static IReadOnlyDictionary<string, string> Entries => Table.Value;

    /// The meaning of <paramref name="type"/> (no member) or of its <paramref name="member"/>.
    public static string? For(Type type, MemberInfo? member)
    {
        ArgumentNullException.ThrowIfNull(type);
        var name = NameOf(type);
        if (member is null) return Entries.GetValueOrDefault(name) ?? DocComments.Summary(type);
        var memberName = member is ConstructorInfo ? "new" : member.Name;
        return Entries.GetValueOrDefault(name + "." + memberName)
               ?? (member.DeclaringType is { } declaring && declaring != type ? Entries.GetValueOrDefault(NameOf(declaring) + "." + memberName) : null)
               ?? DocComments.Summary(member)
               ?? (member is ConstructorInfo { } ctor && ctor.GetParameters().Length == 0 ? PlainConstructor(type, name) : null);
    }

    // What a constructor without arguments makes of a component or a service singleton.
    private static string? PlainConstructor(Type type, string name)
    {
        if (DerivesFrom(type, typeof(ComponentSingleton<>)))
            return $"A component on no object, whose members that need one fail: the one to use is `{name}.Instance` (a second one added to an object destroys that object).";
        if (typeof(Engine.Component).IsAssignableFrom(type))
            return $"A component on no object, whose members that need one fail: put one on an object with `obj:AddComponent({name})`.";
        if (DerivesFrom(type, typeof(Singleton<>)))
            return $"A second {name} apart from the one the host uses, `{name}.Instance`, which is the one to call.";
        return null;
    }

    private static bool DerivesFrom(Type type, Type genericBase)
    {
        for (var b = type.BaseType; b is not null; b = b.BaseType)
            if (b.IsGenericType && b.GetGenericTypeDefinition() == genericBase) return true;
        return false;
    }

    private static string NameOf(Type type) => ScriptingReference.NameOf(type);

    private static string ReadResource()
    {
        using var stream = typeof(ScriptingNotes).Assembly.GetManifestResourceStream(Resource)
                           ?? throw new InvalidOperationException($"the resource {Resource} is missing from the build");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// "Key: meaning" per line; lines that begin with two spaces continue the entry above them
    /// (a type's note may hold a Markdown table); "#" begins a comment line.
    internal static IReadOnlyDictionary<string, string> Parse(string text)
    {
        var entries = new Dictionary<string, string>(StringComparer.Ordinal);
        string? key = null;
        foreach (var raw in text.ReplaceLineEndings("\n").Split('\n'))
        {
            if (raw.StartsWith("  ", StringComparison.Ordinal) && key is not null)
            {
                entries[key] += "\n" + raw[2..];
                continue;
            }
            key = null;
            if (raw.Length == 0 || raw.StartsWith('#')) continue;
            var colon = raw.IndexOf(": ", StringComparison.Ordinal);
            if (colon <= 0) throw new FormatException($"ScriptingNotes.txt: \"{raw}\" is not \"Key: meaning\"");
            key = raw[..colon];
            if (!entries.TryAdd(key, raw[(colon + 2)..].Trim()))
                throw new FormatException($"ScriptingNotes.txt: \"{key}\" is given twice");
        }
        return entries;
    }
}
