using System.Runtime.CompilerServices;

namespace GameHost.Host.Tests.Docs;

/// The scripts' reference in docs/ is what the binding registrations say today.
public sealed class ScriptingReferenceTests
{
    private const string UpdateVariable = "UPDATE_SCRIPTING_REFERENCE";

    private static string ReferencePath([CallerFilePath] string source = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(source)!, "..", "..", "..", "docs", "scripting-reference.md"));

    [Fact]
    public void The_scripting_reference_in_docs_is_current()
    {
        var generated = HostBindings.ScriptingReference();
        var path = ReferencePath();
        if (Environment.GetEnvironmentVariable(UpdateVariable) == "1")
        {
            File.WriteAllText(path, generated);
            return;
        }
        var committed = File.Exists(path) ? File.ReadAllText(path).ReplaceLineEndings("\n") : "";
        Assert.True(committed == generated,
            $"{path} is stale: the bound types changed. Regenerate it with " +
            $"{UpdateVariable}=1 dotnet test tests/Host.Tests --filter ScriptingReference");
    }

    [Fact]
    public void The_reference_names_every_bound_type_with_its_members_and_argument_types()
    {
        var text = HostBindings.ScriptingReference();

        foreach (var type in HostBindings.AllTypes)
            Assert.Contains("\n## " + (type.IsNested ? type.DeclaringType!.Name + "." : "") + type.Name.Split('`')[0] + "\n", text);
        Assert.Contains("- `CoroutineHelper.StopCoro(routine: Routine)`\n", text);
        Assert.Contains("`obj:AddComponent(type: type table) → Component`", text);
        Assert.Contains("`UpdateMachine.EUpdateNodes.Done` = 6", text);
        Assert.Contains("`BigEndianConverter.ArrayReverse(array: bytes (string), index: integer (Int32), length: integer (Int32)) → bytes (string)`", text);
        Assert.Contains("`obj:Read(buffer: bytes (string), index: integer (Int32), count: integer (Int32)) → integer (Int32), buffer filled: bytes (string)`", text);
        Assert.Contains("`obj:ScreenPointToRay(screen: Vector3) → Vector3, Vector3`", text);
        Assert.Contains("`Util.SetChilderLayer(go: SceneObject, layerName: string)`", text);
        Assert.Contains("\n## Keyframe\n", text);
        Assert.Contains("`Application.PersistentDataPath: string (read only)`", text);
        Assert.DoesNotContain("Preferences.Open", text);
        Assert.DoesNotContain("LUA_INIT", text);
        Assert.DoesNotContain("LoadUnsafe", text);
        Assert.DoesNotContain("GetHashCode", text);
    }

    [Fact]
    public void The_node_tables_of_the_state_machine_are_described_as_a_table_shape()
    {
        var text = HostBindings.ScriptingReference();

        Assert.Contains("- [`IFsmNode`](#ifsmnode) table shape\n", text);
        var shape = text[text.IndexOf("\n## IFsmNode\n", StringComparison.Ordinal)..];
        shape = shape[..shape.IndexOf("\n## ", 1, StringComparison.Ordinal)];
        Assert.Contains("a parameter of this type takes a plain table", shape);
        Assert.Contains("- `name: string`", shape);
        foreach (var line in new[] { "table:OnEnter()", "table:OnUpdate(elapseSeconds: number, realElapseSeconds: number)", "table:OnFixedUpdate()", "table:OnExit()", "table:OnHandleMessage(msg: any)" })
            Assert.Contains("- `" + line + "`", shape);
        Assert.Contains("`obj:AddNode(node: IFsmNode)`", text);
    }
}
