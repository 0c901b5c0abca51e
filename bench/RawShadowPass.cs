using System.Numerics;
using Rl = Raylib_cs;
using static Raylib_cs.Raylib;

namespace Torvane.Bench;

/// <summary>
/// The raw loop's own shadow map, written with raylib's calls and raymath alone: a 1024-texel depth texture on a
/// framebuffer, the sun's orthographic view of a square 0.6 of <see cref="RawPicture.ShadowDistance"/> either side
/// of a point ahead of the focus along the view (centre snapped to whole texels, twice that depth towards the sun and
/// beyond), drawn with a positions-only program. The lit program (the game's, copied) samples it.
/// </summary>
internal sealed unsafe class RawShadowPass : IDisposable
{
    public const int Size = 1024;

    private readonly uint _fbo, _depth;
    private readonly Rl.Shader _program;
    private Rl.Material _material;

    /// <summary>World to the light's clip space in raylib's (column-vector) form; world metres per texel; depth range in metres.</summary>
    public Matrix4x4 LightViewProjection { get; private set; }
    public float Texel { get; private set; }
    public float Depth { get; private set; }

    public Rl.Texture2D Texture => new() { Id = _depth, Width = Size, Height = Size, Mipmaps = 1 };

    public RawShadowPass()
    {
        _program = LoadShaderFromMemory(RawShaders.DepthVertex, RawShaders.DepthFragment);
        if (_program.Id == Rl.Rlgl.GetShaderIdDefault()) throw new InvalidOperationException("the raw loop's depth program did not compile");
        _depth = Rl.Rlgl.LoadTextureDepth(Size, Size, false);
        _fbo = Rl.Rlgl.LoadFramebuffer();
        Rl.Rlgl.FramebufferAttach(_fbo, _depth, Rl.FramebufferAttachType.Depth, Rl.FramebufferAttachTextureType.Texture2D, 0);
        if (!Rl.Rlgl.FramebufferComplete(_fbo)) throw new InvalidOperationException("the raw loop's depth framebuffer is incomplete");
        _material = LoadMaterialDefault();
        _material.Shader = _program;
    }

    /// <summary>The point the shadowed square is centred on (world metres) and its half-width (metres), of the last Begin.</summary>
    public Vector3 Centre { get; private set; }
    public float Radius { get; private set; }

    /// <summary>
    /// Starts the depth pass for light travelling along <paramref name="direction"/>: the square 0.6 of
    /// <paramref name="distance"/> either side, centred a quarter of it ahead of <paramref name="focus"/> along the view's
    /// horizontal direction <paramref name="viewForward"/> (on the focus when the view looks straight down).
    /// </summary>
    public void Begin(Vector3 direction, Vector3 focus, Vector3 viewForward, float distance)
    {
        var dir = Vector3.Normalize(direction);
        var ahead = new Vector3(viewForward.X, 0, viewForward.Z);
        float len = Rl.Raymath.Vector3Length(ahead);
        ahead = len > 1e-3f && float.IsFinite(len) ? Rl.Raymath.Vector3Scale(ahead, 1f / len) : Vector3.Zero;
        Centre = Rl.Raymath.Vector3Add(focus, Rl.Raymath.Vector3Scale(ahead, 0.25f * distance));
        Radius = 0.6f * distance;
        float radius = Radius;
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var view = Rl.Raymath.MatrixLookAt(Vector3.Zero, dir, up);
        Texel = 2f * radius / Size;
        var c = Rl.Raymath.Vector3Transform(Centre, view);
        double x = Math.Round(c.X / Texel) * Texel, y = Math.Round(c.Y / Texel) * Texel, d = -c.Z;
        var projection = Rl.Raymath.MatrixOrtho(x - radius, x + radius, y - radius, y + radius, d - 2 * radius, d + 2 * radius);
        Depth = 4f * radius;
        LightViewProjection = Rl.Raymath.MatrixMultiply(view, projection);
        BeginTextureMode(new Rl.RenderTexture2D { Id = _fbo, Texture = Texture, Depth = Texture });
        ClearBackground(Rl.Color.White);
        Rl.Rlgl.SetMatrixProjection(projection);
        Rl.Rlgl.SetMatrixModelView(view);
        Rl.Rlgl.EnableDepthTest();
    }

    public void Draw(Rl.Mesh mesh, Matrix4x4 world) => DrawMesh(mesh, _material, world);

    public void End()
    {
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.DisableDepthTest();
        EndTextureMode();
    }

    public void Dispose()
    {
        _material.Shader = new Rl.Shader { Id = Rl.Rlgl.GetShaderIdDefault(), Locs = Rl.Rlgl.GetShaderLocsDefault() };
        UnloadMaterial(_material);
        UnloadShader(_program);
        Rl.Rlgl.UnloadFramebuffer(_fbo); // deletes the depth texture attached to it too
    }
}
