/*
 * Checks models loaded from glTF binaries and the animator that plays their clips. One group of
 * tests loads a hero model from the test output folder and looks at its skeleton, skin, clips and
 * events. The others build short clips in code and step a headless host with a fixed frame time,
 * so the frame in which an event or a blend falls can be counted. Small behaviours on the animated
 * object receive the events by method name and record them or react to them. A last test builds a
 * model in memory to check its textures.
 */
using System.Numerics;
using GameHost.Engine.Animation;
using GameHost.Engine.Hosting;
using GameHost.Engine.Models;
using GameHost.Engine.Rendering;

namespace GameHost.Engine.Tests.World;

public sealed class ModelAndAnimationTests
{
    /// <summary>
    /// Loads the model afresh on each call, so tests don't share its state. The file has to be
    /// copied next to the test assembly.
    /// </summary>
    private static Model Hero() => Model.Load(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Models", "hero_model.glb")), "hero");

    /// Writes down what reaches the object, in order.
    private sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Update and LateUpdate go into the same list as the clip events, so their order within a
        /// frame can be read from it.
        /// </summary>
        public readonly List<string> Seen = new();
        protected override void Update() => Seen.Add("Update");
        protected override void LateUpdate() => Seen.Add("LateUpdate");
        public void OnAttackStart(string arg) => Seen.Add("OnAttackStart:" + arg);
        public void OnAttackTrigger(string arg) => Seen.Add("OnAttackTrigger:" + arg);
        /// <summary>
        /// Takes no argument, unlike the other two handlers: an event reaches methods of either
        /// form.
        /// </summary>
        public void OnAttackEnd() => Seen.Add("OnAttackEnd");
    }

    [Fact]
    public void A_model_brings_its_skeleton_skinned_mesh_and_clips_with_their_events()
    {
        var model = Hero();
        Assert.Equal(["idle", "attack", "hit"], model.Clips.Select(c => c.Name));
        Assert.True(model.Clips[0].Loop);
        // Events are compared by value; one made without an argument reaches its handler with an
        // empty string, as the frame-by-frame test below expects.
        Assert.Equal(
            [new AnimationEvent(0.1f, "OnAttackStart"), new AnimationEvent(0.3f, "OnAttackTrigger", "hit"), new AnimationEvent(0.6f, "OnAttackEnd")],
            model.Clips[1].Events);

        using var host = new HeadlessHost();
        var hero = model.Instantiate();
        var hips = hero.Transform.Find("Root/Hips")!;
        Assert.NotNull(hero.Transform.Find("Root/Hips/Tail1/Tail2/Tail3/Tail4"));
        // glTF's -z is the engine's +z: the tail leaves the hips backwards, away from the camera
        Assert.True(hips.Find("Tail1")!.Position.Z > hips.Position.Z);
        var smr = hero.GetComponentInChildren<SkinnedMeshRenderer>()!;
        Assert.Equal(6, smr.Bones.Length);
        // bound in the pose it was made in: baking gives the modelled body, 1.5 units tall
        var b = smr.WorldBounds;
        // Measured in world space with the object where Instantiate put it. A wrong bind pose or
        // bone order would shift these heights.
        Assert.Equal(0.3f, b.Min.Y, 3);
        Assert.Equal(1.45f, b.Max.Y, 3);
        Assert.Equal("idle", hero.GetComponent<Animator>()!.CurrentState());
    }

    [Fact]
    public void Bytes_that_are_no_model_fail_with_the_models_name()
    {
        var e = Assert.Throws<ModelFormatException>(() => Model.Load("not a model"u8.ToArray(), "broken.glb"));
        Assert.Contains("broken.glb", e.Message);
    }

    [Fact]
    public void Clip_events_reach_the_components_in_time_order_between_update_and_late_update()
    {
        using var host = new HeadlessHost(1f / 10);
        var hero = Hero().Instantiate();
        var rec = hero.AddComponent<Recorder>();
        var animator = hero.GetComponent<Animator>()!;
        // A first frame gets the start-up and the idle clip out of the way; what it recorded is
        // cleared, so the list begins with the attack.
        host.Step();
        rec.Seen.Clear();
        Assert.True(animator.Play("attack"));

        host.Step(8);

        // Each frame advances the clip by 0.1 s, so the events at 0.1, 0.3 and 0.6 fall in frames
        // 1, 3 and 6. Each arrives after that frame's Update and before its LateUpdate.
        Assert.Equal(
        [
            "Update", "OnAttackStart:", "LateUpdate",
            "Update", "LateUpdate",
            "Update", "OnAttackTrigger:hit", "LateUpdate",
            "Update", "LateUpdate",
            "Update", "LateUpdate",
            "Update", "OnAttackEnd", "LateUpdate",
            "Update", "LateUpdate",
            "Update", "LateUpdate",
        ], rec.Seen);
        // a clip that does not loop holds its last pose
        Assert.Equal(animator.GetClip("attack")!.Length, animator.CurrentTime, 4);
    }

