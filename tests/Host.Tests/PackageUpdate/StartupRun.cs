using System.Text.Json.Nodes;
using GameHost.Engine;
using GameHost.Engine.Platform;
using GameHost.Engine.Templates;
using GameHost.Lua;
using GameHost.LocalServices.Gateway;

namespace GameHost.Host.Tests.PackageUpdate;

/// The whole start-up of one program run over a <see cref="PackageWorld"/>: the gateway on
/// loopback, the boot scene with its entry component and loading screen, stepped headless
/// until the scripts have been told that loading is over or the chain has stopped.
internal sealed class StartupRun : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    public StartupRun(PackageWorld world, object? meta = null, string? publicKey = null)
    {
        World = world;
        Gateway = new GatewayServer();
        Gateway.Start();
        var values = new Dictionary<string, object?> { ["apptype"] = 2, ["enableLog"] = 1, ["address"] = Gateway.BaseUrl };
        if (meta is not null)
            foreach (var p in meta.GetType().GetProperties()) values[p.Name] = p.GetValue(meta);
        Fixture = world.StartRun(values, publicKey);
        ComponentRegistry.RegisterAssembly(typeof(Main).Assembly);
        Application.PersistentDataPath = Path.Combine(world.CacheRoot, "..", "data");
        Application.StreamingAssetsPath = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        var boot = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Boot", "boot.json")))!;
        Template.Parse(boot.ToJsonString(), "boot").Instantiate();
        Panel = SceneObject.FindObjectOfType<FirstLoadingPanel>()!;
    }

    public PackageWorld World { get; }
    public GatewayServer Gateway { get; }
    public HostFixture Fixture { get; }
    public FirstLoadingPanel Panel { get; }

    /// Whether the scripts have been told that loading is over.
    public bool Loaded => LuaMgr.GetLuaFunc<long>("host.loading") == 1;

    /// Steps until the scripts are loaded; answers false when the chain stopped on the way
    /// (its status text then says why).
    public bool RunToGame() => Fixture.Host.StepUntil(() => Loaded || Failed, Patience) && Loaded;

    /// The loading screen shows a package failure.
    public bool Failed => Panel.StatusText.Contains(" Fail,", StringComparison.Ordinal);

    /// The data tables the scripts received, as "name=length".
    public string[] Tables()
    {
        var tables = LuaMgr.GetLuaFunc<LuaTable>("host.tables");
        return tables is null ? [] : Enumerable.Range(1, tables.Length).Select(i => (string)tables[i]!).ToArray();
    }

    public void Dispose()
    {
        Gateway.Dispose();
        FirstLoadingPanel.ResetTipTextsForTests();
    }
}
