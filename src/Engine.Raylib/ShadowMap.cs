using System.Numerics;
using Rl = Raylib_cs;
using static Raylib_cs.Raylib;

namespace Torvane.Engine.Raylib;

/// <summary>
/// The sun's shadow map: a depth texture the casters near the focus are drawn into from the light (see
/// <see cref="ShadowBox"/>), which the lit program then samples with a 3x3 filtered comparison. Made once; when the
/// driver cannot give a depth framebuffer (or the depth program does not compile) <see cref="TryCreate"/> says why and
/// the scene is drawn without shadows.
/// </summary>
internal sealed unsafe class ShadowMap : IDisposable
{
    /// <summary>
    /// Texels a side: 2.9 cm texels over the course's 30 m square (see <see cref="ShadowBox.FitToView"/>), with the
    /// 3x3 filter's edge ramping over about three of them. Under software GL the map's own size costs little (768
    /// texels saved 7 % of the shadows' work); the filter's texel reads are most of it.
    /// </summary>
    public const int Size = 1024;

    private readonly uint _framebuffer, _depth;
    private readonly Rl.Shader _program;
    private Rl.Material _material;
    private bool _disposed;

    /// <summary>The box of the last <see cref="Begin"/>.</summary>
    public ShadowBox Box { get; private set; }

    /// <summary>The depth texture, for binding to the lit program.</summary>
    public Rl.Texture2D Texture => new() { Id = _depth, Width = Size, Height = Size, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedGrayscale };

    private ShadowMap(uint framebuffer, uint depth, Rl.Shader program)
    {
        _framebuffer = framebuffer; _depth = depth; _program = program;
        _material = LoadMaterialDefault();
        _material.Shader = program;
    }

    /// <summary>The map, or null and the reason when the driver cannot make it.</summary>
    public static ShadowMap? TryCreate(out string? reason)
    {
        reason = null;
        var program = LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        if (!IsShaderValid(program) || program.Id == Rl.Rlgl.GetShaderIdDefault())
        {
            reason = "the shadow depth program did not compile";
            return null;
        }
        uint depth = Rl.Rlgl.LoadTextureDepth(Size, Size, false);
        uint fbo = depth != 0 ? Rl.Rlgl.LoadFramebuffer() : 0;
        if (fbo != 0)
        {
            Rl.Rlgl.FramebufferAttach(fbo, depth, Rl.FramebufferAttachType.Depth, Rl.FramebufferAttachTextureType.Texture2D, 0);
            if (Rl.Rlgl.FramebufferComplete(fbo)) return new ShadowMap(fbo, depth, program);
        }
        reason = depth == 0 ? "no depth texture" : fbo == 0 ? "no framebuffer" : "the depth framebuffer is incomplete";
        // Unloading the framebuffer deletes the depth texture attached to it.
        if (fbo != 0) Rl.Rlgl.UnloadFramebuffer(fbo);
        else if (depth != 0) Rl.Rlgl.UnloadTexture(depth);
        UnloadShader(program);
        return null;
    }

    /// <summary>Starts drawing casters into the map from the light, over <paramref name="box"/>.</summary>
    public void Begin(ShadowBox box)
    {
        Box = box;
        BeginTextureMode(new Rl.RenderTexture2D { Id = _framebuffer, Texture = Texture, Depth = Texture });
        ClearBackground(Rl.Color.White);
        // Raylib's matrices are column-vector; the box's are row-vector, so the same memory is the transpose.
        Rl.Rlgl.SetMatrixProjection(Matrix4x4.Transpose(Box.Projection));
        Rl.Rlgl.SetMatrixModelView(Matrix4x4.Transpose(Box.View));
        Rl.Rlgl.EnableDepthTest();
    }

    /// <summary>One caster; <paramref name="world"/> in raylib's (column-vector) form.</summary>
    public void Draw(Rl.Mesh mesh, Matrix4x4 world) => DrawMesh(mesh, _material, world);

    /// <summary>Ends the depth pass and gives the window back to the scene.</summary>
    public void End()
    {
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.DisableDepthTest();
        EndTextureMode();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _material.Shader = new Rl.Shader { Id = Rl.Rlgl.GetShaderIdDefault(), Locs = Rl.Rlgl.GetShaderLocsDefault() };
        UnloadMaterial(_material);
        UnloadShader(_program);
        Rl.Rlgl.UnloadFramebuffer(_framebuffer); // and the depth texture attached to it
    }
}
