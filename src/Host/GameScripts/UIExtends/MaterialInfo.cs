using GameHost.Engine.Rendering;
using GameHost.Engine.Timing;

namespace GameHost.Host;

/// A material that sprite-sheet animators move, with the number of animators using it and the
/// shortest interval between two moves of its texture offset.
[ScriptBound]
public sealed class MaterialInfo
{
    /// The material, nil once forgotten.
    public Material? material;
    /// How many animators use the material.
    public int useCount;
    /// The shortest interval, in seconds, between two moves of the texture offset.
    public float deltaFps;
    /// When the texture offset last moved, in seconds of game time (-1: never).
    public float lastUpdateTime = -1;

    /// A record of the material, not registered in the animators' table (<c>UVTextureAnimator.CreateMaterialInfo</c> registers one).
    public MaterialInfo(Material material) => this.material = material;

    /// Moves the main texture ("_MainTex", whatever the name) at most once per interval; a
    /// write within the interval, or to a material destroyed since, is dropped.
    public void SetTextureOffset(string name, System.Numerics.Vector2 value)
    {
        var now = Time.GameTime;
        if (now - lastUpdateTime < deltaFps) return;
        lastUpdateTime = now;
        if (material is { IsAlive: true } m) m.SetTextureOffset("_MainTex", value);
    }

    /// Forgets the material.
    public void Destroy() => material = null;
}
