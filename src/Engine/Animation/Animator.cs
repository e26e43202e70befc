using System.Numerics;
using GameHost.Foundation.Logging;

namespace GameHost.Engine.Animation;

/// An animation controller: named states on layers, one playing per layer. States that have a
/// clip pose the object's bones each frame in the animation phase (after the updates, before the
/// late updates), blend from the previous state during a cross-fade, and send the clip's timed
/// events by name to the components of the animator's object.
public sealed class Animator : Behaviour
{
    /// The most loops of a clip whose events one step sends.
    private const int MaxEventLoops = 100;

    /// The states of each layer, by name (set by templates or code).
    public List<string[]> layers = [[]];

    /// How fast the clips play (1: as made, 0: stopped).
    public float speed = 1f;

    private readonly List<(string? State, float Start)> _playing = new();
    private readonly Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<AnimationClip, Transform?[]> _bindings = new();
    private Track _current;
    private Track _previous;
    private float _fade;
    private float _fadeDuration;

    private struct Track
    {
        public AnimationClip? Clip;
        public float Time;
    }

    /// The clip of the state playing on the first layer, or null.
    public AnimationClip? CurrentClip => _current.Clip;

    /// Seconds into the current clip (looping clips start over at their length).
    public float CurrentTime => _current.Time;

    /// Whether a cross-fade is under way.
    public bool IsBlending => _previous.Clip is not null && _fade < _fadeDuration;

    /// Makes a clip playable as a state of the first layer (named after the clip unless a name is given).
    public void AddClip(AnimationClip clip, string? stateName = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var name = stateName ?? clip.Name;
        _clips[name] = clip;
        if (layers.Count == 0) layers.Add([]);
        if (Array.IndexOf(layers[0], name) < 0) layers[0] = [.. layers[0], name];
    }

    /// The clip of the named state, or nil.
    public AnimationClip? GetClip(string stateName) => _clips.GetValueOrDefault(stateName);

