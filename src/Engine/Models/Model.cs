using System.Numerics;
using GameHost.Engine.Animation;
using GameHost.Engine.Rendering;

namespace GameHost.Engine.Models;

/// A model read from a glTF 2.0 binary: a tree of nodes, the meshes some of them draw (skinned
/// by a skeleton of other nodes), the materials and the animation clips. It is a template: each
/// <see cref="Instantiate"/> makes a new tree of scene objects sharing the meshes and materials.
public sealed class Model
{
    internal Model(string name, ModelNode[] nodes, int[] roots, Material[] materials, AnimationClip[] clips)
    {
        Name = name;
        Nodes = nodes;
        Roots = roots;
        Materials = materials;
        Clips = clips;
    }

    public string Name { get; }

    public IReadOnlyList<ModelNode> Nodes { get; }

    /// Indices of the nodes at the top of the tree.
    public IReadOnlyList<int> Roots { get; }

    public IReadOnlyList<Material> Materials { get; }

    public IReadOnlyList<AnimationClip> Clips { get; }

    /// Reads a glTF 2.0 binary (".glb"); a file that is not one fails with <see cref="ModelFormatException"/>.
    public static Model Load(byte[] glb, string name) => ModelLoader.Load(glb, name);

    /// Makes a new object tree of the model: one object per node, renderers on the nodes with
    /// meshes, and, when the model has clips, an <see cref="Animator"/> on the root with every clip
    /// as a state (the first one playing).
    public SceneObject Instantiate(Transform? parent = null)
    {
        var root = new SceneObject(Name);
        if (parent is not null) root.Transform.SetParent(parent, false);
        InstantiateInto(root);
        return root;
    }

    /// Makes the model's object tree below <paramref name="root"/>, with the animator (when the
    /// model has clips) on <paramref name="root"/> itself.
    public void InstantiateInto(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var objects = new SceneObject[Nodes.Count];
        foreach (var r in Roots) Build(r, root.Transform, objects);
        for (var i = 0; i < Nodes.Count; i++)
        {
            var node = Nodes[i];
            if (node.Mesh is not { } mesh) continue;
            var go = objects[i];
            var mats = new Material?[node.MeshMaterials.Length];
            for (var m = 0; m < mats.Length; m++) mats[m] = node.MeshMaterials[m] >= 0 ? Materials[node.MeshMaterials[m]] : null;
            if (node.Joints is { } joints)
            {
                var smr = go.AddComponent<SkinnedMeshRenderer>();
                smr.SharedMesh = mesh;
                var bones = new Transform?[joints.Length];
                for (var j = 0; j < joints.Length; j++) bones[j] = objects[joints[j]]?.Transform;
                smr.Bones = bones;
                smr.RootBone = bones.Length > 0 ? bones[0] : null;
                smr.SharedMaterials = mats;
                // skinned vertices are placed by the bones alone
                go.Transform.LocalPosition = Vector3.Zero;
                go.Transform.LocalRotation = Quaternion.Identity;
                go.Transform.LocalScale = Vector3.One;
            }
            else
            {
                go.AddComponent<MeshFilter>().SharedMesh = mesh;
                go.AddComponent<MeshRenderer>().SharedMaterials = mats;
            }
        }
        if (Clips.Count > 0)
        {
            var animator = root.GetComponent<Animator>() ?? root.AddComponent<Animator>();
            foreach (var c in Clips) animator.AddClip(c);
            animator.Play(Clips[0].Name);
        }
    }

    private void Build(int index, Transform parent, SceneObject[] objects)
    {
        var node = Nodes[index];
        var go = new SceneObject(node.Name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = node.Position;
        go.Transform.LocalRotation = node.Rotation;
        go.Transform.LocalScale = node.Scale;
        objects[index] = go;
        foreach (var c in node.Children) Build(c, go.Transform, objects);
    }
}
