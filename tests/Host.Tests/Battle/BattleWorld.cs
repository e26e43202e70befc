/*
 * Sets up the scene and package that the battle tests share, on top of a UiWorld. The constructor
 * fills the package, clears the static battle root, builds the 3D world with its camera, registers
 * a new root and finally exposes the battle manager to Lua as BM. Dispose clears the static root
 * again, so a test should hold the instance in a using declaration.
 */
using System.Numerics;
using GameHost.Engine;
using GameHost.Engine.Rendering;
using GameHost.Host.Tests.UI;

namespace GameHost.Host.Tests.Battle;

/// The interface world with a battle scene: a registered battle root whose world holds its
/// camera, and the forward parent's fixed children. The package holds the damage-number
/// templates, two maps and a character.
internal sealed class BattleWorld : IDisposable
{
    private const string Number = """{"name":"N","rect":{},"components":[{"type":"Text","fields":{"Value":"0"}}]}""";
    /// <summary>
    /// Root and child have different layers, so a test can tell whether a loader changes the root
    /// alone or its children too.
    /// </summary>
    private const string Map = """{"name":"M","layer":"Default","children":[{"name":"Tile","layer":"Top"}]}""";
    private const string Hero = """{"name":"H","children":[{"name":"Body"}]}""";

    public BattleWorld()
    {
        World = new UiWorld(w =>
        {
            foreach (var n in new[] { "CommonHurtNum", "AimedHurtNum", "CritNum", "AddHpNum", "BuffTxt" }) w.Put($"assets/battle/{n}.json", Number);
            w.Put("assets/battle/frontboss01.json", Map);
            w.Put("assets/battle/centerboss01.json", Map);
            w.Put("assets/battle/warrior.json", Hero);
            // The capital stays here because fight prefabs are asked for as "Flash", whereas map
            // names are lower-cased.
            w.Put("assets/battle/Flash.json", Map);
        });
        BattleRoot.ResetForTests();
        var scene = World.Host.Scene;
        var root = scene.Create("BattleScene");
        var world3D = scene.Create("World3D", root.Transform);
        var camObject = scene.Create("BattleCamera", world3D.Transform);
        Camera = camObject.AddComponent<Camera>();
        Camera.OrthographicSize = 2.7f;
        Camera.CullingMask = 0;
        var battle = root.AddComponent<BattleRoot>();
        battle._World3D = world3D.Transform;
        battle._BattleCamera = Camera;
        Root = battle;
        // These stand beside the ForwardCamera that is already under the parent; clearing must
        // spare the three of them.
        foreach (var kept in new[] { "Load", "SystemTips" })
            scene.Create(kept, World.Root.UpperParent, rect: true);
        World.Lua.SetGlobal("BM", BattleManager.Instance);
    }

    public UiWorld World { get; }
    public BattleRoot Root { get; }
    public Camera Camera { get; }

    public void Do(string lua) => World.Do(lua);

    public void Dispose()
    {
        // The static reference goes first, so it does not outlive the scene that World.Dispose
        // takes down.
        BattleRoot.ResetForTests();
        World.Dispose();
    }

    /// <summary>
    /// Children already marked for destruction are left out, and the rest keep their order under
    /// the parent.
    /// </summary>
    public static string Names(Transform parent) =>
        string.Join(",", parent.Children.Where(c => !c.SceneObject.IsDestroying).Select(c => c.Name));
}
