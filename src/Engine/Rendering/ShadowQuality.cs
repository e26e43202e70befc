/*
 * Shadow levels with explicit numeric values; a new QualitySettingsState starts at All.
 */
namespace GameHost.Engine.Rendering;

public enum ShadowQuality
{
    Disable = 0,
    HardOnly = 1,
    All = 2,
}
