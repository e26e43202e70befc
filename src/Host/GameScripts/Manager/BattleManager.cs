using System.Globalization;
using System.Numerics;
using GameHost.Engine;
using GameHost.Engine.Mathematics;
using GameHost.Engine.Rendering;
using GameHost.Engine.Tweening;
using GameHost.Engine.UI.Typography;
using GameHost.Foundation.Logging;
using GameHost.Lua;

namespace GameHost.Host;

/// The scripts' battle service: the parents battle content hangs under, position conversions,
/// the world effects' container, loaders of characters, maps, damage numbers and fight-scene
/// objects that report to Lua, their disposal, the damage numbers' pop-up and tweened moves.
[ScriptBound]
public sealed class BattleManager : Singleton<BattleManager>
{
    /// Depth in front of the battle camera at which screen points become world points.
    public const float ScreenDepth = 12.5f;

    private static readonly string[] HurtTemplates = ["CommonHurtNum", "AimedHurtNum", "CritNum", "AddHpNum", "BuffTxt"];
    private static readonly string[] ForwardKept = ["Load", "SystemTips", "ForwardCamera"];
    private static readonly string[] WorldKept = ["BattleCamera"];

    private Transform? effectLayer;

    /// The root of the battle world.
    public Transform BattleParent => BattleRoot.Require().World3D
        ?? throw new InvalidOperationException("the battle scene has no world root");

    /// The battle scene's camera; an error while there is no battle scene.
    public Camera BattleCamera => BattleRoot.Require().BattleCamera
        ?? throw new InvalidOperationException("the battle scene has no battle camera");

    /// The upper interface stack's parent: front maps, damage numbers, fight-scene objects.
    public Transform ForwardParent => UIRoot.Root.UpperParent;

    /// The screen point of an interface element, z = 0: through the camera of its world-space
    /// canvas, and what no canvas camera draws as the upper interface camera sees it.
    public Vector3 WorldToScreenPoint(RectTransform rect) => PanelManager.ScreenPointOf(rect, UIRoot.Root.UpperCamera);

