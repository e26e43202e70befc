using System.Numerics;

namespace GameHost.Engine.Animation;

/// Keyed placements of bones, addressed by their path below the animated object ("Hips/Tail1"),
/// and named events at times of the clip.
public sealed class AnimationClip : EngineObject
{
    private readonly List<BoneCurves> _curves = new();
    private AnimationEvent[] _events = [];

    public AnimationClip(string name, float length)
    {
        Name = name;
        Length = MathF.Max(0, length);
    }

    /// Seconds from the first to the last key.
    public float Length { get; set; }

    /// Whether playback starts over at the end (otherwise it holds the last pose).
    public bool Loop { get; set; }

    public IReadOnlyList<BoneCurves> Curves => _curves;

    /// The events, in ascending time.
    public IReadOnlyList<AnimationEvent> Events => _events;

    public BoneCurves Curve(string path)
    {
        foreach (var c in _curves)
            if (c.Path == path) return c;
        var added = new BoneCurves(path);
        _curves.Add(added);
        return added;
    }

    public void AddEvent(AnimationEvent e)
    {
        if (string.IsNullOrEmpty(e.FunctionName)) throw new ArgumentException("an event needs a function name", nameof(e));
        var list = new List<AnimationEvent>(_events) { e };
        list.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        _events = list.ToArray();
    }

    internal override void DestroyNow() => IsAlive = false;

    /// The curves of one bone; any of the three may be missing (that part is not animated).
    public sealed class BoneCurves(string path)
    {
        public string Path { get; } = path;
        public Keyframes<Vector3>? Position { get; set; }
        public Keyframes<Quaternion>? Rotation { get; set; }
        public Keyframes<Vector3>? Scale { get; set; }
    }
}
