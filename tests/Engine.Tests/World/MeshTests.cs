/*
 * Checks mesh data, renderer materials and skinning. Bounds and normals are tested on a single
 * triangle, along with the index lists a mesh refuses. The material test follows a renderer's
 * private copy from its first use until its object is destroyed. The skinning test moves two bones
 * after binding and compares the baked vertices with positions worked out by hand.
 */
using System.Numerics;
using GameHost.Engine.Hosting;
using GameHost.Engine.Mathematics;
using GameHost.Engine.Rendering;

namespace GameHost.Engine.Tests.World;

public sealed class MeshTests
{
    private static Mesh Triangle()
    {
        // The vertices go in first, because the indices are checked against them when they are
        // assigned.
        var mesh = new Mesh { Vertices = [new(0, 0, 0), new(0, 1, 0), new(1, 0, 0)] };
        mesh.Triangles = [0, 1, 2];
        return mesh;
    }

    [Fact]
    public void A_mesh_keeps_its_bounds_and_faces_its_normals_towards_a_camera_in_front()
    {
        var mesh = Triangle();
        Assert.Equal(Bounds.MinMax(Vector3.Zero, new Vector3(1, 1, 0)), mesh.Bounds);
        mesh.RecalculateNormals();
        // clockwise seen from -z: the normal points back at the viewer
        Assert.Equal(-Vector3.UnitZ, mesh.Normals[0]);
        // Two indices make no whole triangle, index 7 lies beyond the three vertices, and 6 lies
        // beyond the three indices the mesh has.
        Assert.Throws<ArgumentException>(() => mesh.Triangles = [0, 1]);
        Assert.Throws<ArgumentException>(() => mesh.Triangles = [0, 1, 7]);
        Assert.Throws<ArgumentException>(() => mesh.SetSubMeshes([6]));
    }

    [Fact]
    public void A_renderers_own_material_copies_leave_the_shared_ones_alone_and_go_with_it()
    {
        using var host = new HeadlessHost();
        var shared = new Material(Shader.Find("Standard")!);
        var a = host.Scene.Create("a").AddComponent<MeshRenderer>();
        var b = host.Scene.Create("b").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // Reading Material gives this renderer a copy of its own, which from then on is also its
        // SharedMaterial; later reads return the same copy. Only the renderer that asked is
        // affected.
        var own = a.Material!;
        own.Color = Color.Red;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        Assert.Equal(Color.White, shared.Color);
        Assert.Same(shared, b.SharedMaterial);

        EngineObject.Destroy(a.SceneObject);
        // The frame lets the destruction run its course. The copy belongs to the renderer and goes
        // with it, while the shared material lives on for the others.
        host.Step();
        Assert.False(own.IsAlive);
        Assert.True(shared.IsAlive);
    }

    [Fact]
    public void A_skinned_mesh_follows_its_bones_by_their_weights()
    {
        using var host = new HeadlessHost();
        var root = host.Scene.Create("model");
        var bone0 = host.Scene.Create("b0", root.Transform).Transform;
        var bone1 = host.Scene.Create("b1", root.Transform).Transform;
        bone1.LocalPosition = new Vector3(0, 2, 0);
        var mesh = new Mesh { Vertices = [new(0, 1, 0), new(0, 3, 0), new(0, 2, 0)] };
        mesh.Triangles = [0, 1, 2];
        mesh.BoneWeights =
        [
            new BoneWeight { BoneIndex0 = 0, Weight0 = 1 },
            new BoneWeight { BoneIndex0 = 1, Weight0 = 1 },
            new BoneWeight { BoneIndex0 = 0, Weight0 = 0.5f, BoneIndex1 = 1, Weight1 = 0.5f },
        ];
        // The bind poses must be taken before the bones move: they record where each bone was when
        // the vertices were placed, and skinning applies only the change since then.
        mesh.BindPoses = [bone0.WorldToLocalMatrix, bone1.WorldToLocalMatrix];
        var smr = root.AddComponent<SkinnedMeshRenderer>();
        smr.SharedMesh = mesh;
        smr.Bones = [bone0, bone1];

        // A quarter turn about z takes (0, 1, 0) to (-1, 0, 0). The second vertex sits 1 above
        // bone1, so it moves along with it to (5, 3, 0).
        bone0.LocalRotation = Rotations.Euler(0, 0, 90);
        bone1.LocalPosition = new Vector3(5, 2, 0);
        smr.Bake(out var p, out _);

        Assert.True(Vector3.Distance(new Vector3(-1, 0, 0), p[0]) < 1e-5f, p[0].ToString());
        Assert.True(Vector3.Distance(new Vector3(5, 3, 0), p[1]) < 1e-5f, p[1].ToString());
        // halfway between (-2, 0, 0) and (5, 2, 0)
        Assert.True(Vector3.Distance(new Vector3(1.5f, 1, 0), p[2]) < 1e-5f, p[2].ToString());
    }
}
