namespace GameHost.Host;

/// Told when a one-shot sprite-sheet animation has shown its last frame.
[ScriptBound]
public interface IUVControl
{
    /// Called when the animation's one-shot pass is over.
    void PlayEnd();
}
