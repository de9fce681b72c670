using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace PulseDrill.Desktop.Rendering;

/// <summary>
/// Collects the triangles of the 2D draws (design pixels, a texture or none) and sends them in as
/// few draw calls as painter's order allows (<see cref="DrawOrder"/>): at <see cref="Flush"/>, all
/// of them in one upload into a vertex buffer and an index buffer of its own, then one call per
/// run, plain runs through the colour-only shader and textured runs through raylib's. A corner that
/// several triangles of a shape share (a fan's first point, a quad's diagonal) is one vertex they
/// index: without a GPU every vertex is shaded on the CPU, so each one saved counts. Whatever
/// changes how the following draws land (scissor, blending, the 3D pass, raylib's own drawing)
/// flushes first. Nothing here touches the GL until the first flush, so shapes can be built
/// without a window.
/// </summary>
public sealed class DrawQueue : IDisposable
{
    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    public struct Vertex
    {
        public float X, Y, Z, U, V;
        public uint Rgba;
    }

    private const int VertexBytes = 24, IndexBytes = 2;
    /// <summary>A call's indices are 16-bit, counted from its own first vertex.</summary>
    private const int MaxCallVertices = ushort.MaxValue + 1;
    /// <summary>An open draw this large is closed and a new one begun, so that every draw fits one call.</summary>
    private const int MaxDrawVertices = MaxCallVertices / 2;
    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401, GlUnsignedShort = 0x1403, GlTriangles = 0x0004;
    private const int PositionAttribute = 0, TexCoordAttribute = 1, ColorAttribute = 3;
    /// <summary>Depth of every 2D vertex: the middle of the pixel projection's depth range.</summary>
    private const float Depth = -0.5f;

    /// <summary>Room for the busiest screens from the start, so that no run grows the arrays mid-way.</summary>
    private const int InitialVertices = 32768;

    private Vertex[] _vertices = new Vertex[InitialVertices];
    private Vertex[] _ordered = new Vertex[InitialVertices];
    private int _vertexCount;
    /// <summary>The triangles: three positions in <see cref="_vertices"/> each.</summary>
    private int[] _indices = new int[InitialVertices * 2];
    private ushort[] _orderedIndices = new ushort[InitialVertices * 2];
    private int _indexCount;
    private (int vertexStart, int vertexCount, int indexStart, int indexCount)[] _spans = new (int, int, int, int)[256];
    private readonly DrawOrder _order = new();
    private readonly List<DrawCall> _calls = new(32);

    /// <summary>
    /// One draw call: its key (texture, 0 plain), its indices [FirstIndex, FirstIndex + IndexCount)
    /// of the sent indices, which count from sent vertex <see cref="BaseVertex"/>.
    /// </summary>
    public readonly record struct DrawCall(uint Key, int FirstIndex, int IndexCount, int BaseVertex);

    private bool _open, _mergeable, _grouping;
    private uint _openKey;
    private int _openStart, _openIndexStart;
    private float _minX, _minY, _maxX, _maxY;
    private Vector4? _openOpaque;
    /// <summary>The open draw was started by <see cref="BeginOpaque"/> and takes the next plain draw.</summary>
    private bool _reserved;

    private uint _vao, _vbo, _ebo;
    private unsafe delegate* unmanaged<int, int, int, void*, int, void> _drawBaseVertex;
    /// <summary>The vertex the attributes point at now (they are our vertex array's state); -1 when not set.</summary>
    private int _pointedAt = -1;
    private int _capacity, _gpuOffset, _indexCapacity, _gpuIndexOffset;
    private bool _glTried, _glReady;
    private Shader? _flat;

    /// <summary>Draw calls, uploads, and vertices and triangles sent since the last <see cref="NewFrame"/> (for the frame figures).</summary>
    public int DrawCalls, Flushes, VerticesSent, TrianglesSent;

    /// <summary>The colour-only shader for plain runs (null: raylib's shader with the white texture).</summary>
    public void UseFlatShader(Shader? shader) => _flat = shader;

    /// <summary>Starts a frame's drawing: the vertex buffer is filled from its start again.</summary>
    public void NewFrame()
    {
        _gpuOffset = _gpuIndexOffset = 0;
        DrawCalls = Flushes = VerticesSent = TrianglesSent = 0;
    }

    /// <summary>
    /// Starts a draw of this texture (0: plain colour). Inside a group, draws of one texture in a
    /// row are one draw to the order (a label's glyphs), which keeps the ordering cheap.
    /// </summary>
    public void Begin(uint textureId)
    {
        if (_open && (_mergeable || _reserved) && textureId == _openKey && _vertexCount - _openStart < MaxDrawVertices)
        {
            _reserved = false;
            return;
        }
        Close();
        _open = true;
        _mergeable = _grouping;
        _openKey = textureId;
        _openStart = _vertexCount;
        _openIndexStart = _indexCount;
        _minX = _minY = float.MaxValue;
        _maxX = _maxY = float.MinValue;
        _openOpaque = null;
    }

