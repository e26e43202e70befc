/*
 * Copies typed arrays into tightly packed buffer views of a glTF model and describes them with
 * accessors, and makes plain coloured materials. The returned accessors belong to the model passed
 * in, so they fit only meshes of that model.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Schema2;

namespace GameHost.ModelGenerator;

/// Puts vertex and index arrays into a model's buffers and accessors.
internal static class GlbWriter
{
    /// <summary>
    /// Pass count when one vertex spans several array elements: joints come as a flat ushort array,
    /// four per vertex, and data.Length would claim four times too many vertices.
    /// </summary>
    public static Accessor Vertices<T>(ModelRoot model, T[] data, DimensionType dimensions, EncodingType encoding = EncodingType.FLOAT, int? count = null)
        where T : unmanaged
    {
        var bytes = MemoryMarshal.AsBytes(data.AsSpan()).ToArray();
        var view = model.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, count ?? data.Length, new SharpGLTF.Memory.AttributeFormat(dimensions, encoding, false));
        return accessor;
    }

    public static Accessor Indices(ModelRoot model, uint[] data)
    {
        var bytes = MemoryMarshal.AsBytes(data.AsSpan()).ToArray();
        var view = model.UseBufferView(bytes, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetIndexData(view, 0, data.Length, IndexEncodingType.UNSIGNED_INT);
        return accessor;
    }

    public static SharpGLTF.Schema2.Material Colored(ModelRoot model, string name, Vector4 color)
    {
        var m = model.CreateMaterial(name);
        m.InitializePBRMetallicRoughness();
        // The BaseColor channel exists only once the material is initialised above; without it,
        // Value would throw.
        var channel = m.FindChannel("BaseColor")!.Value;
        channel.Color = color;
        return m;
    }
}
