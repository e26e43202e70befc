using System.Numerics;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;

namespace GameHost.ModelGenerator;

/// The demo's models, built in code so they can be made again and reviewed.
internal static class Models
{
    public static readonly (string Name, Func<ModelRoot> Build)[] All =
    [
        ("hero_model", () => Character(new Vector4(0.25f, 0.55f, 0.95f, 1), tailBones: 4)),
        ("monster_model", () => Character(new Vector4(0.9f, 0.35f, 0.25f, 1), tailBones: 0)),
        ("ground_model", Ground),
        ("gun_model", Gun),
    ];

    /// A body on a hip bone, a head on a spine bone and a tail of bones behind, with the clips
    /// "idle" (looping), "attack" and "hit". The attack's events are the ones the battle forwards
    /// to the scripts.
    private static ModelRoot Character(Vector4 color, int tailBones)
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("default");
        var root = scene.CreateNode("Root");
        var hips = root.CreateNode("Hips");
        hips.LocalMatrix = Matrix4x4.CreateTranslation(0, 0.6f, 0);
        var spine = hips.CreateNode("Spine");
        spine.LocalMatrix = Matrix4x4.CreateTranslation(0, 0.5f, 0);
        // A bone's index in this list is the joint number given to box.Add and the order in which
        // the skin binds it, so the three must stay in step: hips 0, spine 1, tail bones from 2.
        var joints = new List<Node> { hips, spine };
        var box = new BoxBuilder();
        // Box centres are in model space, not relative to the bone: the spine stands at 0.6 + 0.5
        // = 1.1, and the head around 1.25 reaches from 1.05 to 1.45.
        box.Add(new Vector3(0, 0.6f, 0), new Vector3(0.6f, 0.6f, 0.4f), 0);
        box.Add(new Vector3(0, 1.25f, 0), new Vector3(0.4f, 0.4f, 0.4f), 1);
        var parent = hips;
        for (var i = 0; i < tailBones; i++)
        {
            var tail = parent.CreateNode($"Tail{i + 1}");
            // the tail leaves the hips backwards (glTF's -z is the engine's +z, away from the viewer)
            tail.LocalMatrix = Matrix4x4.CreateTranslation(0, i == 0 ? -0.1f : 0, i == 0 ? -0.3f : -0.25f);
            joints.Add(tail);
            // Reads the world matrix, so the local one must be set first. The first tail bone
            // stands at y 0.5, z -0.3 and its box runs from z -0.29 to -0.51; the next bone
            // follows at z -0.55.
            box.Add(tail.WorldMatrix.Translation + new Vector3(0, 0, -0.1f), new Vector3(0.12f, 0.12f, 0.22f), joints.Count - 1);
            parent = tail;
        }
        var mesh = model.CreateMesh("Body");
        var prim = mesh.CreatePrimitive();
        prim.SetVertexAccessor("POSITION", GlbWriter.Vertices(model, box.Positions.ToArray(), DimensionType.VEC3));
        prim.SetVertexAccessor("NORMAL", GlbWriter.Vertices(model, box.Normals.ToArray(), DimensionType.VEC3));
        // Four joint numbers per vertex are flattened into one array, hence the explicit vertex
        // count.
        prim.SetVertexAccessor("JOINTS_0", GlbWriter.Vertices(model, box.Joints.SelectMany(j => j).ToArray(), DimensionType.VEC4, EncodingType.UNSIGNED_SHORT, count: box.Joints.Count));
        // Full weight on the first joint slot; the other three slots hold joint 0 but have no
        // effect.
        prim.SetVertexAccessor("WEIGHTS_0", GlbWriter.Vertices(model, box.Positions.Select(_ => new Vector4(1, 0, 0, 0)).ToArray(), DimensionType.VEC4));
        prim.SetIndexAccessor(GlbWriter.Indices(model, box.Indices.ToArray()));
        prim.Material = GlbWriter.Colored(model, "Skin", color);
        // The inverse takes a vertex from model space into its bone's space: for the spine it
        // subtracts 1.1, leaving the head's centre 0.15 above the bone. These matrices hold only
        // translations, so the inversion cannot fail.
        var skin = model.CreateSkin("Skeleton");
        // each bone bound where it stands: the inverse of its world placement
        skin.BindJoints(joints.Select(j =>
        {
            Matrix4x4.Invert(j.WorldMatrix, out var inverse);
            return (j, inverse);
        }).ToArray());
        var body = root.CreateNode("BodyMesh");
        body.Mesh = mesh;
        body.Skin = skin;

