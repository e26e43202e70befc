using GameHost.Engine;
using GameHost.Engine.Rendering;
using GameHost.Engine.UI.Graphics;

namespace GameHost.Host;

/// A graphic's own copy of its material, released when the object goes or when a newer copy
/// replaces it.
public sealed class MaterialCopy : Behaviour
{
    public Material? Copy { get; private set; }

    /// Gives <paramref name="graphic"/> a fresh copy of its current material (or of the default
    /// look), releasing the copy made before.
    public static Material Take(Graphic graphic)
    {
        var holder = graphic.SceneObject.GetComponent<MaterialCopy>() ?? graphic.SceneObject.AddComponent<MaterialCopy>();
        var source = graphic.Material is { } current && !ReferenceEquals(current, holder.Copy) ? current : null;
        var copy = source is not null ? new Material(source) : holder.Copy is { } old ? new Material(old) : new Material(Shader.Default);
        holder.Release();
        holder.Copy = copy;
        graphic.Material = copy;
        return copy;
    }

    protected override void OnDestroy() => Release();

    private void Release()
    {
        if (Copy is { IsAlive: true } c) DestroyImmediate(c);
        Copy = null;
    }
}
