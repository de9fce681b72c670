using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using System.Runtime.CompilerServices;

namespace PulseDrill.Desktop.Rendering;

/// <summary>
/// Collects the triangles of the 2D draws (design pixels, a texture or none) and sends them in as
/// few draw calls as painter's order allows (<see cref="DrawOrder"/>): at <see cref="Flush"/>, all
/// of them in one upload into a vertex buffer of its own, then one call per run, plain runs through
/// the colour-only shader and textured runs through raylib's. Whatever changes how the following
/// draws land (scissor, blending, the 3D pass, raylib's own drawing) flushes first. Nothing here
/// touches the GL until the first flush, so shapes can be built without a window.
/// </summary>
public sealed class DrawQueue : IDisposable
{
    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    public struct Vertex
    {
        public float X, Y, Z, U, V;
        public uint Rgba;
    }

    private const int VertexBytes = 24;
    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;
    private const int PositionAttribute = 0, TexCoordAttribute = 1, ColorAttribute = 3;
    /// <summary>Depth of every 2D vertex: the middle of the pixel projection's depth range.</summary>
    private const float Depth = -0.5f;

    /// <summary>Room for the busiest screens from the start, so that no run grows the arrays mid-way.</summary>
    private const int InitialVertices = 32768;

    private Vertex[] _vertices = new Vertex[InitialVertices];
    private Vertex[] _ordered = new Vertex[InitialVertices];
    private int _vertexCount;
    private (int start, int count)[] _spans = new (int, int)[256];
    private readonly DrawOrder _order = new();
    private readonly List<(uint key, int first, int count)> _calls = new(32);

    private bool _open, _mergeable, _grouping;
    private uint _openKey;
    private int _openStart;
    private float _minX, _minY, _maxX, _maxY;
    private Vector4? _openOpaque;
    /// <summary>The open draw was started by <see cref="BeginOpaque"/> and takes the next plain draw.</summary>
    private bool _reserved;

    private uint _vao, _vbo;
    private int _capacity, _gpuOffset;
    private bool _glTried, _glReady;
    private Shader? _flat;

    /// <summary>Draw calls, uploads and vertices sent since the last <see cref="NewFrame"/> (for the frame figures).</summary>
    public int DrawCalls, Flushes, VerticesSent;

    /// <summary>The colour-only shader for plain runs (null: raylib's shader with the white texture).</summary>
    public void UseFlatShader(Shader? shader) => _flat = shader;

    /// <summary>Starts a frame's drawing: the vertex buffer is filled from its start again.</summary>
    public void NewFrame()
    {
        _gpuOffset = 0;
        DrawCalls = Flushes = VerticesSent = 0;
    }