    /// <summary>
    /// Starts a plain draw that covers <paramref name="opaque"/> (pixels) with an opaque colour in
    /// the ordinary blending: draws given before it that lie wholly inside are left out.
    /// </summary>
    public void BeginOpaque(Vector4 opaque)
    {
        Close();
        Begin(0);
        _mergeable = false;
        _reserved = true;
        _openOpaque = opaque;
    }

    public void BeginGroup()
    {
        Close();
        _grouping = true;
    }

    public void EndGroup()
    {
        Close();
        _grouping = false;
    }

    /// <summary>A vertex of the open draw; its position, for <see cref="Triangle"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int PutVertex(float x, float y, float u, float v, uint rgba)
    {
        if (_vertexCount == _vertices.Length) GrowVertices();
        int at = _vertexCount++;
        ref var vertex = ref _vertices[at];
        vertex.X = x;
        vertex.Y = y;
        vertex.Z = Depth;
        vertex.U = u;
        vertex.V = v;
        vertex.Rgba = rgba;
        if (x < _minX) _minX = x;
        if (x > _maxX) _maxX = x;
        if (y < _minY) _minY = y;
        if (y > _maxY) _maxY = y;
        return at;
    }

    /// <summary>A triangle of three vertices of the open draw.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Triangle(int a, int b, int c)
    {
        if (_indexCount + 3 > _indices.Length) GrowIndices();
        _indices[_indexCount] = a;
        _indices[_indexCount + 1] = b;
        _indices[_indexCount + 2] = c;
        _indexCount += 3;
    }

