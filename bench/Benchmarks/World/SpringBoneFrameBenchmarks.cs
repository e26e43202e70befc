using System.Numerics;
using BenchmarkDotNet.Attributes;
using GameHost.Engine;
using GameHost.Engine.Hosting;
using GameHost.Host;

namespace GameHost.Benchmarks.World;

/// A steady frame of 10 characters, each swinging a tail of 30 spring bones at 60 steps a second
/// (two steps a frame at 30 frames a second), against the bare frame of the same scene without
/// the spring bones: the allocated column says that a steady frame allocates nothing.
[MemoryDiagnoser]
public class SpringBoneFrameBenchmarks
{
    private HeadlessHost? _host;

    [GlobalSetup(Target = nameof(WithoutSprings))]
    public void SetupBare() => _host = Build(springs: false);

    [GlobalSetup(Target = nameof(TenCharactersOf30Bones))]
    public void SetupSprings() => _host = Build(springs: true);

    [Benchmark(Baseline = true)]
    public void WithoutSprings() => _host!.Step();

    [Benchmark]
    public void TenCharactersOf30Bones() => _host!.Step();

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    private static HeadlessHost Build(bool springs)
    {
        var host = new HeadlessHost(1f / 30);
        for (var c = 0; c < 10; c++)
        {
            var character = new SceneObject("character" + c);
            character.SetActive(false);
            character.Transform.Position = new Vector3(c * 2, 0, 0);
            var parent = character.Transform;
            Transform? root = null;
            for (var b = 0; b < 30; b++)
            {
                var bone = new SceneObject("tail" + b).Transform;
                bone.SetParent(parent, false);
                bone.LocalPosition = b == 0 ? new Vector3(0, 1, 0) : new Vector3(0, 0, 0.1f);
                root ??= bone;
                parent = bone;
            }
            if (springs)
            {
                var sb = character.AddComponent<SpringBones>();
                sb.m_Inclusions = [root];
                sb.m_Gravity = new Vector3(0, -0.002f, 0);
                sb.m_Stiffness = 0.2f;
                sb.m_EndLength = 0.5f;
            }
            // the character sways, so the chains never come to rest
            character.AddComponent<Sway>();
            character.SetActive(true);
        }
        host.Step(30);
        return host;
    }

    /// Moves its object back and forth.
    private sealed class Sway : Behaviour
    {
        private float _t;

        protected override void Update()
        {
            _t += GameHost.Engine.Timing.Time.DeltaTime;
            var p = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(p.X, MathF.Sin(_t * 3) * 0.2f, p.Z);
        }
    }
}
