using GameHost.Engine.Mathematics;

namespace GameHost.Engine.Rendering;

/// The scene's light and fog, read by the world renderer every frame.
public static class RenderSettings
{
    public static bool Fog { get; set; }

    public static Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f, 1f);

    public static FogMode FogMode { get; set; } = FogMode.ExponentialSquared;

    public static float FogDensity { get; set; } = 0.01f;

    public static float FogStartDistance { get; set; }

    public static float FogEndDistance { get; set; } = 300f;

    public static AmbientMode AmbientMode { get; set; } = AmbientMode.Skybox;

    public static Color AmbientLight { get; set; } = new(0.4f, 0.4f, 0.45f, 1f);

    /// The direction the scene's main light shines in, and its colour.
    public static System.Numerics.Vector3 LightDirection { get; set; } = System.Numerics.Vector3.Normalize(new(-0.3f, -1f, 0.5f));

    public static Color LightColor { get; set; } = new(0.8f, 0.8f, 0.8f, 1f);

    /// The fraction of an object's colour that fog leaves at a distance (1 near, 0 fully fogged).
    public static float FogFactor(float distance)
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

    internal static void Reset()
    {
        Fog = false;
        FogColor = new Color(0.5f, 0.5f, 0.5f, 1f);
        FogMode = FogMode.ExponentialSquared;
        FogDensity = 0.01f;
        FogStartDistance = 0;
        FogEndDistance = 300f;
        AmbientMode = AmbientMode.Skybox;
        AmbientLight = new Color(0.4f, 0.4f, 0.45f, 1f);
    }
}
