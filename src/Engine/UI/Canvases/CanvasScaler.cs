using System.Numerics;
using GameHost.Engine.Platform;

namespace GameHost.Engine.UI.Canvases;

/// Sets the scale factor of the canvas on its object from the screen size.
public sealed class CanvasScaler : Behaviour
{
    public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize, ConstantPhysicalSize }

    public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }

    public ScaleMode UiScaleMode = ScaleMode.ConstantPixelSize;

    /// The factor in constant-pixel-size mode.
    public float ScaleFactor = 1f;

    /// The resolution the interface was designed for, in scale-with-screen-size mode.
    public Vector2 ReferenceResolution = new(800, 600);

    public ScreenMatchMode MatchMode = ScreenMatchMode.MatchWidthOrHeight;

    /// 0 matches the width, 1 the height, between them a logarithmic blend.
    public float MatchWidthOrHeight;

    public float ReferencePixelsPerUnit = 100f;

    /// Dots per inch the interface was designed for, in constant-physical-size mode.
    public float DefaultSpriteDpi = 96f;

    public float FallbackScreenDpi = 96f;

    /// The factor for a canvas filling <paramref name="size"/> pixels.
    public float ComputeScaleFactor(Vector2 size)
    {
        switch (UiScaleMode)
        {
            case ScaleMode.ScaleWithScreenSize:
            {
                var rx = ReferenceResolution.X > 0 ? size.X / ReferenceResolution.X : 1f;
                var ry = ReferenceResolution.Y > 0 ? size.Y / ReferenceResolution.Y : 1f;
                switch (MatchMode)
                {
                    case ScreenMatchMode.Expand: return MathF.Min(rx, ry);
                    case ScreenMatchMode.Shrink: return MathF.Max(rx, ry);
                    default:
                        var m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
                        var log = MathF.Log2(rx) * (1 - m) + MathF.Log2(ry) * m;
                        return MathF.Pow(2, log);
                }
            }
            case ScaleMode.ConstantPhysicalSize:
            {
                var dpi = Screen.Dpi > 0 ? Screen.Dpi : FallbackScreenDpi;
                return DefaultSpriteDpi > 0 ? dpi / DefaultSpriteDpi : 1f;
            }
            default:
                return ScaleFactor > 0 ? ScaleFactor : 1f;
        }
    }
}