    /// <summary>
    /// Starts a draw of this texture (0: plain colour). Inside a group, draws of one texture in a
    /// row are one draw to the order (a label's glyphs), which keeps the ordering cheap.
    /// </summary>
    public void Begin(uint textureId)
    {
        if (_open && (_mergeable || _reserved) && textureId == _openKey)
        {
            _reserved = false;
            return;
        }
        Close();
        _open = true;
        _mergeable = _grouping;
        _openKey = textureId;
        _openStart = _vertexCount;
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

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Put(float x, float y, float u, float v, uint rgba)
    {
        if (_vertexCount == _vertices.Length) Grow();
        ref var vertex = ref _vertices[_vertexCount++];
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
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Grow() => Array.Resize(ref _vertices, _vertices.Length * 2);

    public static uint Pack(byte r, byte g, byte b, byte a) => r | (uint)g << 8 | (uint)b << 16 | (uint)a << 24;

    private void Close()
    {
        if (!_open) return;
        _open = false;
        _reserved = false;
        int count = _vertexCount - _openStart;
        if (count == 0) return;
        int item = _order.Count;
        if (item == _spans.Length) Array.Resize(ref _spans, item * 2);
        _spans[item] = (_openStart, count);
        _order.Add(_openKey, new Vector4(_minX, _minY, _maxX, _maxY), _openOpaque);
    }

    /// <summary>
    /// The queued vertices in draw order, with the draw calls (key, first vertex, vertex count)
    /// they go out in; the queue is then empty.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public ReadOnlySpan<Vertex> Take(List<(uint key, int first, int count)> calls)
    {
        Close();
        calls.Clear();
        if (_ordered.Length < _vertexCount) _ordered = new Vertex[_vertices.Length];
        _order.Build();
        int n = 0;
        for (int r = 0; r < _order.RunCount; r++)
        {
            int first = n;
            for (int i = _order.FirstOf(r); i >= 0; i = _order.NextInRun(i))
            {
                var (start, count) = _spans[i];
                var covering = _order.CoveringBoxes(i);
                if (covering.IsEmpty)
                {
                    Array.Copy(_vertices, start, _ordered, n, count);
                    n += count;
                    continue;
                }
                for (int v = start; v + 2 < start + count; v += 3)
                {
                    if (Covered(v, covering)) continue;
                    _ordered[n++] = _vertices[v];
                    _ordered[n++] = _vertices[v + 1];
                    _ordered[n++] = _vertices[v + 2];
                }
            }
            if (n > first) calls.Add((_order.KeyOf(r), first, n - first));
        }
        _order.Clear();
        _vertexCount = 0;
        return _ordered.AsSpan(0, n);
    }

    /// <summary>Whether the triangle starting at vertex <paramref name="v"/> lies wholly inside one of the boxes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool Covered(int v, ReadOnlySpan<Vector4> boxes)
    {
        ref readonly var a = ref _vertices[v];
        ref readonly var b = ref _vertices[v + 1];
        ref readonly var c = ref _vertices[v + 2];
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
        var vertices = Take(_calls);
        Flushes++;
        VerticesSent += vertices.Length;
        if (!EnsureBuffer(vertices.Length)) { Immediate(vertices); return; }
        Upload(vertices);
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        uint shader = 0;
        Rlgl.EnableVertexArray(_vao);
        Rlgl.ActiveTextureSlot(0);
        foreach (var (key, first, count) in _calls)
        {
            uint program = Resolve(key, out int* locs, out uint texture);
            if (program != shader)
            {
                shader = program;
                Rlgl.EnableShader(program);
                Uniforms(locs, mvp);
            }
            Rlgl.EnableTexture(texture);
            Rlgl.DrawVertexArray(_gpuOffset + first, count);
            DrawCalls++;
        }
        _gpuOffset += vertices.Length;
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

    /// <summary>A vertex array of our own, with room for this many more vertices this frame; false where the GL has none.</summary>
    private unsafe bool EnsureBuffer(int vertices)
    {
        if (!_glTried)
        {
            _glTried = true;
            _vao = Rlgl.LoadVertexArray();
            _glReady = _vao != 0;
        }
        if (!_glReady) return false;
        if (_gpuOffset + vertices <= _capacity) return true;
        if (vertices <= _capacity)
        {
            _gpuOffset = 0;
            return true;
        }
        int capacity = Math.Max(vertices, Math.Max(_capacity * 2, 65536));
        Rlgl.EnableVertexArray(_vao);
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        _vbo = Rlgl.LoadVertexBuffer(null, capacity * VertexBytes, true);
        Rlgl.SetVertexAttribute(PositionAttribute, 3, GlFloat, false, VertexBytes, 0);
        Rlgl.EnableVertexAttribute(PositionAttribute);
        Rlgl.SetVertexAttribute(TexCoordAttribute, 2, GlFloat, false, VertexBytes, 12);
        Rlgl.EnableVertexAttribute(TexCoordAttribute);
        Rlgl.SetVertexAttribute(ColorAttribute, 4, GlUnsignedByte, true, VertexBytes, 20);
        Rlgl.EnableVertexAttribute(ColorAttribute);
        Rlgl.DisableVertexArray();
        _capacity = capacity;
        _gpuOffset = 0;
        return true;
    }

    private unsafe void Upload(ReadOnlySpan<Vertex> vertices)
    {
        fixed (Vertex* p = vertices)
            Rlgl.UpdateVertexBuffer(_vbo, p, vertices.Length * VertexBytes, _gpuOffset * VertexBytes);
    }

    /// <summary>Without a vertex array of our own: the same calls through raylib's batch.</summary>
    private void Immediate(ReadOnlySpan<Vertex> vertices)
    {
        const int Piece = 3 * 1024; // whole triangles, well inside raylib's batch
        foreach (var (key, first, count) in _calls)
        {
            for (int i = first; i < first + count; i++)
            {
                if ((i - first) % Piece == 0)
                {
                    if (i > first) Shapes.End();
                    Shapes.Begin(Math.Min(Piece, first + count - i), key);
                }
                var v = vertices[i];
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
        if (_vao != 0) Rlgl.UnloadVertexArray(_vao);
        _vbo = _vao = 0;
        _glTried = _glReady = false;
        _capacity = 0;
    }
}
