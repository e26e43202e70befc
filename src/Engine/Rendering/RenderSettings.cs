using GameHost.Engine.Mathematics;

namespace GameHost.Engine.Rendering;

/// The scene's light and fog, read by the world renderer every frame.
public static class RenderSettings
{
    // The current engine's settings (see RenderSettingsState).
    private static RenderSettingsState Now => EngineState.Current.RenderSettings;

    public static bool Fog
    {
        get => Now.Fog;
        set => Now.Fog = value;
    }

    public static Color FogColor
    {
        get => Now.FogColor;
        set => Now.FogColor = value;
    }

    public static FogMode FogMode
    {
        get => Now.FogMode;
        set => Now.FogMode = value;
    }

    public static float FogDensity
    {
        get => Now.FogDensity;
        set => Now.FogDensity = value;
    }

    public static float FogStartDistance
    {
        get => Now.FogStartDistance;
        set => Now.FogStartDistance = value;
    }

    public static float FogEndDistance
    {
        get => Now.FogEndDistance;
        set => Now.FogEndDistance = value;
    }

    public static AmbientMode AmbientMode
    {
        get => Now.AmbientMode;
        set => Now.AmbientMode = value;
    }

    public static Color AmbientLight
    {
        get => Now.AmbientLight;
        set => Now.AmbientLight = value;
    }

    /// The direction the scene's main light shines in, and its colour.
    public static System.Numerics.Vector3 LightDirection
    {
        get => Now.LightDirection;
        set => Now.LightDirection = value;
    }

    public static Color LightColor
    {
        get => Now.LightColor;
        set => Now.LightColor = value;
    }

    /// The fraction of an object's colour that fog leaves at a distance (1 near, 0 fully fogged).
    public static float FogFactor(float distance) => Now.FogFactor(distance);
}
