namespace GameHost.Engine.Animation;

/// An animation controller: named states on layers, one playing per layer. Drawing a pose is
/// not modelled; what plays, since when and at what speed is.
public sealed class Animator : Behaviour
{
    /// The states of each layer, by name (set by templates or code).
    public List<string[]> layers = [[]];

    public float speed = 1f;

    private readonly List<(string? State, float Start)> _playing = new();

    /// Plays the named state on <paramref name="layer"/>, or on the first layer that has it when -1.
    /// Answers whether a state was found.
    public bool Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        var target = layer;
        if (target < 0)
            target = layers.FindIndex(states => Array.IndexOf(states, stateName) >= 0);
        if (target < 0 || target >= layers.Count || Array.IndexOf(layers[target], stateName) < 0)
        {
            Logging.EngineLog.Warning($"Animator.Play: state \"{stateName}\" not found on {Name}");
            return false;
        }
        while (_playing.Count <= target) _playing.Add((null, 0));
        _playing[target] = (stateName, Timing.Time.GameTime - normalizedTime);
        return true;
    }

    /// The state playing on a layer, or null.
    public string? CurrentState(int layer = 0) => layer < _playing.Count ? _playing[layer].State : null;
}
