using System.Numerics;
using BenchmarkDotNet.Attributes;
using GameHost.Engine;
using GameHost.Engine.Hosting;
using GameHost.Engine.Tweening;

namespace GameHost.Benchmarks.UI;

/// Moves of 1,000 interface rectangles: through 1,000 live tweens of their anchored positions
/// (Tweened), against the same moves written as direct property sets by one component (Direct,
/// the baseline). The tweened frame must allocate nothing and cost at most 3 times the direct one
/// (Ratio).
[MemoryDiagnoser]
public abstract class TweenMoveBenchmarks
{
    private HeadlessHost? _host;

    protected abstract HeadlessHost Build(bool tweened);

    [GlobalSetup(Target = nameof(Direct))]
    public void SetupDirect() => _host = Build(tweened: false);

    [GlobalSetup(Target = nameof(Tweened))]
    public void SetupTweened() => _host = Build(tweened: true);

    [Benchmark(Baseline = true)]
    public void Direct() => _host!.Step();

    [Benchmark]
    public void Tweened() => _host!.Step();

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();
}

/// The moves on the 1,000-element canvas of <see cref="UiFrameBenchmarks"/>: the canvas lays
/// itself out again in both frames, since every element moved.
public class TweenFrameBenchmarks : TweenMoveBenchmarks
{
    protected override HeadlessHost Build(bool tweened) => TweenScenes.Canvas(tweened);
}

/// The moves alone, on 1,000 rectangles outside any canvas.
public class TweenStepBenchmarks : TweenMoveBenchmarks
{
    protected override HeadlessHost Build(bool tweened) => TweenScenes.Bare(tweened);
}

/// Moves its elements as a linear tween would: from where each started towards its end, by the
/// share of a long duration played so far.
public sealed class DirectMover : Behaviour
{
    public readonly List<(RectTransform Rect, Vector2 Start, Vector2 End)> Moves = new();
    private float _elapsed;

    protected override void Update()
    {
        _elapsed += GameHost.Engine.Timing.Time.DeltaTime;
        var t = _elapsed / TweenScenes.Duration;
        foreach (var (rect, start, end) in Moves) rect.AnchoredPosition = start + (end - start) * t;
    }
}

internal static class TweenScenes
{
    /// Long enough that no tween ends while it is measured.
    public const float Duration = 1_000_000f;

    public static HeadlessHost Canvas(bool tweened)
    {
        var host = UiFrameBenchmarks.Build(1000);
        var items = host.Scene.FindObjectsOfType<GameHost.Engine.UI.Graphics.Graphic>().Select(g => g.RectTransform).Take(1000).ToList();
        Move(host, items, tweened);
        return host;
    }

    public static HeadlessHost Bare(bool tweened)
    {
        var host = new HeadlessHost(1f / 30);
        var root = host.Scene.Create("root", rect: true);
        var items = Enumerable.Range(0, 1000).Select(i => host.Scene.Create("e" + i, root.Transform, rect: true).RectTransform!).ToList();
        Move(host, items, tweened);
        return host;
    }

    private static void Move(HeadlessHost host, List<RectTransform> items, bool tweened)
    {
        var mover = tweened ? null : host.Scene.Create("mover").AddComponent<DirectMover>();
        foreach (var rect in items)
        {
            var end = rect.AnchoredPosition + new Vector2(300, 100);
            if (tweened) rect.TweenAnchorPos(end, Duration).SetEase(Ease.Linear);
            else mover!.Moves.Add((rect, rect.AnchoredPosition, end));
        }
        host.Step(3); // past the first frames, in which the tweens take their start values
    }
}
