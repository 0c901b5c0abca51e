using System.Numerics;
using Rl = Raylib_cs;
using static Raylib_cs.Raylib;

namespace Torvane.Engine.Raylib;

/// <summary>
/// Draws the frame's UI commands in order over the 3D view, in window pixels: rectangles (rounded, ellipse,
/// outline, rotated, partly filled), sprites (uploaded once per sprite version) and texts.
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

    public void Draw(UiDrawList list, int frame)
    {
        _frame = frame;
        _fonts.BeginFrame(frame);
        if (list.Count == 0) return;
        // The UI is flat and two-sided: flush what is queued, then draw without culling or depth.
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.DisableBackfaceCulling();
        Rl.Rlgl.DisableDepthTest();
        for (int i = 0; i < list.Count; i++)
        {
            ref var c = ref list[i];
            if (c.Kind == UiCommandKind.Text) _text.Draw(c);
            else DrawRect(c);
        }
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.EnableBackfaceCulling();
        if (frame % 600 == 0) SweepTextures();
    }

    private void DrawRect(in UiCommand c)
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
        if (tris.Count == 0) return;

        if (rotated)
        {
            var ctr = c.Rect.Center;
            Rl.Rlgl.PushMatrix();
            Rl.Rlgl.Translatef(ctr.X, ctr.Y, 0);
            Rl.Rlgl.Rotatef(c.Rotation, 0, 0, 1);
            Rl.Rlgl.Translatef(-ctr.X, -ctr.Y, 0);
        }
        var col = SceneRenderer.ToRl(c.Color);
        float invW = 1f / rect.Width, invH = 1f / rect.Height;
        // Triangles go into raylib's quad batch as quads with a repeated last corner, as raylib's own shapes do,
        // so textured and untextured pieces share one batch mode. The colour is sent only when a corner's alpha
        // differs from the one before, and texture coordinates only for a sprite (the default texture is white
        // everywhere): each is a call into the native library, per corner.
        bool textured = c.Sprite != null;
        Rl.Rlgl.SetTexture(textureId);
        Rl.Rlgl.Begin(Rl.DrawMode.Quads);
        _lastAlpha = -1;
        for (int i = 0; i + 2 < tris.Count; i += 3)
        {
            Corner(tris[i], rect, invW, invH, col, textured);
            Corner(tris[i + 1], rect, invW, invH, col, textured);
            Corner(tris[i + 2], rect, invW, invH, col, textured);
            Corner(tris[i + 2], rect, invW, invH, col, textured);
        }
        Rl.Rlgl.End();
        Rl.Rlgl.SetTexture(0);
        if (rotated) Rl.Rlgl.PopMatrix();
    }

    private int _lastAlpha = -1;

    /// <summary>One vertex: <paramref name="p"/> is window pixels and, in z, the factor on the colour's alpha.</summary>
    private void Corner(Vector3 p, RectF rect, float invW, float invH, Rl.Color col, bool textured)
    {
        int alpha = (int)(col.A * Math.Clamp(p.Z, 0f, 1f) + 0.5f);
        if (alpha != _lastAlpha)
        {
            Rl.Rlgl.Color4ub(col.R, col.G, col.B, (byte)alpha);
            _lastAlpha = alpha;
        }
        if (textured) Rl.Rlgl.TexCoord2f((p.X - rect.X) * invW, (p.Y - rect.Y) * invH);
        Rl.Rlgl.Vertex2f(p.X, p.Y);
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
        foreach (var e in _textures.Values) UnloadTexture(e.Texture);
        _textures.Clear();
        _fonts.Dispose();
    }
}