    [Fact]
    public void A_looping_clip_passes_its_events_again_each_time_round()
    {
        // Ten frames of 0.25 s make 2.5 s of a one-second loop: the event at 0 is passed at 0, 1
        // and 2 s, the one at 0.5 at 0.5, 1.5 and 2.5 s.
        using var host = new HeadlessHost(1f / 4);
        var root = host.Scene.Create("o");
        var rec = root.AddComponent<Recorder>();
        var clip = new AnimationClip("swing", 1f) { Loop = true };
        // Added later event first on purpose: they have to come out by time, not in the order they
        // were added.
        clip.AddEvent(new AnimationEvent(0.5f, "OnAttackEnd"));
        clip.AddEvent(new AnimationEvent(0f, "OnAttackStart", "s"));
        var animator = root.AddComponent<Animator>();
        animator.AddClip(clip);
        animator.Play("swing");
        host.Step(10);
        // Update and LateUpdate are filtered out, since only the events matter here.
        Assert.Equal(["OnAttackStart:s", "OnAttackEnd", "OnAttackStart:s", "OnAttackEnd", "OnAttackStart:s", "OnAttackEnd"],
            rec.Seen.Where(s => s.StartsWith("OnAttack", StringComparison.Ordinal)));
    }

    /// Starts its clip over from an event.
    private sealed class Replayer : Behaviour
    {
        public int Starts;
        public void OnAttackStart(string arg) => Starts++;
        /// <summary>
        /// Calls Play while the animator is still handing out events. The count ends the chain:
        /// after the third start the clip runs out instead of beginning again.
        /// </summary>
        public void OnAttackEnd() { if (Starts < 3) GetComponent<Animator>()!.Play("swing"); }
    }

    [Fact]
    public void A_handler_that_starts_the_clip_again_hears_its_first_event_again()
    {
        // Three runs up to the event at 0.3 s take about 0.9 s, and the 20 frames give 2 s. A
        // fourth start would therefore have time to show up.
        using var host = new HeadlessHost(1f / 10);
        var root = host.Scene.Create("o");
        var clip = new AnimationClip("swing", 0.5f);
        clip.AddEvent(new AnimationEvent(0f, "OnAttackStart"));
        clip.AddEvent(new AnimationEvent(0.3f, "OnAttackEnd"));
        var animator = root.AddComponent<Animator>();
        animator.AddClip(clip);
        var replayer = root.AddComponent<Replayer>();
        // Play comes after the replayer is added, so the event at time 0 finds its handler already
        // on the first run.
        animator.Play("swing");
        host.Step(20);
        Assert.Equal(3, replayer.Starts);
    }

    [Fact]
    public void A_cross_fade_blends_the_pose_from_the_old_state_into_the_new()
    {
        using var host = new HeadlessHost(1f / 10);
        var root = host.Scene.Create("o");
        var bone = host.Scene.Create("Bone", root.Transform).Transform;
        var low = new AnimationClip("low", 1) { Loop = true };
        // A single key holds the bone still for the whole clip, so its height depends on the blend
        // alone and not on either clip's time.
        low.Curve("Bone").Position = new Keyframes<Vector3>([0f], [Vector3.Zero]);
        var high = new AnimationClip("high", 1) { Loop = true };
        high.Curve("Bone").Position = new Keyframes<Vector3>([0f], [new Vector3(0, 10, 0)]);
        var animator = root.AddComponent<Animator>();
        animator.AddClip(low);
        animator.AddClip(high);
        animator.Play("low");
        host.Step();
        Assert.True(animator.CrossFade("high", 0.4f));
        // Two frames of 0.1 s are half of the 0.4 s fade, so the bone is halfway between 0 and 10.
        // Two more complete it, and the old state drops out.
        host.Step(2);
        Assert.Equal(5f, bone.LocalPosition.Y, 3);
        Assert.True(animator.IsBlending);
        host.Step(2);
        Assert.Equal(10f, bone.LocalPosition.Y, 3);
        Assert.False(animator.IsBlending);
        Assert.Equal("high", animator.CurrentState());
        // An unknown clip name is reported by the return value, not by an exception.
        Assert.False(animator.Play("missing"));
    }
}

/// <summary>
/// Writes a small glTF binary in memory, with one embedded image used by two materials, and loads
/// it back. No model file is needed, and the expected size of 4 × 2 comes from the image itself.
/// </summary>
public sealed class ModelTextureTests
{
    // A 4 × 2 red PNG.
    private static readonly byte[] RedPng = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAQAAAACCAYAAAB/qH1jAAAAEklEQVR4nGP4z8DwHxkzoAsAAA8hD/EEN8afAAAAAElFTkSuQmCC");

    [Fact]
    public void A_materials_base_colour_texture_comes_with_the_model_shared_by_its_materials()
    {
        var gltf = SharpGLTF.Schema2.ModelRoot.CreateModel();
        var image = gltf.UseImage(new SharpGLTF.Memory.MemoryImage(RedPng));
        var texture = gltf.UseTexture(image, null);
        // Both materials point at the same glTF texture, so the loader has to give them one
        // texture object rather than a copy each.
        foreach (var name in new[] { "a", "b" })
        {
            var m = gltf.CreateMaterial(name);
            m.InitializePBRMetallicRoughness();
            m.FindChannel("BaseColor")!.Value.SetTexture(0, texture);
        }
        var bytes = gltf.WriteGLB().ToArray();

        var model = Model.Load(bytes, "crate");

        var t = model.Materials[0].MainTexture!;
        Assert.Equal((4, 2), (t.Width, t.Height));
        Assert.Same(t, model.Materials[1].MainTexture);
    }
}
