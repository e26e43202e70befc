using GameHost.Engine.UI.Graphics;

namespace GameHost.Host;

/// An interface image that a <see cref="UVTextureAnimator"/> drives; it draws as any image.
[ScriptBound]
public sealed class UVTexture : Image;
