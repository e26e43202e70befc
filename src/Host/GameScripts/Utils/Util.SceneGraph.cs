using GameHost.Engine;
using GameHost.Engine.Animation;
using GameHost.Engine.UI.Canvases;
using GameHost.Foundation.Logging;

namespace GameHost.Host;

/// The scripts' toolbox: children and siblings by path, empty children and copies, render layers
/// by name, sibling order, interface depth, clearing children and animation states.
public static partial class Util
{
    /// The working canvas width in canvas units (the same value as <c>AppConst.CanvasWidth</c>).
    public static float CanvasWidth { get => AppConst.CanvasWidth; set => AppConst.CanvasWidth = value; }
    /// The working canvas height in canvas units (the same value as <c>AppConst.CanvasHeight</c>).
    public static float CanvasHeight { get => AppConst.CanvasHeight; set => AppConst.CanvasHeight = value; }

    /// Replaces every T on the object by one new T.
    public static T? Add<T>(SceneObject? go) where T : Component, new()
    {
        if (go is null) return null;
        foreach (var old in go.GetComponents<T>()) EngineObject.Destroy(old);
        return go.AddComponent<T>();
    }

    public static T? Add<T>(Transform? go) where T : Component, new() => Add<T>(go?.SceneObject);

    public static T? Get<T>(Component go, string subnode) where T : class =>
        (go.Transform.Find(subnode) ?? throw new NullReferenceException($"no node \"{subnode}\" below {go.Name}")).SceneObject.GetComponent<T>();

    public static T? Get<T>(SceneObject? go, string subnode) where T : class => go?.Transform.Find(subnode)?.SceneObject.GetComponent<T>();

    public static T? Get<T>(Transform? go, string subnode) where T : class => go?.Find(subnode)?.SceneObject.GetComponent<T>();

    public static SceneObject? Child(SceneObject go, string subnode) => Child(go.Transform, subnode);

    public static SceneObject? Child(Transform go, string subnode)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.Find(subnode)?.SceneObject;
    }

    /// The object at the path of names <paramref name="subnode"/> below the object's parent (a sibling, or deeper); nil when there is none, an error when the object has no parent.
    public static SceneObject? Peer(SceneObject go, string subnode) => Peer(go.Transform, subnode);

    /// The object at the path of names <paramref name="subnode"/> below the node's parent; nil when there is none, an error when the node has no parent.
    public static SceneObject? Peer(Transform go, string subnode)
    {
        ArgumentNullException.ThrowIfNull(go);
        var parent = go.Parent ?? throw new NullReferenceException($"{go.Name} has no parent");
        return parent.Find(subnode)?.SceneObject;
    }

    /// A new empty object at the origin of <paramref name="go"/>, on its layer.
    public static SceneObject AddEmply(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        var child = go.Scene!.Create();
        child.Transform.SetParent(go.Transform, true);
        child.Layer = go.Layer;
        child.Transform.LocalPosition = default;
        return child;
    }

    /// <paramref name="count"/> copies of the template on the named layer, under <paramref name="parent"/>.
    public static SceneObject[] Instantiate(SceneObject template, string layer, int count, Transform? parent)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        var result = new SceneObject[count];
        var layerIndex = LayerMask.NameToLayer(layer);
        for (var i = 0; i < count; i++)
        {
            var copy = SceneObject.Instantiate(template);
            if (layerIndex >= 0) copy.Layer = layerIndex;
            if (parent is not null) copy.Transform.SetParent(parent, true);
            copy.Transform.LocalScale = System.Numerics.Vector3.One;
            result[i] = copy;
        }
        return result;
    }

    /// Moves the object last among its siblings, so it is drawn over them; a root object stays.
    public static void SetLayerToTop(SceneObject gameObj) => SetLayerToTop(gameObj.Transform);

    /// Moves the node last among its siblings, so it is drawn over them; a root node stays.
    public static void SetLayerToTop(Transform transform)
    {
        if (transform.Parent is { } parent) transform.SetSiblingIndex(parent.ChildCount);
    }

    /// Gives the object and all its descendants the named render layer; an unknown name is logged
    /// and changes nothing.
    public static void SetChildLayer(SceneObject go, string layerName)
    {
        var layer = LayerMask.NameToLayer(layerName);
        if (layer is < 0 or > 31)
        {
            EngineLog.Error("当前层不存在，请添加:" + layerName);
            return;
        }
        SetLayerRecursive(go, layer);
    }

    /// <see cref="SetChildLayer"/> under the other spelling the game's scripts call it by.
    public static void SetChilderLayer(SceneObject go, string layerName) => SetChildLayer(go, layerName);

    internal static void SetLayerRecursive(SceneObject go, int layer)
    {
        go.Layer = layer;
        var t = go.Transform;
        var n = t.ChildCount;
        for (var i = 0; i < n; i++) SetLayerRecursive(t.GetChild(i).SceneObject, layer);
    }

    /// Gives the object its own interface sorting depth (adding a canvas when it has none).
    public static void SetUIDepth(SceneObject? go, int depth)
    {
        if (go is null) return;
        var canvas = go.GetComponent<Canvas>() ?? go.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = depth;
    }

    /// Destroys, at the end of the frame, every child not named <paramref name="exceptName"/>.
    public static void ClearChild(Transform? go, string? exceptName)
    {
        if (go is null) return;
        for (var i = go.ChildCount - 1; i >= 0; i--)
        {
            var child = go.GetChild(i).SceneObject;
            if (exceptName is null || child.Name != exceptName) EngineObject.Destroy(child);
        }
    }

    /// Destroys the object at the end of the frame; nothing for nil.
    public static void DisposeSceneObject(SceneObject? go)
    {
        if (go is not null) EngineObject.Destroy(go);
    }

    /// The object's animation controller, or nil.
    public static Animator? getAnimator(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<Animator>();
    }

    /// Plays the named state on the first layer that has it, from its start.
    public static void AnimPlay(Animator animator, string stateName) => animator.Play(stateName);
}