    /// Plays the named state on <paramref name="layer"/>, or on the first layer that has it when -1.
    /// Answers whether a state was found.
    public bool Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        var target = FindLayer(stateName, layer);
        if (target < 0) return false;
        while (_playing.Count <= target) _playing.Add((null, 0));
        _playing[target] = (stateName, Timing.Time.GameTime - normalizedTime);
        if (target == 0 && _clips.TryGetValue(stateName, out var clip))
        {
            _current = new Track { Clip = clip, Time = normalizedTime * clip.Length };
            _previous = default;
            _fadeDuration = _fade = 0;
            _eventFrom = _current.Time - 1e-6f;
            _starts++;
            ApplyPose();
        }
        return true;
    }

    /// Moves to the named state over <paramref name="duration"/> seconds, blending the poses.
    public bool CrossFade(string stateName, float duration, int layer = -1)
    {
        var target = FindLayer(stateName, layer);
        if (target < 0) return false;
        if (target != 0 || _current.Clip is null || !_clips.TryGetValue(stateName, out var clip) || duration <= 0)
            return Play(stateName, target);
        while (_playing.Count <= target) _playing.Add((null, 0));
        _playing[target] = (stateName, Timing.Time.GameTime);
        _previous = _current;
        _current = new Track { Clip = clip, Time = 0 };
        _fade = 0;
        _fadeDuration = duration;
        _eventFrom = -1e-6f;
        _starts++;
        return true;
    }

    /// The state playing on a layer, or null.
    public string? CurrentState(int layer = 0) => layer < _playing.Count ? _playing[layer].State : null;

    private float _eventFrom;

    // counts the starts of states, so that a start made by an event handler is not undone
    private int _starts;

    private int FindLayer(string stateName, int layer)
    {
        var target = layer;
        if (target < 0)
            target = layers.FindIndex(states => Array.IndexOf(states, stateName) >= 0);
        if (target < 0 || target >= layers.Count || Array.IndexOf(layers[target], stateName) < 0)
        {
            EngineLog.Warning($"Animator.Play: state \"{stateName}\" not found on {Name}");
            return -1;
        }
        return target;
    }

    protected internal override void OnEnable() => Engine!.RequireSystem<AnimatorSystem>().Add(this);

    protected internal override void OnDisable() => Engine?.GetSystem<AnimatorSystem>()?.Remove(this);

    protected internal override void OnDestroy() => Engine?.GetSystem<AnimatorSystem>()?.Remove(this);

    /// Advances playback by a frame of game time, poses the bones and sends the events passed.
    internal void Advance(float deltaTime)
    {
        if (_current.Clip is not { } clip) return;
        var dt = deltaTime * speed;
        var from = _eventFrom;
        _current.Time += dt;
        if (_previous.Clip is { } prev)
        {
            _previous.Time = Wrap(prev, _previous.Time + dt);
            _fade += dt;
            if (_fade >= _fadeDuration) _previous = default;
        }
        var raw = _current.Time;
        _current.Time = Wrap(clip, raw);
        ApplyPose();
        var starts = _starts;
        _eventFrom = _current.Time;
        FireEvents(clip, from, raw);
        // a handler that started a state (this one again, or another) set where its events begin
        if (_starts != starts) return;
    }

    private static float Wrap(AnimationClip clip, float time)
    {
        if (clip.Length <= 0) return 0;
        if (clip.Loop) return time >= clip.Length ? time % clip.Length : time;
        return MathF.Min(time, clip.Length);
    }

    /// Sends the events whose times lie after <paramref name="from"/> and up to <paramref name="to"/>
    /// (unwrapped playback time: a looping clip passes its events again on every pass).
    private void FireEvents(AnimationClip clip, float from, float to)
    {
        var events = clip.Events;
        if (events.Count == 0 || to <= from) return;
        if (!clip.Loop || clip.Length <= 0)
        {
            var end = MathF.Min(to, clip.Length);
            foreach (var e in events)
                if (e.Time > from && e.Time <= end && !Send(clip, e)) return;
            return;
        }
        var length = clip.Length;
        var pass = MathF.Floor(MathF.Max(from, 0) / length);
        var offset = pass * length;
        // a step over very many loops (a huge speed) sends the events of its last loops only
        if ((to - offset) / length > MaxEventLoops) offset = (MathF.Floor(to / length) - (MaxEventLoops - 1)) * length;
        for (var loops = 0; offset <= to && loops < MaxEventLoops; loops++)
        {
            foreach (var e in events)
            {
                var t = offset + e.Time;
                if (t > from && t <= to && !Send(clip, e)) return;
            }
            offset += length;
        }
    }

    /// Sends one event; answers false when a handler started a state (the rest are dropped).
    private bool Send(AnimationClip clip, in AnimationEvent e)
    {
        if (!IsAlive || !SceneObject.ActiveInHierarchy) return false;
        var starts = _starts;
        SceneObject.SendMessage(e.FunctionName, e.StringParameter);
        return _starts == starts && ReferenceEquals(_current.Clip, clip);
    }

    private void ApplyPose()
    {
        if (_current.Clip is not { } clip) return;
        var bones = Bind(clip);
        var curves = clip.Curves;
        var w = _previous.Clip is not null && _fadeDuration > 0 ? Math.Clamp(_fade / _fadeDuration, 0f, 1f) : 1f;
        for (var i = 0; i < curves.Count; i++)
        {
            var bone = bones[i];
            if (bone is null || !bone.IsAlive) continue;
            var c = curves[i];
            var t = _current.Time;
            if (c.Position is { } p)
            {
                var v = p.Sample(t);
                if (w < 1) v = Vector3.Lerp(PreviousPosition(c.Path, bone), v, w);
                bone.LocalPosition = v;
            }
            if (c.Rotation is { } r)
            {
                var q = r.Sample(t);
                if (w < 1) q = Quaternion.Slerp(PreviousRotation(c.Path, bone), q, w);
                bone.LocalRotation = q;
            }
            if (c.Scale is { } s)
            {
                var v = s.Sample(t);
                if (w < 1) v = Vector3.Lerp(PreviousScale(c.Path, bone), v, w);
                bone.LocalScale = v;
            }
        }
    }

    private Vector3 PreviousPosition(string path, Transform bone) =>
        _previous.Clip is { } p && Find(p, path)?.Position is { } k ? k.Sample(_previous.Time) : bone.LocalPosition;

    private Quaternion PreviousRotation(string path, Transform bone) =>
        _previous.Clip is { } p && Find(p, path)?.Rotation is { } k ? k.Sample(_previous.Time) : bone.LocalRotation;

    private Vector3 PreviousScale(string path, Transform bone) =>
        _previous.Clip is { } p && Find(p, path)?.Scale is { } k ? k.Sample(_previous.Time) : bone.LocalScale;

    private static AnimationClip.BoneCurves? Find(AnimationClip clip, string path)
    {
        var curves = clip.Curves;
        for (var i = 0; i < curves.Count; i++)
            if (curves[i].Path == path) return curves[i];
        return null;
    }

    private Transform?[] Bind(AnimationClip clip)
    {
        if (_bindings.TryGetValue(clip, out var bones) && bones.Length == clip.Curves.Count) return bones;
        bones = new Transform?[clip.Curves.Count];
        for (var i = 0; i < bones.Length; i++)
        {
            var path = clip.Curves[i].Path;
            bones[i] = path.Length == 0 ? Transform : Transform.Find(path);
        }
        _bindings[clip] = bones;
        return bones;
    }
}