    /// <summary>Two triangles (a, b, c) and (a, c, d) over four new vertices given in that order.</summary>
    public void Quad(int a)
    {
        Triangle(a, a + 1, a + 2);
        Triangle(a, a + 2, a + 3);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void GrowVertices() => Array.Resize(ref _vertices, _vertices.Length * 2);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void GrowIndices() => Array.Resize(ref _indices, _indices.Length * 2);

    public static uint Pack(byte r, byte g, byte b, byte a) => r | (uint)g << 8 | (uint)b << 16 | (uint)a << 24;

    private void Close()
    {
        if (!_open) return;
        _open = false;
        _reserved = false;
        int count = _vertexCount - _openStart, indices = _indexCount - _openIndexStart;
        if (indices == 0)
        {
            _vertexCount = _openStart; // vertices no triangle uses
            return;
        }
        int item = _order.Count;
        if (item == _spans.Length) Array.Resize(ref _spans, item * 2);
        _spans[item] = (_openStart, count, _openIndexStart, indices);
        _order.Add(_openKey, new Vector4(_minX, _minY, _maxX, _maxY), _openOpaque);
    }

    /// <summary>
    /// The queued vertices in draw order and the triangles' indices, with the draw calls they go
    /// out in; the queue is then empty. A call's indices count from its own first vertex.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public ReadOnlySpan<Vertex> Take(List<DrawCall> calls, out ReadOnlySpan<ushort> indices)
    {
        Close();
        calls.Clear();
        if (_ordered.Length < _vertexCount) _ordered = new Vertex[_vertices.Length];
        if (_orderedIndices.Length < _indexCount) _orderedIndices = new ushort[_indices.Length];
        _order.Build();
        int n = 0, m = 0;
        for (int r = 0; r < _order.RunCount; r++)
        {
            uint key = _order.KeyOf(r);
            int firstIndex = m, baseVertex = n;
            for (int i = _order.FirstOf(r); i >= 0; i = _order.NextInRun(i))
            {
                var (start, count, indexStart, indexCount) = _spans[i];
                if (n + count - baseVertex > MaxCallVertices)
                {
                    if (m > firstIndex) calls.Add(new DrawCall(key, firstIndex, m - firstIndex, baseVertex));
                    firstIndex = m;
                    baseVertex = n;
                }
                Array.Copy(_vertices, start, _ordered, n, count);
                int shift = n - baseVertex - start;
                var covering = _order.CoveringBoxes(i);
                if (covering.IsEmpty)
                {
                    for (int k = indexStart; k < indexStart + indexCount; k++) _orderedIndices[m++] = (ushort)(_indices[k] + shift);
                }
                else
                {
                    for (int k = indexStart; k + 2 < indexStart + indexCount; k += 3)
                    {
                        if (Covered(k, covering)) continue;
                        _orderedIndices[m++] = (ushort)(_indices[k] + shift);
                        _orderedIndices[m++] = (ushort)(_indices[k + 1] + shift);
                        _orderedIndices[m++] = (ushort)(_indices[k + 2] + shift);
                    }
                }
                n += count;
            }
            if (m > firstIndex) calls.Add(new DrawCall(key, firstIndex, m - firstIndex, baseVertex));
        }
        _order.Clear();
        _vertexCount = _indexCount = 0;
        indices = _orderedIndices.AsSpan(0, m);
        return _ordered.AsSpan(0, n);
    }

    /// <summary>Whether the triangle at index <paramref name="k"/> lies wholly inside one of the boxes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool Covered(int k, ReadOnlySpan<Vector4> boxes)
    {
        ref readonly var a = ref _vertices[_indices[k]];
        ref readonly var b = ref _vertices[_indices[k + 1]];
        ref readonly var c = ref _vertices[_indices[k + 2]];
        var box = new Vector4(MathF.Min(a.X, MathF.Min(b.X, c.X)), MathF.Min(a.Y, MathF.Min(b.Y, c.Y)),
            MathF.Max(a.X, MathF.Max(b.X, c.X)), MathF.Max(a.Y, MathF.Max(b.Y, c.Y)));
        foreach (var o in boxes)
            if (DrawOrder.Inside(box, o)) return true;
        return false;
    }

    /// <summary>Whether draws are waiting.</summary>
    public bool Pending => _vertexCount > 0;

    /// <summary>Sends what is queued; raylib's own batch goes first, so the two keep their order.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public unsafe void Flush()
    {
        Close();
        if (_vertexCount == 0) return;
        Rlgl.DrawRenderBatchActive();
        var vertices = Take(_calls, out var indices);
        Flushes++;
        VerticesSent += vertices.Length;
        TrianglesSent += indices.Length / 3;
        if (!EnsureBuffers(vertices.Length, indices.Length)) { Immediate(vertices, indices); return; }
        Rlgl.EnableVertexArray(_vao);
        Upload(vertices, indices);
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        uint shader = 0;
        Rlgl.ActiveTextureSlot(0);
        foreach (var call in _calls)
        {
            uint program = Resolve(call.Key, out int* locs, out uint texture);
            if (program != shader)
            {
                shader = program;
                Rlgl.EnableShader(program);
                Uniforms(locs, mvp);
            }
            int first = _gpuOffset + call.BaseVertex, firstIndex = _gpuIndexOffset + call.FirstIndex;
            // With a base vertex the attributes stay where they are; otherwise they move to the call's first vertex.
            int pointAt = _drawBaseVertex != null ? 0 : first;
            if (pointAt != _pointedAt)
            {
                PointAttributes(pointAt);
                _pointedAt = pointAt;
            }
            Rlgl.EnableTexture(texture);
            if (_drawBaseVertex != null) _drawBaseVertex(GlTriangles, call.IndexCount, GlUnsignedShort, (void*)((long)firstIndex * IndexBytes), first);
            else Rlgl.DrawVertexArrayElements(firstIndex, call.IndexCount, null);
            DrawCalls++;
        }
        _gpuOffset += vertices.Length;
        _gpuIndexOffset += indices.Length;
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    /// <summary>The shader program, its uniform locations and the texture a run of this key is drawn with.</summary>
    private unsafe uint Resolve(uint key, out int* locs, out uint texture)
    {
        if (key == 0 && _flat is { } flat)
        {
            locs = flat.Locs;
            texture = Rlgl.GetTextureIdDefault();
            return flat.Id;
        }
        locs = Rlgl.GetShaderLocsDefault();
        texture = key != 0 ? key : Shapes.PlainTexture;
        return Rlgl.GetShaderIdDefault();
    }

    private static unsafe void Uniforms(int* locs, Matrix4x4 mvp)
    {
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], mvp);
        int diffuse = locs[(int)ShaderLocationIndex.ColorDiffuse];
        if (diffuse >= 0)
        {
            var white = new Vector4(1, 1, 1, 1);
            Rlgl.SetUniform(diffuse, &white, (int)ShaderUniformDataType.Vec4, 1);
        }
        int sampler = locs[(int)ShaderLocationIndex.MapAlbedo];
        if (sampler >= 0)
        {
            int unit = 0;
            Rlgl.SetUniform(sampler, &unit, (int)ShaderUniformDataType.Int, 1);
        }
    }

