using System.Numerics;
using GameHost.Engine.Mathematics;
using GameHost.Engine.UI.Typography;

namespace GameHost.Engine.Rendering;

/// Everything one frame draws, in order: clears, textured triangles and glyph cells in screen
/// pixels (y up). The engine fills it at the end of each frame; the window backend only executes
/// it. Buffers grow and are reused, so a steady frame allocates nothing.
public sealed class DrawList
{
    private DrawVertex[] _vertices = new DrawVertex[1024];
    private int[] _indices = new int[1536];
    private DrawCommand[] _commands = new DrawCommand[64];

    public int ScreenWidth { get; internal set; }
    public int ScreenHeight { get; internal set; }

    public ReadOnlySpan<DrawVertex> Vertices => _vertices.AsSpan(0, VertexCount);
    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, IndexCount);
    public ReadOnlySpan<DrawCommand> Commands => _commands.AsSpan(0, CommandCount);

    /// The stencil level of the commands submitted from now on (0: drawn everywhere).
    public int StencilLevel { get; set; }

    public int VertexCount { get; private set; }

    /// How many vertices the list holds before its buffer grows.
    internal int VertexRoom => _vertices.Length;
    public int IndexCount { get; private set; }
    public int CommandCount { get; private set; }

    /// Changes whenever the commands change (a rebuild, or the tail after a truncation); while it
    /// stays, only the ranges told by <see cref="TakeChanges"/> hold new vertices or indices.
    public int CommandVersion { get; private set; }

    private int _changedVertexMin = int.MaxValue, _changedVertexMax;
    private int _changedIndexMin = int.MaxValue, _changedIndexMax;

    public void Clear()
    {
        // what the commands drew with (textures, materials, cameras) is not kept past them
        Array.Clear(_commands, 0, CommandCount);
        VertexCount = IndexCount = CommandCount = StencilLevel = 0;
        CommandVersion++;
        MarkAllChanged();
    }

    private int _peakVertices, _peakIndices;

    /// Makes room, in a list just cleared, for the vertices and indices about to be added.
    internal void Prepare(int vertices, int indices)
    {
        System.Diagnostics.Debug.Assert(VertexCount == 0 && IndexCount == 0, "the draw list is not empty");
        BufferRoom.Ensure(ref _vertices, vertices, ref _peakVertices);
        BufferRoom.Ensure(ref _indices, indices, ref _peakIndices);
    }

    /// Gives back the room the buffers grew by and the largest list so far did not use.
    internal void TrimExcess()
    {
        BufferRoom.Trim(ref _vertices, VertexCount, ref _peakVertices);
        BufferRoom.Trim(ref _indices, IndexCount, ref _peakIndices);
    }

    /// Drops everything added after the given counts.
    internal void Truncate(int vertices, int indices, int commands)
    {
        VertexCount = Math.Min(VertexCount, vertices);
        IndexCount = Math.Min(IndexCount, indices);
        if (commands < CommandCount) Array.Clear(_commands, commands, CommandCount - commands);
        CommandCount = Math.Min(CommandCount, commands);
    }

    /// The vertices and indices written since the last call (ends exclusive; empty when the
    /// minimum is not below the maximum), and forgets them: what a backend that keeps its own
    /// copy of the list must upload again.
    public void TakeChanges(out int vertexMin, out int vertexMax, out int indexMin, out int indexMax)
    {
        vertexMin = _changedVertexMin;
        vertexMax = Math.Min(_changedVertexMax, VertexCount);
        indexMin = _changedIndexMin;
        indexMax = Math.Min(_changedIndexMax, IndexCount);
        _changedVertexMin = _changedIndexMin = int.MaxValue;
        _changedVertexMax = _changedIndexMax = 0;
    }

    private void MarkAllChanged()
    {
        _changedVertexMin = _changedIndexMin = 0;
        _changedVertexMax = _changedIndexMax = int.MaxValue;
    }

    /// The vertices from <paramref name="start"/>, to be rewritten in place (marked as changed).
    internal Span<DrawVertex> RewriteVertices(int start, int count)
    {
        _changedVertexMin = Math.Min(_changedVertexMin, start);
        _changedVertexMax = Math.Max(_changedVertexMax, start + count);
        return _vertices.AsSpan(start, count);
    }

    /// The indices from <paramref name="start"/>, to be rewritten in place (marked as changed).
    internal Span<int> RewriteIndices(int start, int count)
    {
        _changedIndexMin = Math.Min(_changedIndexMin, start);
        _changedIndexMax = Math.Max(_changedIndexMax, start + count);
        return _indices.AsSpan(start, count);
    }

    /// Marks what follows the given counts as new (the part drawn again every frame).
    internal void MarkTailChanged(int vertices, int indices)
    {
        CommandVersion++;
        _changedVertexMin = Math.Min(_changedVertexMin, vertices);
        _changedVertexMax = int.MaxValue;
        _changedIndexMin = Math.Min(_changedIndexMin, indices);
        _changedIndexMax = int.MaxValue;
    }

    /// Fills a rectangle with a colour.
    public void AddClear(Rect area, Color color)
    {
        EnsureCommands();
        _commands[CommandCount++] = new DrawCommand { Kind = DrawCommandKind.Clear, Clip = area, HasClip = true, ClearColor = color };
    }

    /// Draws the 3D world through a camera (the backend draws the camera's visible renderers).
    public void AddWorld(Camera camera)
    {
        EnsureCommands();
        _commands[CommandCount++] = new DrawCommand { Kind = DrawCommandKind.World, Clip = camera.PixelRect, HasClip = true, Camera = camera };
    }

    /// Reserves room for more vertices and indices; answers the index of the first new vertex.
    public int BeginGeometry(int vertices, int indices)
    {
        if (VertexCount + vertices > _vertices.Length) Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, VertexCount + vertices));
        if (IndexCount + indices > _indices.Length) Array.Resize(ref _indices, Math.Max(_indices.Length * 2, IndexCount + indices));
        return VertexCount;
    }

    /// Hands out room for <paramref name="vertices"/> vertices and <paramref name="indices"/>
    /// indices to be written in place; answers the index of the first new vertex.
    public int Reserve(int vertices, int indices, out Span<DrawVertex> vertexSpan, out Span<int> indexSpan)
    {
        var first = BeginGeometry(vertices, indices);
        vertexSpan = _vertices.AsSpan(VertexCount, vertices);
        indexSpan = _indices.AsSpan(IndexCount, indices);
        VertexCount += vertices;
        IndexCount += indices;
        return first;
    }

    public void AddVertex(Vector2 position, Vector2 uv, Color color, int codepoint = 0)
    {
        if (VertexCount == _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        ref var v = ref _vertices[VertexCount++];
        v.Position = position;
        v.Uv = uv;
        v.Rgba = ColorBytes.Pack(color);
        v.Codepoint = codepoint;
    }

    /// Adds an index, relative to the vertex <paramref name="baseVertex"/>.
    public void AddIndex(int baseVertex, int index)
    {
        if (IndexCount == _indices.Length) Array.Resize(ref _indices, _indices.Length * 2);
        _indices[IndexCount++] = baseVertex + index;
    }

    /// Closes the indices added since <paramref name="indexStart"/> into a command, merged with the
    /// previous one when it draws with the same state.
    public void Submit(DrawCommandKind kind, int indexStart, Texture2D? texture, Material? material, Font? font, Rect clip, bool hasClip)
    {
        var count = IndexCount - indexStart;
        if (count <= 0) return;
        if (CommandCount > 0)
        {
            ref var last = ref _commands[CommandCount - 1];
            if (last.Kind == kind && ReferenceEquals(last.Texture, texture) && ReferenceEquals(last.Material, material)
                && ReferenceEquals(last.Font, font) && last.HasClip == hasClip && (!hasClip || last.Clip == clip)
                && last.StencilLevel == StencilLevel && last.IndexStart + last.IndexCount == indexStart)
            {
                last.IndexCount += count;
                return;
            }
        }
        EnsureCommands();
        _commands[CommandCount++] = new DrawCommand
        {
            Kind = kind, Texture = texture, Material = material, Font = font, Clip = clip, HasClip = hasClip,
            IndexStart = indexStart, IndexCount = count, StencilLevel = StencilLevel,
        };
    }

    /// Writes the triangles of the given indices (already in the list) into the stencil as a mask
    /// of level <paramref name="level"/>, inside the clip when there is one; what is submitted
    /// next draws at that level.
    public void PushStencil(int indexStart, int indexCount, Texture2D? texture, Rect clip, bool hasClip, int level)
    {
        AddStencil(DrawCommandKind.StencilPush, indexStart, indexCount, texture, clip, hasClip, level);
        StencilLevel = level;
    }

    /// Takes a mask pushed with the same arguments out of the stencil again; what is submitted
    /// next draws at the level below.
    public void PopStencil(int indexStart, int indexCount, Texture2D? texture, Rect clip, bool hasClip, int level)
    {
        AddStencil(DrawCommandKind.StencilPop, indexStart, indexCount, texture, clip, hasClip, level);
        StencilLevel = level - 1;
    }

    private void AddStencil(DrawCommandKind kind, int indexStart, int indexCount, Texture2D? texture, Rect clip, bool hasClip, int level)
    {
        EnsureCommands();
        _commands[CommandCount++] = new DrawCommand
        {
            Kind = kind, Texture = texture, Clip = clip, HasClip = hasClip, IndexStart = indexStart, IndexCount = indexCount,
            StencilLevel = level,
        };
    }

    /// Adds a quad (lower-left, upper-left, upper-right, lower-right) as one command.
    public void AddQuad(Vector2 min, Vector2 max, Color color, Texture2D? texture = null, Rect clip = default, bool hasClip = false)
    {
        var start = IndexCount;
        var b = BeginGeometry(4, 6);
        AddVertex(min, new Vector2(0, 0), color);
        AddVertex(new Vector2(min.X, max.Y), new Vector2(0, 1), color);
        AddVertex(max, new Vector2(1, 1), color);
        AddVertex(new Vector2(max.X, min.Y), new Vector2(1, 0), color);
        AddIndex(b, 0); AddIndex(b, 1); AddIndex(b, 2); AddIndex(b, 2); AddIndex(b, 3); AddIndex(b, 0);
        Submit(DrawCommandKind.Triangles, start, texture, null, null, clip, hasClip);
    }

    private void EnsureCommands()
    {
        if (CommandCount == _commands.Length) Array.Resize(ref _commands, _commands.Length * 2);
    }
}
