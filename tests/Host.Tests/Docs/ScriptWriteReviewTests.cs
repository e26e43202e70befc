using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using GameHost.Lua.Binding;

namespace GameHost.Host.Tests.Docs;

/// Every static setting a script can write and every bound member that takes or holds a file
/// path was looked at by somebody: a member that starts to bind one fails here until it is on the
/// reviewed list (or is marked host-only or read-only for the scripts).
public sealed partial class ScriptWriteReviewTests
{
    private static string ListPath([CallerFilePath] string source = "") =>
        Path.Combine(Path.GetDirectoryName(source)!, "reviewed-script-writes.txt");

    [GeneratedRegex("path|file|folder|dir(?!ection)", RegexOptions.IgnoreCase)]
    private static partial Regex PathLike();

    private static string Owner(Type t) => t.IsNested ? t.DeclaringType!.Name + "." + t.Name : t.Name;

    /// The bound surface's static settings ("Type.Member") and path-taking members
    /// ("Type.Method(parameter)", "Type.Member") as they are today.
    private static SortedSet<string> Reachable()
    {
        var found = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var type in HostBindings.AllTypes)
        {
            foreach (var member in ScriptingReference.BoundMembers(type))
            {
                switch (member)
                {
                    case FieldInfo or PropertyInfo when ScriptingReference.ScriptCanWrite(member):
                        var isStatic = member is FieldInfo { IsStatic: true } || member is PropertyInfo { SetMethod.IsStatic: true };
                        var valueType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
                        if (isStatic || (valueType == typeof(string) && PathLike().IsMatch(member.Name))) found.Add(Owner(type) + "." + member.Name);
                        break;
                    case MethodBase method:
                        foreach (var p in method.GetParameters())
                            if ((p.ParameterType == typeof(string) || p.ParameterType == typeof(string[])) && PathLike().IsMatch(p.Name ?? ""))
                                found.Add($"{Owner(type)}.{(method is ConstructorInfo ? "new" : method.Name)}({p.Name})");
                        break;
                }
            }
        }
        return found;
    }

    [Fact]
    public void Every_static_setting_and_file_path_a_script_can_write_is_on_the_reviewed_list()
    {
        var reviewed = File.ReadAllLines(ListPath())
            .Select(l => l.Split('#')[0].Trim())
            .Where(l => l.Length > 0)
            .ToHashSet(StringComparer.Ordinal);
        var reachable = Reachable();

        var unreviewed = reachable.Where(e => !reviewed.Contains(e)).ToList();
        var gone = reviewed.Where(e => !reachable.Contains(e)).Order(StringComparer.Ordinal).ToList();

        Assert.True(unreviewed.Count == 0,
            "bound for the scripts but not reviewed (mark it [HostOnly] or [ScriptReadOnly], or add it to " +
            ListPath() + " once it is safe for a script to write):\n  " + string.Join("\n  ", unreviewed));
        Assert.True(gone.Count == 0, "on the reviewed list but no longer reachable (remove it):\n  " + string.Join("\n  ", gone));
    }
}
