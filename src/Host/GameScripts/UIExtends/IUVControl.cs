namespace GameHost.Host;

/// Told when a one-shot sprite-sheet animation has shown its last frame.
[ScriptBound]
public interface IUVControl
{
    void PlayEnd();
}
