using System.Numerics;
using Rl = Raylib_cs;
using static Raylib_cs.Raylib;

namespace Torvane.Engine.Raylib;

/// <summary>
/// Draws the frame's UI commands in order over the 3D view, in window pixels: rectangles (rounded, ellipse,
/// outline, rotated, partly filled), sprites (uploaded once per sprite version) and texts. Rectangles reach the
/// GPU as one vertex buffer a frame, drawn in runs with raylib's default program; texts use raylib's text calls.
/// </summary>
internal sealed unsafe class UiRenderer : IDisposable
{
    private readonly UiGeometry _geometry = new();
    private readonly FontCache _fonts;
    private readonly TextLayout _text;
    private readonly Dictionary<Sprite, (int Version, Rl.Texture2D Texture, int LastUsed)> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<Sprite> _stale = new();
    private int _frame;

    public FontCache Fonts => _fonts;

    public UiRenderer()
    {
        _fonts = new FontCache();
        _text = new TextLayout(_fonts);
    }

    /// <summary>One UI corner as the GPU reads it: window pixels (z fixed), texture coordinates, RGBA bytes.</summary>
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential, Pack = 1)]
    private struct Vertex
    {
        public float X, Y, Z, U, V;
        public byte R, G, B, A;
    }

    private const int Stride = 24;
    /// <summary>OpenGL's codes for the attribute component types.</summary>
    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;
    /// <summary>Depth of every UI corner: inside the 2D projection's clip range (0 to -1), which the depth test ignores.</summary>
    private const float Depth = -0.5f;

    private Vertex[] _vertices = new Vertex[4096];
    private int _vertexCount;
    /// <summary>The frame's UI in order: a run of rectangle triangles on one texture (Text null), or a text command's index.</summary>
    private readonly List<(int First, int Count, uint Texture, int Text)> _runs = new();
    private uint _vao, _vbo;
    private int _vboCapacity;

    public void Draw(UiDrawList list, int frame)
    {
        _frame = frame;
        _fonts.BeginFrame(frame);
        if (list.Count == 0) return;
        // Every rectangle's triangles go into one vertex array, uploaded once and drawn in runs of one texture:
        // a call into the native library per run rather than per corner. Texts go through raylib's own batch in
        // between, so the commands still paint in their order.
        _vertexCount = 0;
        _runs.Clear();
        for (int i = 0; i < list.Count; i++)
        {
            ref var c = ref list[i];
            if (c.Kind == UiCommandKind.Text) _runs.Add((0, 0, 0, i));
            else AddRect(c);
        }
        if (_vertexCount > 0) Upload();

        // The UI is flat and two-sided: flush what is queued, then draw without culling or depth.
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.DisableBackfaceCulling();
        Rl.Rlgl.DisableDepthTest();
        bool queued = false;
        foreach (var run in _runs)
        {
            if (run.Count == 0) { _text.Draw(list[run.Text]); queued = true; continue; }
            if (queued) { Rl.Rlgl.DrawRenderBatchActive(); queued = false; }
            DrawRun(run.First, run.Count, run.Texture);
        }
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.EnableBackfaceCulling();
        if (frame % 600 == 0) SweepTextures();
    }

    private void AddRect(in UiCommand c)
    {
        var rect = c.Rect;
        if (!(rect.Width > 0 && rect.Height > 0)) return;
        uint textureId = Rl.Rlgl.GetTextureIdDefault();
        if (c.Sprite != null)
        {
            var tex = Texture(c.Sprite);
            textureId = tex.Id;
            if (c.PreserveAspect) rect = FitAspect(rect, c.Sprite.Width, c.Sprite.Height);
        }
        bool rotated = MathF.Abs(c.Rotation) > 0.01f;
        _geometry.Build(c, rect, smooth: rotated || c.Ellipse || c.Radius > 0.5f);
        var tris = _geometry.Triangles;
        int count = tris.Count / 3 * 3;
        if (count == 0) return;
        if (_vertexCount + count > _vertices.Length) Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, _vertexCount + count));

        // A rotation (degrees, clockwise on screen as y runs down) turns the corners about the command's centre.
        var ctr = c.Rect.Center;
        float rad = c.Rotation * MathF.PI / 180f, cos = rotated ? MathF.Cos(rad) : 1f, sin = rotated ? MathF.Sin(rad) : 0f;
        var col = SceneRenderer.ToRl(c.Color);
        float invW = 1f / rect.Width, invH = 1f / rect.Height;
        bool textured = c.Sprite != null;
        for (int i = 0; i < count; i++)
        {
            var p = tris[i];
            ref var v = ref _vertices[_vertexCount + i];
            if (rotated)
            {
                float dx = p.X - ctr.X, dy = p.Y - ctr.Y;
                v.X = ctr.X + dx * cos - dy * sin;
                v.Y = ctr.Y + dx * sin + dy * cos;
            }
            else { v.X = p.X; v.Y = p.Y; }
            v.Z = Depth;
            // Texture coordinates follow the corner before it is turned, as the sprite turns with the rectangle.
            v.U = textured ? (p.X - rect.X) * invW : 0f;
            v.V = textured ? (p.Y - rect.Y) * invH : 0f;
            v.R = col.R; v.G = col.G; v.B = col.B;
            v.A = (byte)(int)(col.A * Math.Clamp(p.Z, 0f, 1f) + 0.5f);
        }
        // Consecutive rectangles on one texture share a run.
        if (_runs.Count > 0 && _runs[^1].Count > 0 && _runs[^1].Texture == textureId && _runs[^1].First + _runs[^1].Count == _vertexCount)
            _runs[^1] = (_runs[^1].First, _runs[^1].Count + count, textureId, -1);
        else _runs.Add((_vertexCount, count, textureId, -1));
        _vertexCount += count;
    }

    /// <summary>Sends the frame's corners to the GPU, growing the buffer (and its vertex array) when they outgrow it.</summary>
    private void Upload()
    {
        fixed (Vertex* data = _vertices)
        {
            if (_vertexCount > _vboCapacity)
            {
                if (_vao != 0) { Rl.Rlgl.UnloadVertexArray(_vao); Rl.Rlgl.UnloadVertexBuffer(_vbo); }
                _vboCapacity = _vertices.Length;
                var locs = Rl.Rlgl.GetShaderLocsDefault();
                _vao = Rl.Rlgl.LoadVertexArray();
                Rl.Rlgl.EnableVertexArray(_vao);
                _vbo = Rl.Rlgl.LoadVertexBuffer(data, _vboCapacity * Stride, true);
                uint position = (uint)locs[(int)Rl.ShaderLocationIndex.VertexPosition];
                uint texcoord = (uint)locs[(int)Rl.ShaderLocationIndex.VertexTexcoord01];
                uint color = (uint)locs[(int)Rl.ShaderLocationIndex.VertexColor];
                Rl.Rlgl.SetVertexAttribute(position, 3, GlFloat, false, Stride, 0);
                Rl.Rlgl.EnableVertexAttribute(position);
                Rl.Rlgl.SetVertexAttribute(texcoord, 2, GlFloat, false, Stride, 12);
                Rl.Rlgl.EnableVertexAttribute(texcoord);
                Rl.Rlgl.SetVertexAttribute(color, 4, GlUnsignedByte, true, Stride, 20);
                Rl.Rlgl.EnableVertexAttribute(color);
                Rl.Rlgl.DisableVertexArray();
            }
            else Rl.Rlgl.UpdateVertexBuffer(_vbo, data, _vertexCount * Stride, 0);
        }
    }

    /// <summary>Draws corners [first, first + count) of the uploaded array with raylib's default program, as its batch would.</summary>
    private void DrawRun(int first, int count, uint texture)
    {
        var locs = Rl.Rlgl.GetShaderLocsDefault();
        Rl.Rlgl.EnableShader(Rl.Rlgl.GetShaderIdDefault());
        Rl.Rlgl.SetUniformMatrix(locs[(int)Rl.ShaderLocationIndex.MatrixMvp],
            Rl.Raymath.MatrixMultiply(Rl.Rlgl.GetMatrixModelview(), Rl.Rlgl.GetMatrixProjection()));
        var white = new System.Numerics.Vector4(1, 1, 1, 1);
        Rl.Rlgl.SetUniform(locs[(int)Rl.ShaderLocationIndex.ColorDiffuse], &white, (int)Rl.ShaderUniformDataType.Vec4, 1);
        int slot = 0;
        Rl.Rlgl.SetUniform(locs[(int)Rl.ShaderLocationIndex.MapAlbedo], &slot, (int)Rl.ShaderUniformDataType.Int, 1);
        Rl.Rlgl.ActiveTextureSlot(0);
        Rl.Rlgl.EnableTexture(texture);
        Rl.Rlgl.EnableVertexArray(_vao);
        Rl.Rlgl.DrawVertexArray(first, count);
        Rl.Rlgl.DisableVertexArray();
        Rl.Rlgl.DisableTexture();
        Rl.Rlgl.DisableShader();
    }

    /// <summary>The largest rectangle of the sprite's aspect ratio centred in <paramref name="r"/>.</summary>
    internal static RectF FitAspect(RectF r, int width, int height)
    {
        float aspect = (float)width / height;
        if (r.Width / r.Height > aspect)
        {
            float w = r.Height * aspect;
            return new RectF(r.X + (r.Width - w) / 2, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new RectF(r.X, r.Y + (r.Height - h) / 2, r.Width, h);
    }

    private Rl.Texture2D Texture(Sprite s)
    {
        if (_textures.TryGetValue(s, out var e) && e.Version == s.Version)
        {
            _textures[s] = (e.Version, e.Texture, _frame);
            return e.Texture;
        }
        Rl.Texture2D tex;
        fixed (byte* px = s.Pixels)
        {
            if (e.Texture.Id != 0 && e.Texture.Width == s.Width && e.Texture.Height == s.Height)
            {
                // Same size: new pixels into the same texture.
                UpdateTexture(e.Texture, px);
                _textures[s] = (s.Version, e.Texture, _frame);
                return e.Texture;
            }
            if (e.Texture.Id != 0) UnloadTexture(e.Texture);
            var img = new Rl.Image { Data = px, Width = s.Width, Height = s.Height, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };
            tex = LoadTextureFromImage(img);
        }
        SetTextureFilter(tex, Rl.TextureFilter.Bilinear);
        SetTextureWrap(tex, Rl.TextureWrap.Clamp);
        _textures[s] = (s.Version, tex, _frame);
        return tex;
    }

    private void SweepTextures()
    {
        foreach (var (s, e) in _textures) if (_frame - e.LastUsed > 600 || e.LastUsed > _frame) _stale.Add(s);
        foreach (var s in _stale) { UnloadTexture(_textures[s].Texture); _textures.Remove(s); }
        _stale.Clear();
    }

    public void Dispose()
    {
        if (_vao != 0) { Rl.Rlgl.UnloadVertexArray(_vao); Rl.Rlgl.UnloadVertexBuffer(_vbo); _vao = _vbo = 0; }
        foreach (var e in _textures.Values) UnloadTexture(e.Texture);
        _textures.Clear();
        _fonts.Dispose();
    }
}
