/*
 * Holds renderer switches as static state shared by the whole process, until Reset restores the
 * defaults.
 */
namespace GameHost.Engine.Rendering;

/// Quality switches of the renderer.
public static class QualitySettings
{
    public static ShadowQuality Shadows { get; set; } = ShadowQuality.All;

    public static ShadowProjection ShadowProjection { get; set; } = ShadowProjection.StableFit;

    public static bool RealtimeReflectionProbes { get; set; } = true;

    /// <summary>
    /// Repeats the initialisers' values, so change a default in both places.
    /// </summary>
    internal static void Reset()
    {
        Shadows = ShadowQuality.All;
        ShadowProjection = ShadowProjection.StableFit;
        RealtimeReflectionProbes = true;
    }
}
