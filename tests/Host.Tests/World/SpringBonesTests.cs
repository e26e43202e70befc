/*
 * Checks the spring bone simulation by its resulting positions. Chain builds a model with bones
 * along y and starts its SpringBones, Loose does the same with damping, elasticity and stiffness
 * off, and Near compares vectors within a tolerance. Each host.Step runs one frame of fixed
 * length, in which particles are pushed, put back at bone length from their parent and written to
 * the bones. Expected values come from working that through by hand, and several tests change
 * parameters from Lua.
 */
using System.Numerics;
using GameHost.Engine;
using GameHost.Engine.Hosting;
using GameHost.Lua;

namespace GameHost.Host.Tests.World;

public sealed class SpringBonesTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// A model with a chain of bones straight up, one unit apart, under its root "b0".
    private static (SpringBones Springs, Transform[] Bones) Chain(HeadlessHost host, int bones, Action<SpringBones> setup)
    {
        // The model stays inactive until bones, roots and settings are in place, so the simulation
        // starts from the finished set-up when the model is activated at the end.
        var model = host.Scene.Create("model");
        model.SetActive(false);
        var list = new Transform[bones];
        var parent = model.Transform;
        for (var i = 0; i < bones; i++)
        {
            list[i] = host.Scene.Create("b" + i, parent).Transform;
            // The first bone sits at the model's origin and each further one a unit above its
            // parent, so in world space bone i starts at (0, i, 0).
            list[i].LocalPosition = i == 0 ? Vector3.Zero : Vector3.UnitY;
            parent = list[i];
        }
        var sb = model.AddComponent<SpringBones>();
        sb.m_Inclusions = [list[0]];
        // Runs after the default root has been set and before activation, so a test can override
        // m_Inclusions as well as the parameters.
        setup(sb);
        model.SetActive(true);
        return (sb, list);
    }

    [Fact]
    public void A_pushed_chain_swings_as_computed_by_hand()
    {
        using var host = new HeadlessHost(1f / 30);
        var (_, bones) = Chain(host, 2, sb =>
        {
            // An update rate of 0 means one simulation step in each frame. With damping,
            // elasticity and stiffness at 0 nothing pulls the chain back, which leaves the push
            // and the bone length to work out by hand.
            sb.m_UpdateRate = 0;
            sb.m_Damping = 0;
            sb.m_Elasticity = 0;
            sb.m_Stiffness = 0;
            sb.m_Gravity = new Vector3(0.1f, 0, 0);
        });

        host.Step();
        // pushed 0.1 sideways from (0, 1), then put back at its bone length: (0.1, 1) / |(0.1, 1)|
        Near(new Vector3(0.0995037f, 0.9950372f, 0), bones[1].Position);
        host.Step();
        // the Verlet step keeps the last move (0.0995, -0.0050) and adds the push again:
        // (0.2990074, 0.9900744) / 1.0342402
        Near(new Vector3(0.2891083f, 0.9572964f, 0), bones[1].Position);
        // the root turns to point at its child: 16.8 degrees about -z
        Assert.Equal(360f - 16.80458f, bones[0].LocalEulerAngles.Z, 2);
        // The root particle is pinned to its bone: it turns towards its child but does not move.
        Near(Vector3.Zero, bones[0].Position);
    }

    /// A chain whose only moves come from the push and the one switch under test.
    private static (SpringBones Springs, Transform[] Bones) Loose(HeadlessHost host, int bones, Action<SpringBones> setup) =>
        Chain(host, bones, sb =>
        {
            // These values are set before the test's own setup runs, so a test can switch one of
            // them on again.
            sb.m_UpdateRate = 0;
            sb.m_Damping = 0;
            sb.m_Elasticity = 0;
            sb.m_Stiffness = 0;
            setup(sb);
        });

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_enabled_collider_pushes_a_particle_out_and_a_disabled_one_is_skipped(bool enabled)
    {
        using var host = new HeadlessHost(1f / 30);
        var sphere = host.Scene.Create("sphere").AddComponent<SpringBoneSphereCollider>();
        // The particle at (0, 1, 0) lies 0.2 from the centre, inside a sphere that reaches 0.5
        // with the radius left at its default. It is pushed along -x to 0.2 - 0.5 = -0.3.
        // Normalizing (-0.3, 1, 0) restores the bone length of 1 and gives about (-0.287, 0.958,
        // 0).
        sphere.m_Center = new Vector3(0.2f, 1, 0);
        sphere.Enabled = enabled;
        // The null entry comes before the real collider, so it has to be skipped without ending
        // the loop over the list.
        var (_, bones) = Loose(host, 2, sb => sb.m_Colliders = [null, sphere]);

        host.Step();

        // out of the sphere to (-0.3, 1), then back at its bone length from the root
        Near(enabled ? Vector3.Normalize(new Vector3(-0.3f, 1, 0)) : Vector3.UnitY, bones[1].Position);
    }

    /// <summary>
    /// The three numbers are the particle before its bone length is restored. The push takes (0, 1,
    /// 0) to (0.1, 1, 0.1), and freezing an axis sets that coordinate to 0. For Y this leaves (0.1,
    /// 0, 0.1), which normalizes to about (0.707, 0, 0.707), so the particle ends level with its
    /// parent.
    /// </summary>
    [Theory]
    [InlineData(FreezeAxis.None, 0.1f, 1f, 0.1f)]
    [InlineData(FreezeAxis.X, 0f, 1f, 0.1f)]
    [InlineData(FreezeAxis.Y, 0.1f, 0f, 0.1f)]
    [InlineData(FreezeAxis.Z, 0.1f, 1f, 0f)]
    public void A_freeze_axis_keeps_the_particle_in_its_parent_bones_plane(FreezeAxis axis, float x, float y, float z)
    {
        using var host = new HeadlessHost(1f / 30);
        using var lua = new LuaEnv();
        HostBindings.Register(lua);
        var (sb, bones) = Loose(host, 2, s => s.m_Gravity = new Vector3(0.1f, 0, 0.1f));
        lua.SetGlobal("sb", sb);
        // The axis is handed over as a plain number, so the test also covers the conversion to the
        // enum when the script assigns it.
        lua.SetGlobal("axis", (int)axis);
        lua.DoString("sb.m_FreezeAxis = axis");

        host.Step();

        Near(Vector3.Normalize(new Vector3(x, y, z)), bones[1].Position);
    }

    [Fact]
    public void Far_from_its_reference_the_chain_rests_and_within_reach_it_swings_again()
    {
        using var host = new HeadlessHost(1f / 30);
        var reference = host.Scene.Create("camera").Transform;
        // The distance limit keeps its default, which the test needs to lie between 19 and 30. At
        // 30 the chain is out of reach and at 19 within it.
        reference.Position = new Vector3(0, 0, 30);
        var (sb, bones) = Loose(host, 2, s =>
        {
            s.m_Gravity = new Vector3(0.1f, 0, 0);
            s.m_DistantDisable = true;
            s.m_ReferenceObject = reference;
        });

        // Three frames of push must not move the chain, because it rests while the reference is
        // too far away.
        host.Step(3);
        Near(Vector3.UnitY, bones[1].Position);

        reference.Position = new Vector3(0, 0, 19);
        host.Step();
        // This is exactly the first step from rest computed for the pushed chain. Nothing was
        // stored up during the three resting frames.
        Near(new Vector3(0.0995037f, 0.9950372f, 0), bones[1].Position);
        sb.m_DistantDisable = false;
        reference.Position = new Vector3(0, 0, 30);
        host.Step();
        // A second step from rest brings x to about 0.289, as in the hand computation, so 0.2
        // separates a chain that went on swinging from one put back to rest.
        Assert.True(bones[1].Position.X > 0.2f, "the switch off, distance does not matter");
    }

    [Fact]
    public void Distribution_curves_scale_each_parameter_along_the_chain()
    {
        using var host = new HeadlessHost(1f / 30);
        using var lua = new LuaEnv();
        HostBindings.Register(lua);
        var (sb, _) = Chain(host, 3, s => s.m_Radius = 0.4f);
        host.Step();
        lua.SetGlobal("sb", sb);
        // No frame is stepped after this script, so the particles read below show that assigning a
        // parameter or a curve updates them at once.
        lua.DoString("""
            sb.m_Inert = 0.8
            local fading = AnimationCurve.Linear(0, 1, 1, 0)
            sb.m_DampingDistrib = fading
            sb.m_ElasticityDistrib = fading
            sb.m_StiffnessDistrib = AnimationCurve.Linear(0, 1, 1, 3)
            sb.m_InertDistrib = fading
            sb.m_RadiusDistrib = AnimationCurve.Linear(0, 0, 1, 1)
            """);

        // the bones lie at 0, 1/2 and 1 of the chain's length
        var seen = sb.Particles.Select(p => (p.m_Damping, p.m_Elasticity, p.m_Stiffness, p.m_Inert, p.m_Radius)).ToArray();
        // Each value is the parameter times its curve at the bone's place. For the middle bone,
        // damping is 0.1 * 0.5 = 0.05, stiffness 0.1 * 2 = 0.2, inertia 0.8 * 0.5 = 0.4 and radius
        // 0.4 * 0.5 = 0.2.
        Assert.Equal((0.1f, 0.1f, 0.1f, 0.8f, 0f), seen[0]);
        Assert.Equal((0.05f, 0.05f, 0.2f, 0.4f, 0.2f), seen[1]);
        Assert.Equal((0f, 0f, 0.3f, 0f, 0.4f), seen[2]);
    }

    /// <summary>
    /// A factor of 2 gives 60 steps a second, or one per 0.0167 s. A frame of 0.1 s has six steps
    /// due and is cut to three. A frame of 0.01 s is too short for one, but the time carries over
    /// and the second frame reaches 0.02 s, which gives 0 and then 1. A rate of 0 runs one step a
    /// frame whatever its length.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 2, new[] { 3, 3 })]
    [InlineData(0.01f, 2, new[] { 0, 1 })]
    [InlineData(0.01f, 0, new[] { 1, 1 })]
    public void Steps_follow_the_update_rate_at_most_three_a_frame(float frame, float rateFactor, int[] steps)
    {
        using var host = new HeadlessHost(frame);
        var (sb, _) = Chain(host, 2, s => s.m_UpdateRate = 30 * rateFactor);
        var seen = new List<int>();
        for (var i = 0; i < steps.Length; i++)
        {
            host.Step();
            seen.Add(sb.LastSteps);
        }
        Assert.Equal(steps, seen);
    }

    [Fact]
    public void Every_root_starts_its_own_chain_and_follows_its_bone()
    {
        using var host = new HeadlessHost(1f / 30);
        var (sb, bones) = Chain(host, 2, s => s.m_Gravity = new Vector3(0, 0, 0.05f));
        var hips = host.Scene.Create("hips", sb.Transform).Transform;
        var second = host.Scene.Create("second", hips).Transform;
        second.LocalPosition = new Vector3(3, 0, 0);
        var tip = host.Scene.Create("tip", second).Transform;
        tip.LocalPosition = Vector3.UnitY;
        sb.m_Inclusions = [bones[0], second];
        // Rebuilds the particles from the new list of roots, chain after chain. A parent index of
        // -1 marks a root, so particles 0 and 1 are the first chain and 2 and 3 are second and its
        // tip.
        sb.SetupParticles();
        Assert.Equal([-1, 0, -1, 2], sb.Particles.Select(p => p.m_ParentIndex));
        host.Step(5);
        // what moves the second root (here its parent, as an animation would) moves its chain
        hips.LocalPosition = new Vector3(1, 0, 0);
        host.Step();
        // hips moved by 1 and second lies 3 from it, so the root particle must be at x = 4 in the
        // same frame, without lagging behind its bone.
        Near(new Vector3(4, 0, 0), sb.Particles[2].m_Position);
        Near(new Vector3(4, 0, 0), second.Position);
        Assert.True(tip.Position.Z > 0.01f, "the tip swings in the push");
        // However far the tip swings, it keeps its distance of 1 from its parent.
        Assert.Equal(1f, Vector3.Distance(second.Position, tip.Position), 3);
    }

    [Fact]
    public void End_particles_sit_beyond_the_leaves_and_a_lone_root_is_a_single_still_particle()
    {
        using var host = new HeadlessHost(1f / 30);
        var (sb, bones) = Chain(host, 2, s => s.m_EndLength = 0.5f);
        // Lengthening the bone to 2 shows that m_EndLength is a factor: the end particle lies 0.5
        // * 2 = 1 beyond the leaf, at y = 3. It has no transform, so code that goes through the
        // particles must expect null there.
        bones[1].LocalPosition = new Vector3(0, 2, 0);
        sb.SetupParticles();
        Assert.Equal(3, sb.Particles.Count);
        Near(new Vector3(0, 3, 0), sb.Particles[2].m_Position);
        Assert.Null(sb.Particles[2].m_Transform);

        // A root without children has no direction to point in and nothing to swing, so stepping
        // must leave it where it is.
        var (lone, loneBones) = Chain(host, 1, _ => { });
        host.Step(3);
        Assert.Single(lone.Particles);
        Near(Vector3.Zero, loneBones[0].Position);
    }

    [Fact]
    public void Weight_zero_gives_back_the_set_up_pose_and_a_rising_weight_starts_from_the_bones()
    {
        using var host = new HeadlessHost(1f / 30);
        var (sb, bones) = Chain(host, 3, s => { s.m_Gravity = new Vector3(0.2f, 0, 0); s.m_UpdateRate = 0; });
        host.Step(4);
        Assert.True(bones[2].Position.X > 0.1f);
        sb.SetWeight(0);
        // The pose is back as soon as the weight is set, with no step in between, and the three
        // frames after it show that the push no longer acts.
        Near(new Vector3(0, 2, 0), bones[2].Position);
        Assert.Equal(Quaternion.Identity, bones[0].LocalRotation);
        host.Step(3);
        Near(new Vector3(0, 2, 0), bones[2].Position);

        // The root is moved while the weight is 0. When the weight rises, the particles must be
        // taken from the bones as they now stand, so the third lies at (5, 2, 0) and not at its
        // old place.
        bones[0].LocalPosition = new Vector3(5, 0, 0);
        sb.SetWeight(7);
        // Weights are limited to the range 0 to 1, so 7 is stored as 1 and -3 as 0.
        Assert.Equal(1f, sb.GetWeight());
        Near(new Vector3(5, 2, 0), sb.Particles[2].m_Position);
        sb.SetWeight(-3);
        Assert.Equal(0f, sb.GetWeight());
    }

    [Fact]
    public void A_bone_with_two_children_keeps_its_rotation_while_its_children_move()
    {
        using var host = new HeadlessHost(1f / 30);
        var (sb, bones) = Chain(host, 2, s => { s.m_Gravity = new Vector3(0.2f, 0, 0); s.m_UpdateRate = 0; });
        // The second child makes the direction of b0 ambiguous, so its rotation is left alone,
        // whereas a bone with one child is turned towards it. The particles are rebuilt afterwards
        // so that the new bone takes part.
        var other = host.Scene.Create("other", bones[0]).Transform;
        other.LocalPosition = new Vector3(0, 0, 1);
        sb.SetupParticles();
        host.Step(3);
        Assert.Equal(Quaternion.Identity, bones[0].LocalRotation);
        Assert.True(bones[1].Position.X > 0.05f);
        Assert.True(other.Position.X > 0.05f);
    }

    [Fact]
    public void Parameters_written_by_the_scripts_take_effect_at_once()
    {
        using var host = new HeadlessHost(1f / 30);
        using var lua = new LuaEnv();
        HostBindings.Register(lua);
        var (sb, bones) = Chain(host, 2, s => s.m_UpdateRate = 0);
        host.Step();
        lua.SetGlobal("sb", sb);
        lua.DoString("""
            sb.m_Damping = 3
            sb.m_Stiffness = 0
            sb.m_Elasticity = 0
            sb.m_Gravity = Vector3(0.1, 0, 0)
            sb:SetWeight(0.5)
            weight = sb:GetWeight()
            """);
        // The script wrote 3, but a particle's damping is limited to 1, and the value is there
        // before the next frame.
        Assert.All(sb.Particles, p => Assert.Equal(1f, p.m_Damping));
        Assert.Equal(0.5, lua.GetGlobal<double>("weight"));
        // With damping 1 no earlier movement is kept. The weight of 0.5 does not halve the result
        // either: with stiffness and elasticity at 0, the position equals that of a full-weight
        // first step.
        host.Step();
        // full damping: only the push, then back to the bone length
        Near(new Vector3(0.0995037f, 0.9950372f, 0), bones[1].Position);
    }
}