    /// <summary>
    /// A vertex array of our own with room for this many more vertices and indices this frame
    /// (both buffers start again from their beginning when either is full); false where the GL has none.
    /// </summary>
    private unsafe bool EnsureBuffers(int vertices, int indices)
    {
        if (!_glTried)
        {
            _glTried = true;
            _vao = Rlgl.LoadVertexArray();
            _glReady = _vao != 0;
            _drawBaseVertex = _glReady ? DrawElementsBaseVertex() : null;
        }
        if (!_glReady) return false;
        if (_gpuOffset + vertices <= _capacity && _gpuIndexOffset + indices <= _indexCapacity) return true;
        _gpuOffset = _gpuIndexOffset = 0;
        if (vertices <= _capacity && indices <= _indexCapacity) return true;
        Rlgl.EnableVertexArray(_vao);
        if (vertices > _capacity)
        {
            int capacity = Math.Max(vertices, Math.Max(_capacity * 2, 65536));
            if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
            _vbo = Rlgl.LoadVertexBuffer(null, capacity * VertexBytes, true);
            _pointedAt = -1;
            Rlgl.EnableVertexAttribute(PositionAttribute);
            Rlgl.EnableVertexAttribute(TexCoordAttribute);
            Rlgl.EnableVertexAttribute(ColorAttribute);
            _capacity = capacity;
        }
        if (indices > _indexCapacity)
        {
            int capacity = Math.Max(indices, Math.Max(_indexCapacity * 2, 131072));
            if (_ebo != 0) Rlgl.UnloadVertexBuffer(_ebo);
            // Made while our vertex array is bound, so the index buffer is the array's own.
            _ebo = Rlgl.LoadVertexBufferElement(null, capacity * IndexBytes, true);
            _indexCapacity = capacity;
        }
        Rlgl.DisableVertexArray();
        return true;
    }

    /// <summary>
    /// glDrawElementsBaseVertex (OpenGL 3.2 and later) from the libGL.so.1 the window's context came
    /// from, or null. Without it each call's first vertex is reached by moving the attributes, which
    /// makes the GL check the vertex layout again at the next draw: without a GPU that costs a
    /// noticeable part of each call.
    /// </summary>
    private static unsafe delegate* unmanaged<int, int, int, void*, int, void> DrawElementsBaseVertex()
    {
        if (Rlgl.GetVersion() is not (GlVersion.OpenGl33 or GlVersion.OpenGl43)) return null;
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl) || !NativeLibrary.TryGetExport(gl, "glDrawElementsBaseVertex", out var draw)) return null;
        return (delegate* unmanaged<int, int, int, void*, int, void>)draw;
    }

    /// <summary>Points the vertex attributes at the buffer's vertex <paramref name="first"/>, where a call's indices start counting.</summary>
    private void PointAttributes(int first)
    {
        Rlgl.EnableVertexBuffer(_vbo);
        int at = first * VertexBytes;
        Rlgl.SetVertexAttribute(PositionAttribute, 3, GlFloat, false, VertexBytes, at);
        Rlgl.SetVertexAttribute(TexCoordAttribute, 2, GlFloat, false, VertexBytes, at + 12);
        Rlgl.SetVertexAttribute(ColorAttribute, 4, GlUnsignedByte, true, VertexBytes, at + 20);
    }

    /// <summary>Writes the vertices and indices after what this frame already sent (our vertex array bound).</summary>
    private unsafe void Upload(ReadOnlySpan<Vertex> vertices, ReadOnlySpan<ushort> indices)
    {
        fixed (Vertex* p = vertices)
            Rlgl.UpdateVertexBuffer(_vbo, p, vertices.Length * VertexBytes, _gpuOffset * VertexBytes);
        fixed (ushort* p = indices)
            Rlgl.UpdateVertexBufferElements(_ebo, p, indices.Length * IndexBytes, _gpuIndexOffset * IndexBytes);
    }

    /// <summary>Without a vertex array of our own: the same triangles through raylib's batch.</summary>
    private void Immediate(ReadOnlySpan<Vertex> vertices, ReadOnlySpan<ushort> indices)
    {
        const int Piece = 3 * 1024; // whole triangles, well inside raylib's batch
        foreach (var call in _calls)
        {
            int first = call.FirstIndex, end = first + call.IndexCount;
            for (int i = first; i < end; i++)
            {
                if ((i - first) % Piece == 0)
                {
                    if (i > first) Shapes.End();
                    Shapes.Begin(Math.Min(Piece, end - i), call.Key);
                }
                var v = vertices[call.BaseVertex + indices[i]];
                Rlgl.Color4ub((byte)v.Rgba, (byte)(v.Rgba >> 8), (byte)(v.Rgba >> 16), (byte)(v.Rgba >> 24));
                Rlgl.TexCoord2f(v.U, v.V);
                Rlgl.Vertex2f(v.X, v.Y);
            }
            Shapes.End();
            DrawCalls++;
        }
    }

    public void Dispose()
    {
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        if (_ebo != 0) Rlgl.UnloadVertexBuffer(_ebo);
        if (_vao != 0) Rlgl.UnloadVertexArray(_vao);
        _vbo = _ebo = _vao = 0;
        _glTried = _glReady = false;
        _pointedAt = -1;
        _capacity = _indexCapacity = 0;
    }
}
