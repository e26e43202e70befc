using GameHost.Engine.Rendering;

namespace GameHost.Host;

/// A named sprite of a <see cref="CustomImage"/>.
[ScriptBound]
public sealed class ImageState
{
    public string? state;
    public Sprite? sprite;
}