        // Keys replace the bone's local translation instead of adding to it, so they repeat the
        // rest height of 0.5. The first and last keys are equal, which lets the loop restart
        // without a jump.
        var idle = model.CreateAnimation("idle");
        idle.CreateTranslationChannel(spine, new Dictionary<float, Vector3>
        {
            [0f] = new(0, 0.5f, 0), [0.5f] = new(0, 0.55f, 0), [1f] = new(0, 0.5f, 0),
        });
        idle.Extras = JsonNode.Parse("""{"loop":true}""");

        // Event times follow the keys: the trigger at 0.3 falls on the furthest tilt and the end
        // event on the last key at 0.6. Move them together.
        var attack = model.CreateAnimation("attack");
        attack.CreateRotationChannel(spine, new Dictionary<float, Quaternion>
        {
            [0f] = Quaternion.Identity,
            [0.3f] = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.6f),
            [0.6f] = Quaternion.Identity,
        });
        attack.Extras = JsonNode.Parse("""
            {"loop":false,"events":[
              {"time":0.1,"function":"OnAttackStart","parameter":""},
              {"time":0.3,"function":"OnAttackTrigger","parameter":"hit"},
              {"time":0.6,"function":"OnAttackEnd","parameter":""}]}
            """);

        // Moving the hips carries the spine and tail along as their children, so the whole body
        // shifts 0.15 along z and returns by 0.3, when the end event fires.
        var hit = model.CreateAnimation("hit");
        hit.CreateTranslationChannel(hips, new Dictionary<float, Vector3>
        {
            [0f] = new(0, 0.6f, 0), [0.1f] = new(0, 0.6f, 0.15f), [0.3f] = new(0, 0.6f, 0),
        });
        hit.Extras = JsonNode.Parse("""{"loop":false,"events":[{"time":0.3,"function":"OnBeAttackEnd","parameter":""}]}""");
        return model;
    }

    /// A gun without a skeleton: a barrel along glTF's -z (the engine's +z, where the hero's gun
    /// pivot points it), a body, and a grip along +x (down, on the pivot that turns it in the
    /// picture's plane).
    private static ModelRoot Gun()
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("default");
        var box = new BoxBuilder();
        box.Add(new Vector3(0, 0, -0.24f), new Vector3(0.08f, 0.08f, 0.46f), 0);
        box.Add(new Vector3(0.01f, 0, -0.02f), new Vector3(0.14f, 0.12f, 0.22f), 0);
        box.Add(new Vector3(0.12f, 0, 0.04f), new Vector3(0.18f, 0.08f, 0.08f), 0);
        var mesh = model.CreateMesh("Gun");
        var prim = mesh.CreatePrimitive();
        prim.SetVertexAccessor("POSITION", GlbWriter.Vertices(model, box.Positions.ToArray(), DimensionType.VEC3));
        prim.SetVertexAccessor("NORMAL", GlbWriter.Vertices(model, box.Normals.ToArray(), DimensionType.VEC3));
        prim.SetIndexAccessor(GlbWriter.Indices(model, box.Indices.ToArray()));
        prim.Material = GlbWriter.Colored(model, "Metal", new Vector4(0.22f, 0.22f, 0.26f, 1));
        scene.CreateNode("Gun").Mesh = mesh;
        return model;
    }

    /// A flat square of ground, 12 by 4 units, without a skeleton.
    private static ModelRoot Ground()
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("default");
        var mesh = model.CreateMesh("Ground");
        var prim = mesh.CreatePrimitive();
        prim.SetVertexAccessor("POSITION", GlbWriter.Vertices(model, new[]
        {
            new Vector3(-6, 0, -2), new Vector3(6, 0, -2), new Vector3(6, 0, 2), new Vector3(-6, 0, 2),
        }, DimensionType.VEC3));
        prim.SetVertexAccessor("NORMAL", GlbWriter.Vertices(model, Enumerable.Repeat(Vector3.UnitY, 4).ToArray(), DimensionType.VEC3));
        // This order makes both triangles counter-clockwise seen from above, matching the upward
        // normals; 0, 1, 2 would face down.
        prim.SetIndexAccessor(GlbWriter.Indices(model, [0, 2, 1, 0, 3, 2]));
        prim.Material = GlbWriter.Colored(model, "Grass", new Vector4(0.35f, 0.6f, 0.3f, 1));
        scene.CreateNode("Ground").Mesh = mesh;
        return model;
    }
}
