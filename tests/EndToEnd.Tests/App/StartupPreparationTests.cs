using System.Reflection;
using GameHost.App;
using GameHost.Engine;
using GameHost.Lua;

namespace GameHost.EndToEnd.Tests.App;

public sealed class StartupPreparationTests
{
    public static TheoryData<string> ReadiedAssemblies() =>
        [typeof(SceneObject).Assembly.FullName!, typeof(LuaEnv).Assembly.FullName!, typeof(KeraLua.Lua).Assembly.FullName!];

    // A lane runs on a thread of its own: an exception escaping a step would end it silently and
    // leave the rest of its assemblies to the main thread.
    [Theory]
    [MemberData(nameof(ReadiedAssemblies))]
    public void Every_assembly_the_start_up_readies_compiles_without_a_failure_escaping(string name)
    {
        var assembly = Assembly.Load(name);

        Assert.True(StartupPreparation.CompileTypes(assembly) > 0);
    }

    [Fact]
    public void A_namespace_limits_the_compiling_to_itself_and_the_namespaces_below_it()
    {
        var engine = typeof(SceneObject).Assembly;

        var ui = StartupPreparation.CompileTypes(engine, "GameHost.Engine.UI");
        var whole = StartupPreparation.CompileTypes(engine);

        Assert.InRange(ui, 1, whole - 1);
        Assert.Equal(0, StartupPreparation.CompileTypes(engine, "GameHost.Engine.U"));
    }

    // what carries native code already (the framework's own, a Release build of the program's) is
    // not walked again; a library shipped as IL only is
    [Fact]
    public void Only_an_assembly_without_code_compiled_ahead_is_compiled_in_a_lane()
    {
        Assert.True(StartupPreparation.CompiledAhead(typeof(object).Assembly));
        Assert.False(StartupPreparation.CompiledAhead(typeof(KeraLua.Lua).Assembly));
        Assert.False(StartupPreparation.CompiledAhead(typeof(StartupPreparationTests).Assembly));
    }
}
