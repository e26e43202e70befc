using System.Numerics;
using GameHost.Engine.Mathematics;
using GameHost.Engine.Particles;
using GameHost.Engine.Rendering;

namespace GameHost.Engine.UI.Graphics;

/// Draws the particle systems of its object and its descendants inside a canvas, as squares in
/// the canvas plane, in the order of the canvas like any other graphic. Particle positions
/// (relative to this object) and sizes are multiplied by <see cref="Scale"/>, so effects made in
/// world units can be shown at interface size. The mesh is built again every frame while
/// particles live.
public sealed class UIParticle : MaskableGraphic
{
    private ParticleSystem[] _systems = [];

    /// A factor on the particles' positions and sizes, so that effects made in world units show at interface size.
    public float Scale = 1f;

    public UIParticle() => RaycastTarget = false;

    /// The particle systems drawn (gathered when enabled, and again by <see cref="Refresh"/>).
    public IReadOnlyList<ParticleSystem> Systems => _systems;

    /// The texture of the first system's renderer material, or nil.
    public override Texture2D? MainTexture =>
        _systems.Length > 0 && _systems[0].IsAlive && _systems[0].Renderer?.SharedMaterial is { } m ? m.MainTexture : null;

    /// Gathers the particle systems of the object and its descendants again.
    public void Refresh() => _systems = GetComponentsInChildren<ParticleSystem>();

    internal override bool MeshStale => true;

    protected internal override void OnEnable()
    {
        Refresh();
        base.OnEnable();
    }

    protected internal override void LateUpdate()
    {
        foreach (var s in _systems)
        {
            if (s.IsAlive && s.ParticleCount > 0)
            {
                Engine?.Stamps.ContentChanged();
                return;
            }
        }
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var own = Transform;
        foreach (var s in _systems)
        {
            if (!s.IsAlive || !s.IsActiveAndEnabled) continue;
            var local = s.SimulationSpace == SimulationSpace.Local;
            var m = local ? s.Transform.LocalToWorldMatrix * own.WorldToLocalMatrix : own.WorldToLocalMatrix;
            var tint = s.Renderer?.SharedMaterial?.Color ?? Color.White;
            foreach (ref readonly var p in s.Particles)
            {
                var c = Vector3.Transform(p.Position, m) * Scale;
                var h = p.Size * Scale * 0.5f;
                var color = p.Color * tint * Color;
                var first = vh.CurrentVertCount;
                vh.AddVert(new Vector3(c.X - h, c.Y - h, 0), color, new Vector2(0, 0));
                vh.AddVert(new Vector3(c.X - h, c.Y + h, 0), color, new Vector2(0, 1));
                vh.AddVert(new Vector3(c.X + h, c.Y + h, 0), color, new Vector2(1, 1));
                vh.AddVert(new Vector3(c.X + h, c.Y - h, 0), color, new Vector2(1, 0));
                vh.AddTriangle(first, first + 1, first + 2);
                vh.AddTriangle(first + 2, first + 3, first);
            }
        }
    }
}
