/*
 * Turns the bytes of a GLB into a Model. Load parses them and calls Convert, which builds the
 * materials, then the nodes with their meshes and skins, then the node paths, and last the clips
 * that refer to those paths. glTF's logical indices tie the parts together, so the node, path and
 * material arrays must keep glTF's order. Points, rotations and bind poses must all go through the
 * same mirror, or skins and animations would no longer fit their meshes. The caches live for one
 * Convert call, so nothing is shared between loads.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using GameHost.Engine.Animation;
using GameHost.Engine.Rendering;
using SharpGLTF.Schema2;
using EngineColor = GameHost.Engine.Mathematics.Color;
using EngineMaterial = GameHost.Engine.Rendering.Material;
using EngineMesh = GameHost.Engine.Rendering.Mesh;
using GltfAnimation = SharpGLTF.Schema2.Animation;

namespace GameHost.Engine.Models;

/// Reads glTF 2.0 binaries into <see cref="Model"/>s. glTF's space is right-handed with +z towards
/// the viewer; the engine's looks along +z, so every position, rotation and bind pose is mirrored
/// in z and triangles turn the other way round. Clip events are read from an animation's extras:
/// {"events": [{"time": 0.5, "function": "OnAttackStart", "parameter": ""}]}.
internal static class ModelLoader
{
    /// <summary>
    /// Its own inverse, so putting it on both sides of a matrix carries that matrix from one space
    /// to the other.
    /// </summary>
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);

    public static Model Load(byte[] glb, string name)
    {
        // Stands outside the try blocks, so a null array surfaces as ArgumentNullException and not
        // as a format error.
        ArgumentNullException.ThrowIfNull(glb);
        ModelRoot root;
        try
        {
            // TryFix asks the library to repair what it can while validating, instead of rejecting
            // the file at once.
            root = ModelRoot.ParseGLB(new ArraySegment<byte>(glb), new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.TryFix });
        }
        catch (Exception e)
        {
            throw new ModelFormatException($"model {name}: not a readable glTF 2.0 binary ({e.Message})", e);
        }
        // Anything the conversion throws, such as a wrongly typed JSON value, becomes a
        // ModelFormatException naming the model; one already of that type passes through with its
        // own message.
        try
        {
            return Convert(root, name);
        }
        catch (Exception e) when (e is not ModelFormatException)
        {
            throw new ModelFormatException($"model {name}: {e.Message}", e);
        }
    }

    private static Model Convert(ModelRoot root, string name)
    {
        var textures = new Dictionary<int, Texture2D?>();
        var materials = root.LogicalMaterials.Select(m => ToMaterial(m, textures)).ToArray();
        var logical = root.LogicalNodes;
        // Keyed by glTF mesh index, so nodes that draw the same mesh share one engine mesh.
        var meshes = new Dictionary<int, (EngineMesh Mesh, int[] Materials)>();
        var nodes = new ModelNode[logical.Count];
        for (var i = 0; i < logical.Count; i++)
        {
            var n = logical[i];
            var local = n.LocalTransform.GetDecomposed();
            EngineMesh? mesh = null;
            int[] meshMaterials = [];
            int[]? joints = null;
            if (n.Mesh is { } gm)
            {
                if (!meshes.TryGetValue(gm.LogicalIndex, out var built))
                {
                    built = ToMesh(gm, n.Skin);
                    meshes[gm.LogicalIndex] = built;
                }
                mesh = built.Mesh;
                meshMaterials = built.Materials;
                if (n.Skin is { } skin)
                {
                    // Joints and bind poses are filled in the skin's joint order, because the bone
                    // indices in the vertex weights count positions in this list, not nodes.
                    joints = new int[skin.JointsCount];
                    var binds = new Matrix4x4[skin.JointsCount];
                    for (var j = 0; j < skin.JointsCount; j++)
                    {
                        var (joint, inverseBind) = skin.GetJoint(j);
                        joints[j] = joint.LogicalIndex;
                        // Read from the inside out: a mirrored vertex is taken back to glTF's
                        // space, moved into the joint's space there, and mirrored again.
                        binds[j] = Mirror * inverseBind * Mirror;
                    }
                    mesh.BindPoses = binds;
                }
            }
            // Stored at the node's logical index, which Children, Joints, the roots and the clip
            // channels all use to refer to it. Scale is copied as it is, since mirroring z on both
            // sides leaves a scale along the axes unchanged.
            nodes[i] = new ModelNode
            {
                Name = string.IsNullOrEmpty(n.Name) ? $"node{i}" : n.Name,
                Children = n.VisualChildren.Select(c => c.LogicalIndex).ToArray(),
                Position = MirrorPoint(local.Translation),
                Rotation = MirrorRotation(local.Rotation),
                Scale = local.Scale,
                Mesh = mesh,
                MeshMaterials = meshMaterials,
                Joints = joints,
            };
        }
        // Prefers the file's default scene, then its first one; a file without scenes uses each
        // node that has no parent.
        var scene = root.DefaultScene ?? root.LogicalScenes.FirstOrDefault();
        var roots = scene is null
            ? logical.Where(n => n.VisualParent is null).Select(n => n.LogicalIndex).ToArray()
            : scene.VisualChildren.Select(n => n.LogicalIndex).ToArray();
        var paths = new string[logical.Count];
        foreach (var r in roots) NamePaths(r, "", nodes, paths);
        var clips = root.LogicalAnimations.Select(a => ToClip(a, paths)).ToArray();
        return new Model(name, nodes, roots, materials, clips);
    }

    /// <summary>
    /// Gives each node below the index its slash-separated path of names, starting with the top
    /// node and without a leading slash: a node "Spine" under a top node "Hips" gets "Hips/Spine".
    /// Clips use these paths to say which object a curve moves.
    /// </summary>
    private static void NamePaths(int index, string prefix, ModelNode[] nodes, string[] paths)
    {
        var path = prefix.Length == 0 ? nodes[index].Name : prefix + "/" + nodes[index].Name;
        paths[index] = path;
        foreach (var c in nodes[index].Children) NamePaths(c, path, nodes, paths);
    }

    /// A material of the base colour and, when it has one, the base colour's PNG or JPEG texture
    /// (each image made into one texture, shared by the materials that use it).
    private static EngineMaterial ToMaterial(SharpGLTF.Schema2.Material m, Dictionary<int, Texture2D?> textures)
    {
        var mat = new EngineMaterial(Shader.Find("Standard")!) { Name = string.IsNullOrEmpty(m.Name) ? "Material" : m.Name };
        // Without a base colour channel the material keeps the colour it was created with.
        if (m.FindChannel("BaseColor") is not { } ch) return mat;
        var c = ch.Color;
        mat.Color = new EngineColor(c.X, c.Y, c.Z, c.W);
        if (ch.Texture?.PrimaryImage is { } image)
        {
            if (!textures.TryGetValue(image.LogicalIndex, out var texture))
            {
                var content = image.Content;
                // Null stands for an image that is neither PNG nor JPEG or that failed to load. It
                // is cached too, so later materials do not try the image again, and the material
                // keeps its colour with no texture.
                texture = null;
                if (content.IsPng || content.IsJpg)
                {
                    texture = new Texture2D(1, 1) { Name = string.IsNullOrEmpty(image.Name) ? $"image{image.LogicalIndex}" : image.Name };
                    if (!texture.LoadImage(content.Content.ToArray())) texture = null;
                }
                textures[image.LogicalIndex] = texture;
            }
            mat.MainTexture = texture;
        }
        return mat;
    }

    /// <summary>
    /// Joins the primitives of a glTF mesh into one vertex list, with one submesh for each
    /// primitive kept. The second result gives each submesh's material index, in the same order.
    /// </summary>
    private static (EngineMesh, int[]) ToMesh(SharpGLTF.Schema2.Mesh gm, Skin? skin)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var colors = new List<EngineColor>();
        var weights = new List<BoneWeight>();
        var indices = new List<int>();
        var counts = new List<int>();
        var materials = new List<int>();
        foreach (var p in gm.Primitives)
        {
            // Points and lines are left out; strips and fans stay, because GetTriangleIndices
            // below turns them into single triangles.
            if (p.DrawPrimitiveType != PrimitiveType.TRIANGLES && p.DrawPrimitiveType != PrimitiveType.TRIANGLE_STRIP
                && p.DrawPrimitiveType != PrimitiveType.TRIANGLE_FAN) continue;
            var pos = p.GetVertexAccessor("POSITION")?.AsVector3Array()
                      ?? throw new ModelFormatException($"mesh {gm.Name}: a primitive has no positions");
            // Where this primitive's vertices start in the joined lists. Its own indices count
            // from zero, so vertex 2 of a primitive starting at 100 becomes 102.
            var first = positions.Count;
            foreach (var v in pos) positions.Add(MirrorPoint(v));
            var nrm = p.GetVertexAccessor("NORMAL")?.AsVector3Array();
            // Every vertex gets a normal, and below a uv, a colour and a weight, even where the
            // file has none; otherwise the lists would fall out of step with the positions.
            for (var i = 0; i < pos.Count; i++) normals.Add(nrm is not null && i < nrm.Count ? MirrorPoint(nrm[i]) : Vector3.UnitY);
            var uv = p.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array();
            // glTF's texture v grows downwards, the engine's upwards
            for (var i = 0; i < pos.Count; i++) uvs.Add(uv is not null && i < uv.Count ? new Vector2(uv[i].X, 1 - uv[i].Y) : Vector2.Zero);
            var col = p.GetVertexAccessor("COLOR_0")?.AsColorArray(1f);
            for (var i = 0; i < pos.Count; i++)
                colors.Add(col is not null && i < col.Count ? new EngineColor(col[i].X, col[i].Y, col[i].Z, col[i].W) : EngineColor.White);
            var js = p.GetVertexAccessor("JOINTS_0")?.AsVector4Array();
            var ws = p.GetVertexAccessor("WEIGHTS_0")?.AsVector4Array();
            for (var i = 0; i < pos.Count; i++)
            {
                // A vertex without joint data puts its full weight in the first slot, so it still
                // adds up to 1.
                if (js is null || ws is null || i >= js.Count || i >= ws.Count) { weights.Add(new BoneWeight { Weight0 = 1 }); continue; }
                var j = js[i];
                var w = ws[i];
                var sum = w.X + w.Y + w.Z + w.W;
                // Weights are divided by their sum so that they add up to 1: (2, 1, 1, 0) becomes
                // (0.5, 0.25, 0.25, 0). A sum of zero would divide by zero, so the first joint
                // takes it all.
                if (sum <= 0) { w = new Vector4(1, 0, 0, 0); sum = 1; }
                weights.Add(new BoneWeight
                {
                    BoneIndex0 = (int)j.X, BoneIndex1 = (int)j.Y, BoneIndex2 = (int)j.Z, BoneIndex3 = (int)j.W,
                    Weight0 = w.X / sum, Weight1 = w.Y / sum, Weight2 = w.Z / sum, Weight3 = w.W / sum,
                });
            }
            var count = 0;
            foreach (var (a, b, c) in p.GetTriangleIndices())
            {
                // Checked against this primitive's own count before the offset is added;
                // afterwards a bad index could land on another primitive's vertex unnoticed.
                if (a >= pos.Count || b >= pos.Count || c >= pos.Count)
                    throw new ModelFormatException($"mesh {gm.Name}: a triangle names a vertex it does not have");
                // mirrored: the other way round
                indices.Add(first + a);
                indices.Add(first + c);
                indices.Add(first + b);
                count += 3;
            }
            counts.Add(count);
            // -1 marks a primitive without a material; Model.InstantiateInto turns it into a null
            // material.
            materials.Add(p.Material?.LogicalIndex ?? -1);
        }
        var mesh = new EngineMesh(string.IsNullOrEmpty(gm.Name) ? "Mesh" : gm.Name)
        {
            Vertices = positions.ToArray(),
        };
        mesh.Triangles = indices.ToArray();
        mesh.SetSubMeshes(counts.ToArray());
        mesh.Normals = normals.ToArray();
        mesh.Uv = uvs.ToArray();
        mesh.Colors = colors.ToArray();
        // The weights were gathered for every mesh, but only one built with a skin receives them.
        if (skin is not null) mesh.BoneWeights = weights.ToArray();
        return (mesh, materials.ToArray());
    }

    private static AnimationClip ToClip(GltfAnimation a, string[] paths)
    {
        var clip = new AnimationClip(string.IsNullOrEmpty(a.Name) ? $"clip{a.LogicalIndex}" : a.Name, a.Duration);
        foreach (var ch in a.Channels)
        {
            // A channel that names no node has nothing to move and is skipped.
            if (ch.TargetNode is not { } node) continue;
            var curves = clip.Curve(paths[node.LogicalIndex] ?? "");
            // Only translation, rotation and scale are carried over. Other targets, such as morph
            // weights, match no case and are dropped.
            switch (ch.TargetNodePath)
            {
                case PropertyPath.translation when ch.GetTranslationSampler() is { } s:
                {
                    var keys = Keys(s);
                    curves.Position = new Keyframes<Vector3>(keys.Select(k => k.Item1).ToArray(), keys.Select(k => MirrorPoint(k.Item2)).ToArray());
                    break;
                }
                case PropertyPath.rotation when ch.GetRotationSampler() is { } s:
                {
                    var keys = Keys(s);
                    curves.Rotation = new Keyframes<Quaternion>(keys.Select(k => k.Item1).ToArray(), keys.Select(k => MirrorRotation(k.Item2)).ToArray());
                    break;
                }
                case PropertyPath.scale when ch.GetScaleSampler() is { } s:
                {
                    var keys = Keys(s);
                    // Scale keys need no mirroring, just like the nodes' own scale.
                    curves.Scale = new Keyframes<Vector3>(keys.Select(k => k.Item1).ToArray(), keys.Select(k => k.Item2).ToArray());
                    break;
                }
            }
        }
        if (a.Extras is JsonObject extras)
        {
            // Counts only when it is a JSON boolean; otherwise the clip keeps the setting it was
            // created with.
            if (extras["loop"] is JsonValue loop && loop.TryGetValue<bool>(out var l)) clip.Loop = l;
            if (extras["events"] is JsonArray events)
            {
                // Entries that are not objects are skipped. An event must name its function, while
                // a missing time means 0 and a missing parameter an empty text. A value of the
                // wrong type throws and fails the load.
                foreach (var e in events.OfType<JsonObject>())
                {
                    var fn = e["function"]?.GetValue<string>();
                    if (string.IsNullOrEmpty(fn)) throw new ModelFormatException($"clip {clip.Name}: an event without a function name");
                    var time = e["time"]?.GetValue<float>() ?? 0f;
                    var parameter = e["parameter"]?.GetValue<string>() ?? "";
                    clip.AddEvent(new AnimationEvent(time, fn, parameter));
                }
            }
        }
        return clip;
    }

    private static List<(float, T)> Keys<T>(IAnimationSampler<T> sampler)
    {
        // Cubic keys come with tangents on both sides, and only the middle value is kept: the clip
        // still passes through each key, but the shape between keys is not the file's spline.
        if (sampler.InterpolationMode == AnimationInterpolationMode.CUBICSPLINE)
            return sampler.GetCubicKeys().Select(k => (k.Key, k.Value.Value)).ToList();
        var keys = sampler.GetLinearKeys().ToList();
        // An empty list fails the whole model here, before any curve is built from it.
        if (keys.Count == 0) throw new ModelFormatException("an animation channel has no keys");
        return keys;
    }

    private static Vector3 MirrorPoint(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>
    /// Mirroring z reverses turns about x and y and leaves turns about z alone, hence the signs: 90
    /// degrees about y, (0, 0.707, 0, 0.707), becomes -90 degrees, (0, -0.707, 0, 0.707).
    /// </summary>
    private static Quaternion MirrorRotation(Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);
}
