using GameHost.Engine.Mathematics;

namespace GameHost.Engine.Rendering;

/// One engine's scene light and fog, which <see cref="RenderSettings"/> shows the game; the world
/// renderer reads it every frame.
public sealed class RenderSettingsState
{
    public bool Fog { get; set; }

    public Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f, 1f);

    public FogMode FogMode { get; set; } = FogMode.ExponentialSquared;

    public float FogDensity { get; set; } = 0.01f;

    public float FogStartDistance { get; set; }

    public float FogEndDistance { get; set; } = 300f;

    public AmbientMode AmbientMode { get; set; } = AmbientMode.Skybox;

    public Color AmbientLight { get; set; } = new(0.4f, 0.4f, 0.45f, 1f);

    /// The direction the scene's main light shines in, and its colour.
    public System.Numerics.Vector3 LightDirection { get; set; } = System.Numerics.Vector3.Normalize(new(-0.3f, -1f, 0.5f));

    public Color LightColor { get; set; } = new(0.8f, 0.8f, 0.8f, 1f);

    /// The fraction of an object's colour that fog leaves at a distance (1 near, 0 fully fogged).
    public float FogFactor(float distance)
    {
        if (!Fog) return 1f;
        var f = FogMode switch
        {
            FogMode.Linear => FogEndDistance > FogStartDistance ? (FogEndDistance - distance) / (FogEndDistance - FogStartDistance) : 1f,
            FogMode.Exponential => MathF.Exp(-FogDensity * distance),
            _ => MathF.Exp(-(FogDensity * distance) * (FogDensity * distance)),
        };
        return Math.Clamp(f, 0f, 1f);
    }
}
