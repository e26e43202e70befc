namespace GameHost.Engine.Rendering;

/// One engine's quality switches of the renderer, which <see cref="QualitySettings"/> shows the game.
public sealed class QualitySettingsState
{
    public ShadowQuality Shadows { get; set; } = ShadowQuality.All;

    public ShadowProjection ShadowProjection { get; set; } = ShadowProjection.StableFit;

    public bool RealtimeReflectionProbes { get; set; } = true;
}
