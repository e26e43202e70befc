using GameHost.Engine.Rendering;

namespace GameHost.Host;

/// A named sprite of a <see cref="CustomImage"/>.
[ScriptBound]
public sealed class ImageState
{
    /// The state's name.
    public string? state;
    /// The sprite the image shows in that state.
    public Sprite? sprite;
}
