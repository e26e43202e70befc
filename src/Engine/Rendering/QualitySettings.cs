/*
 * Forwards each static property to the QualitySettingsState of whichever engine is current, looked
 * up again on every access, so nothing is stored here and a value set stays with that engine's
 * state.
 */
namespace GameHost.Engine.Rendering;

/// Quality switches of the renderer.
public static class QualitySettings
{
    // The current engine's switches (see QualitySettingsState).
    private static QualitySettingsState Now => EngineState.Current.QualitySettings;

    public static ShadowQuality Shadows
    {
        get => Now.Shadows;
        set => Now.Shadows = value;
    }

    public static ShadowProjection ShadowProjection
    {
        get => Now.ShadowProjection;
        set => Now.ShadowProjection = value;
    }

    public static bool RealtimeReflectionProbes
    {
        get => Now.RealtimeReflectionProbes;
        set => Now.RealtimeReflectionProbes = value;
    }
}
