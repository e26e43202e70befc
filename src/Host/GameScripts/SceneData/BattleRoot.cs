using GameHost.Engine;
using GameHost.Engine.Rendering;

namespace GameHost.Host;

/// The battle scene's root: publishes the root of the 3D battle world and the battle camera,
/// both set in the scene. The last root to come into being is the registered one; destroying it
/// clears the registration.
[ScriptBound]
public sealed class BattleRoot : Behaviour
{
    private static BattleRoot? _Instance;

    /// The root of the 3D battle world, set in the scene.
    public Transform? _World3D;

    /// The camera that draws the battle world, set in the scene.
    public Camera? _BattleCamera;

    /// The registered root, or nothing without a battle scene.
    public static BattleRoot? Instance => _Instance is { IsAlive: true } live ? live : null;

    /// The registered root's world, whichever root it is read through.
    public Transform? World3D => Instance?._World3D;

    /// The registered root's camera, whichever root it is read through.
    public Camera? BattleCamera => Instance?._BattleCamera;

    /// The registered root; an error to the caller without a battle scene.
    internal static BattleRoot Require() =>
        Instance ?? throw new InvalidOperationException("there is no battle scene: no BattleRoot is registered");

    protected override void Awake() => _Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_Instance, this)) _Instance = null;
    }

    /// Back to no registered root (tests).
    internal static void ResetForTests() => _Instance = null;
}