    /// The world point the battle camera shows at a screen point, 12.5 in front of it; the z
    /// given is not used.
    public Vector3 ScreenToWorldPoint(Vector3 screen) => BattleCamera.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, ScreenDepth));

    /// The container of world effects, made on first use under the battle world's root.
    public Transform GetEffectLayer()
    {
        if (effectLayer is { IsAlive: true, SceneObject.IsDestroying: false }) return effectLayer;
        var o = new SceneObject("effectLayer") { Layer = LayerMask.NameToLayer("Battle") };
        o.Transform.SetParent(BattleParent, worldPositionStays: true);
        effectLayer = o.Transform;
        return effectLayer;
    }

    /// Destroys every effect in the container; the container stays.
    public void DestroyEffect()
    {
        if (effectLayer is not { IsAlive: true } layer) return;
        for (var i = 0; i < layer.ChildCount; i++) EngineObject.Destroy(layer.GetChild(i).SceneObject);
    }

    // ---------------------------------------------------------------- loaders

    public void LoadAndInstanceCharacter(string characterAddress, LuaFunction? func, LuaTable? luat) =>
        ResourceManager.Start(async () =>
        {
            var character = await ResourceManager.Instance.LoadAndInstantiatePrefabAsync(characterAddress);
            if (character is not null) PrepareCharacter(character, characterAddress);
            if (func is null) return;
            if (luat is not null) func.Call(luat, character);
            else func.Call(character);
        });

    public void LoadCharacterPrefab(string characterAddress, LuaFunction? func, LuaTable? luat) =>
        ResourceManager.Start(async () =>
        {
            var template = await ResourceManager.Instance.LoadPrefabInternal(characterAddress);
            if (template is not null)
            {
                // the cached template itself changes, so every later instance carries both
                var t = template.Template;
                t.SetRootName(characterAddress);
                if (!t.HasComponent(nameof(MAnimationEvent))) t.AddComponent(nameof(MAnimationEvent));
                t.SetLayer("Battle", recursive: true);
            }
            if (func is null) return;
            if (luat is not null) func.Call(luat, template);
            else func.Call(template, null);
        });

    public void CreateFrontMap(string map_id, LuaFunction? func) =>
        LoadMap("front" + map_id, ForwardParent, "Forward", func);

    public void CreateCenterMap(string map_id, LuaFunction? func) =>
        LoadMap("center" + map_id, PanelManager.Instance.MapLayer, "UI", func);

    /// A damage number of the given type (0 common, 1 aimed, 2 critical, 3 healing, 4 buff text)
    /// on the forward parent, showing <paramref name="content"/>.
    public void CreateHurtTxt(string content, int type, LuaFunction? func, LuaTable? luaT)
    {
        var template = type is >= 0 and < 5 ? HurtTemplates[type] : "";
        var parent = ForwardParent;
        ResourceManager.Start(async () =>
        {
            var number = await Load(template, parent);
            if (number is null) return;
            number.Name = template;
            if (number.GetComponent<Text>() is { } text) text.Value = content;
            number.Layer = LayerMask.NameToLayer("Forward");
            number.Transform.LocalScale = Vector3.One;
            if (func is not null && luaT is not null) func.Call(number, luaT);
        });
    }

    public void CreateFightPrefab(string assetName, LuaFunction? func, LuaTable? luaT)
    {
        var parent = ForwardParent;
        ResourceManager.Start(async () =>
        {
            var o = await Load(assetName, parent);
            if (o is null) return;
            o.Name = assetName;
            Util.SetChildLayer(o, "Forward");
            Place(o);
            if (func is null) return;
            func.Call(o, luaT);
            func.Dispose();
        });
    }

    /// Destroys the character at the end of the frame and lets go of its kept template (the address <paramref name="characterName"/>).
    public void DisposeCharacter(string characterName, SceneObject? character)
    {
        if (character is not null) EngineObject.Destroy(character);
        ResourceManager.Instance.UnloadPrefab(characterName);
    }

    /// Destroys the map at the end of the frame (the name is not used).
    public void DisposeMap(string name, SceneObject? map)
    {
        if (map is not null) EngineObject.Destroy(map);
    }

    /// Clears the battle content: the forward parent but its fixed children, then the battle
    /// world's root but its camera. The map layer is left alone.
    public void ClearChild()
    {
        if (UIRoot.Instance is not null) DestroyChildren(ForwardParent, ForwardKept);
        if (BattleRoot.Instance?.World3D is { } world) DestroyChildren(world, WorldKept);
    }

    // ---------------------------------------------------------------- damage numbers and moves

    /// The damage number's pop-up: shrinks from triple size, fades in, rises 70 after half a
    /// second and fades out; then it is destroyed and the completion is called with the table.
    public void DoHurtTxtMove(SceneObject go, Vector3 targetVector3, Vector3 targetScale, float duration, int ease,
        LuaFunction? startFunc, LuaFunction? updateFunc, LuaFunction? completeFunc, LuaTable? luaTable) =>
        PopUp(go, () =>
        {
            if (go.IsAlive) EngineObject.Destroy(go);
            completeFunc?.Call(luaTable);
        });

    /// The same pop-up; the number stays, invisible, and the completion gets the table and it.
    public void DoHurtTxtMove2(SceneObject go, Vector3 targetVector3, Vector3 targetScale, float duration, int ease,
        LuaFunction? startFunc, LuaFunction? updateFunc, LuaFunction? completeFunc, LuaTable? luaTable) =>
        PopUp(go, () => completeFunc?.Call(luaTable, go));

    /// Moves the transform's world position in real time with the given ease.
    public void DoMove(Transform transForm, Vector3 targetVector3, float duration, int ease,
        LuaFunction? startFunc, LuaFunction? updateFunc, LuaFunction? completeFunc, LuaTable? luaTable)
    {
        var tween = Move(transForm, targetVector3, duration, ease);
        if (startFunc is not null) tween.OnStart = () => startFunc.Call(luaTable);
        if (updateFunc is not null) tween.OnUpdate = () => updateFunc.Call(luaTable);
        if (completeFunc is not null) tween.OnComplete = () => completeFunc.Call(transForm.SceneObject, luaTable);
    }

    /// A shot's move; its completion gets the moved object, the source and the target.
    public void ShootEffectMove(Transform transForm, Vector3 targetVector3, float duration, int ease,
        LuaFunction? completeFunc, LuaTable? source, LuaTable? target)
    {
        var tween = Move(transForm, targetVector3, duration, ease);
        if (completeFunc is not null) tween.OnComplete = () => completeFunc.Call(transForm.SceneObject, source, target);
    }

    private static Tween Move(Transform t, Vector3 target, float duration, int ease)
    {
        ArgumentNullException.ThrowIfNull(t);
        return t.TweenPosition(target, duration).SetUpdate(ignoreTimeScale: true).SetEase(Easing.FromNumber(ease));
    }

    private static void PopUp(SceneObject go, Action done)
    {
        ArgumentNullException.ThrowIfNull(go);
        var text = go.GetComponent<Text>()
            ?? throw new InvalidOperationException($"\"{go.Name}\" has no text to show a damage number with");
        var material = MaterialCopy.Take(text);
        var shown = text.Color;
        material.Color = shown with { A = 0 };
        var t = go.Transform;
        t.LocalScale = new Vector3(3, 3, 3);
        t.TweenLocalScale(Vector3.One, 0.13f);
        var rise = Tweens.To(() => t.LocalPosition.Y, y => t.LocalPosition = t.LocalPosition with { Y = y },
            t.LocalPosition.Y + 70, 0.26f, t);
        rise.SetDelay(0.5f);
        Tweens.To(() => material.Color, c => material.Color = c, shown with { A = 1 }, 0.13f, t);
        Tweens.To(() => material.Color, c => material.Color = c, shown with { A = 0 }, 0.23f, t).SetDelay(0.53f);
        rise.OnComplete = done;
    }

    private void LoadMap(string name, Transform parent, string layer, LuaFunction? func)
    {
        var address = name.ToLower(CultureInfo.InvariantCulture);
        ResourceManager.Start(async () =>
        {
            var map = await Load(address, parent);
            if (map is null) return;
            map.Name = name;
            map.Layer = LayerMask.NameToLayer(layer);
            Place(map);
            func?.Call(map);
        });
    }

    private static async Task<SceneObject?> Load(string address, Transform parent)
    {
        var o = await ResourceManager.Instance.LoadAndInstantiatePrefabAsync(address, parent);
        if (o is null) EngineLog.Error($"BattleManager: \"{address}\" could not be loaded");
        return o;
    }

    private static void PrepareCharacter(SceneObject o, string name)
    {
        o.Name = name;
        if (o.GetComponent<MAnimationEvent>() is null) o.AddComponent<MAnimationEvent>();
        Util.SetChildLayer(o, "Battle");
    }

    private static void Place(SceneObject o)
    {
        o.Transform.LocalScale = Vector3.One;
        o.Transform.LocalPosition = Vector3.Zero;
    }

    private static void DestroyChildren(Transform parent, string[] kept)
    {
        for (var i = parent.ChildCount - 1; i >= 0; i--)
        {
            var child = parent.GetChild(i).SceneObject;
            if (Array.IndexOf(kept, child.Name) < 0) EngineObject.Destroy(child);
        }
    }
}
