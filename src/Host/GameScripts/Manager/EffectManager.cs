using GameHost.Engine;
using GameHost.Engine.Particles;
using GameHost.Engine.UI.Graphics;
using GameHost.Foundation.Logging;
using GameHost.Lua;

namespace GameHost.Host;

/// Creates the battle's effects from their templates, in the 3D world or inside an interface
/// element, and makes them clean up after themselves: an effect ends when its particle systems
/// have all stopped, unless a timer or a sprite-sheet animator ends it instead. It also adjusts
/// the particle systems of a live effect.
[ScriptBound]
public sealed class EffectManager : Singleton<EffectManager>
{
    public void CreateEffect(string assetName, LuaFunction? luaFun, LuaTable? luat) =>
        ResourceManager.Start(() => CreateWorldEffect(assetName, luaFun, luat));

    /// The same; <paramref name="dir"/> has no effect.
    public void CreateEffect(string assetName, string? dir, LuaFunction? luaFun, LuaTable? luat) => CreateEffect(assetName, luaFun, luat);

    /// An effect inside <paramref name="parent"/>, its particles drawn in the interface.
    public void CreateUIEffect(string assetName, SceneObject? parent, LuaFunction? luaFun, LuaTable? luat) =>
        ResourceManager.Start(() => CreateInterfaceEffect(assetName, parent, luaFun, luat, withParticles: true));

    /// An effect inside <paramref name="parent"/> without the interface particle renderer.
    public void CreateNoUIParticleEffect(string assetName, SceneObject? parent, LuaFunction? luaFun, LuaTable? luat) =>
        ResourceManager.Start(() => CreateInterfaceEffect(assetName, parent, luaFun, luat, withParticles: false));

    private static async Task CreateWorldEffect(string assetName, LuaFunction? luaFun, LuaTable? luat)
    {
        var effect = await ResourceManager.Instance.LoadAndInstantiatePrefabAsync(assetName);
        if (effect is null) return;
        effect.Name = effect.Name.Replace("(Clone)", "", StringComparison.Ordinal);
        if (effect.GetComponent<AnimtorTimeCtrl>() is null) effect.AddComponent<ParticleAutoDestruction>();
        Util.SetChildLayer(effect, "Battle");
        Answer(luaFun, luat, effect);
    }

    private async Task CreateInterfaceEffect(string assetName, SceneObject? parent, LuaFunction? luaFun, LuaTable? luat, bool withParticles)
    {
        var effect = await CreateUIEffectInternal(assetName, parent);
        if (effect is null)
        {
            MyLog.LogError((withParticles ? "CreateUIEffect error : " : "CreateNoUIParticleEffect error : ") + assetName);
            return;
        }
        if (effect.GetComponentInChildren<UVTextureAnimator>() is null)
        {
            effect.AddComponent<ParticleAutoDestruction>();
            if (withParticles && effect.GetComponentInChildren<ParticleSystem>() is not null)
            {
                try
                {
                    effect.AddComponent<UIParticle>().Scale = 1;
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e, "adding the interface particle renderer");
                    MyLog.Log(nameof(UIParticle) + " 添加失败 : " + assetName);
                }
            }
        }
        Answer(luaFun, luat, effect);
    }

    /// The first step of the interface effects: the effect instanced under the parent, named
    /// without "(Clone)", on the parent's layer, at scale one.
    internal async Task<SceneObject?> CreateUIEffectInternal(string assetName, SceneObject? parent)
    {
        var effect = await ResourceManager.Instance.LoadAndInstantiatePrefabAsync(assetName, parent?.Transform);
        if (effect is null) return null;
        effect.Name = effect.Name.Replace("(Clone)", "", StringComparison.Ordinal);
        if (parent is not null)
        {
            Util.SetChildLayer(effect, LayerMask.LayerToName(parent.Layer));
            effect.Transform.SetParent(parent.Transform, true);
        }
        effect.Transform.LocalScale = System.Numerics.Vector3.One;
        return effect;
    }

    private static void Answer(LuaFunction? luaFun, LuaTable? luat, SceneObject effect)
    {
        if (luaFun is null) return;
        if (luat is not null) luaFun.Invoke(luat, effect);
        else luaFun.Invoke(effect);
    }

    /// Sets the sorting order of every particle renderer below the effect's particle systems.
    public void SetParticleSystemSortLayer(SceneObject go, int layer)
    {
        foreach (var ps in Systems(go))
            foreach (var r in ps.GetComponentsInChildren<ParticleSystemRenderer>())
                r.SortingOrder = layer;
    }

    /// Fast-forwards the effect's particle systems by <paramref name="speed"/> seconds from their
    /// start; they go on playing from there, so an effect that ends by itself still does.
    public void ResetSpeed(SceneObject go, float speed)
    {
        foreach (var ps in Systems(go))
        {
            ps.Simulate(speed, true, true, true);
            ps.Play();
        }
    }

    /// Multiplies the start size of the effect's particle systems (both bounds of a random one).
    public void ResetSize(SceneObject go, float t)
    {
        foreach (var ps in Systems(go))
        {
            var size = ps.StartSize;
            size.ConstantMax *= t;
            size.ConstantMin *= t;
            ps.StartSize = size;
        }
    }

    /// Destroys the effect at the end of the frame (the name is not used).
    public void DisposeEffect(string? name, SceneObject? effect)
    {
        if (effect is not null) EngineObject.Destroy(effect);
    }

    private static ParticleSystem[] Systems(SceneObject go) =>
        (go ?? throw new NullReferenceException("the effect is missing")).GetComponentsInChildren<ParticleSystem>();
}
