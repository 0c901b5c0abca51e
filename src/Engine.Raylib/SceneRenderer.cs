using System.Numerics;
using Rl = Raylib_cs;
using static Raylib_cs.Raylib;

namespace Torvane.Engine.Raylib;

/// <summary>
/// Draws the 3D part of a frame: static batches and moving meshes through one lit program, then the sky
/// dome where they left the view empty, then see-through meshes far to near (blended, without depth writes).
/// When the frame's sun casts shadows, the opaque casters near the focus are first drawn into the sun's shadow map
/// (see <see cref="ShadowMap"/>), which the lit program samples for the sun's share of each pixel.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private readonly Rl.Shader _lit;
    private Rl.Material _material;
    private readonly SkyDome _sky;
    private readonly StaticBatches _static = new();
    private readonly MeshCache _meshes = new();

    private readonly int _locEmission, _locUnlit, _locLightDir, _locLightColor, _locAmbient, _locViewPos;
    private readonly int _locSkyFog, _locSkyZenith, _locSkyHorizon, _locSkyGround;
    private readonly int _locFogOn, _locFogColor, _locFogStart, _locFogEnd, _locPointCount, _locPointPos, _locPointColor, _locPointRange;
    private readonly Vector3[] _pointPos = new Vector3[Shaders.MaxPointLights];
    private readonly Vector3[] _pointColor = new Vector3[Shaders.MaxPointLights];
    private readonly float[] _pointRange = new float[Shaders.MaxPointLights];
    private readonly int _locShadowOn, _locLightVP, _locShadowOffset, _locShadowSize, _locShadowBias;
    private ShadowMap? _shadow;
    private bool _shadowTried;
    private Vector3 _lastEmission = new(-1);
    private int _lastUnlit = -1;

    /// <summary>Draw calls of the last frame (meshes only, the shadow pass's included).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Whether the last frame drew real shadows (asked for, and the shadow map could be made).</summary>
    public bool ShadowsDrawn { get; private set; }

    public SceneRenderer()
    {
        _lit = LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        if (!IsShaderValid(_lit) || _lit.Id == Rl.Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the lighting shader did not compile (GLSL 330 needed)");
        _lit.Locs[(int)Rl.ShaderLocationIndex.MatrixModel] = GetShaderLocation(_lit, "matModel");
        _lit.Locs[(int)Rl.ShaderLocationIndex.MatrixNormal] = GetShaderLocation(_lit, "matNormal");
        _locEmission = GetShaderLocation(_lit, "emission");
        _locUnlit = GetShaderLocation(_lit, "unlit");
        _locLightDir = GetShaderLocation(_lit, "lightDir");
        _locLightColor = GetShaderLocation(_lit, "lightColor");
        _locAmbient = GetShaderLocation(_lit, "ambient");
        _locViewPos = GetShaderLocation(_lit, "viewPos");
        _locFogOn = GetShaderLocation(_lit, "fogOn");
        _locFogColor = GetShaderLocation(_lit, "fogColor");
        _locFogStart = GetShaderLocation(_lit, "fogStart");
        _locFogEnd = GetShaderLocation(_lit, "fogEnd");
        _locSkyFog = GetShaderLocation(_lit, "skyFog");
        _locSkyZenith = GetShaderLocation(_lit, "skyZenith");
        _locSkyHorizon = GetShaderLocation(_lit, "skyHorizon");
        _locSkyGround = GetShaderLocation(_lit, "skyGround");
        _locPointCount = GetShaderLocation(_lit, "pointCount");
        _locPointPos = GetShaderLocation(_lit, "pointPos");
        _locPointColor = GetShaderLocation(_lit, "pointColor");
        _locPointRange = GetShaderLocation(_lit, "pointRange");
        _locShadowOn = GetShaderLocation(_lit, "shadowOn");
        _locLightVP = GetShaderLocation(_lit, "lightVP");
        _locShadowOffset = GetShaderLocation(_lit, "shadowOffset");
        _locShadowSize = GetShaderLocation(_lit, "shadowSize");
        _locShadowBias = GetShaderLocation(_lit, "shadowBias");
        // Raylib binds material map i to texture unit i and sets the sampler at Locs[MapAlbedo + i]: map 1 is the shadow map.
        _lit.Locs[(int)Rl.ShaderLocationIndex.MapAlbedo + 1] = GetShaderLocation(_lit, "shadowMap");
        _material = LoadMaterialDefault();
        _material.Shader = _lit;
        _sky = new SkyDome();
    }

    public void Draw(RenderFrame f)
    {
        DrawCalls = 0;
        if (!f.HasCamera)
        {
            ClearBackground(ToRl(f.Background));
            return;
        }
        var forward = SafeNormalize(f.CameraForward, Vector3.UnitZ);
        var up = SafeNormalize(f.CameraUp, Vector3.UnitY);
        bool sky = f.Clear == CameraClear.Sky;
        ClearBackground(ToRl(sky ? f.Settings.Sky.Horizon : f.Background));

        _static.Update(f);
        _meshes.BeginFrame(f.FrameIndex);
        ShadowsDrawn = f.Shadows && f.LightIntensity > 0 && DrawShadowPass(f);

        float near = f.Near > 0 ? f.Near : 0.1f;
        float far = f.Far > near ? f.Far : near + 1000f;
        Rl.Rlgl.SetClipPlanes(near, far);
        var cam = new Rl.Camera3D
        {
            Position = f.CameraPosition,
            Target = f.CameraPosition + forward,
            Up = up,
            FovY = f.FieldOfView > 0 ? f.FieldOfView : 60f,
            Projection = Rl.CameraProjection.Perspective,
        };
        BeginMode3D(cam);
        SetFrameUniforms(f);
        SetSkyFog(f, sky);
        SetShadowUniforms();

        // Static batches carry their colours in the vertices.
        SetMaterialColor(Color.White);
        foreach (var b in _static.Batches)
        {
            if (!b.Group.Visible) continue;
            SetSurface(b.Emission, b.Unlit);
            foreach (var part in b.Parts) { DrawMesh(part, _material, Matrix4x4.Identity); DrawCalls++; }
        }
        var dyn = f.Dynamic;
        for (int i = 0; i < dyn.Count; i++) DrawItem(dyn[i]);

        // The sky after the opaque scene: the depth test leaves only the uncovered pixels to it.
        if (sky) _sky.Draw(f.Settings.Sky, f.CameraPosition, far);

        if (f.Transparent.Count > 0)
        {
            Rl.Rlgl.DrawRenderBatchActive();
            Rl.Rlgl.DisableDepthMask();
            var tr = f.Transparent;
            for (int i = 0; i < tr.Count; i++) DrawItem(tr[i]);
            Rl.Rlgl.DrawRenderBatchActive();
            Rl.Rlgl.EnableDepthMask();
        }
        EndMode3D();
        _meshes.EndFrame();
    }

    private void DrawItem(in DrawItem item)
    {
        if (item.Mesh == null) return;
        var parts = _meshes.Get(item.Mesh);
        if (parts.Count == 0) return;
        SetMaterialColor(item.Color);
        SetSurface(item.Emission, item.Unlit);
        // Raylib's matrices are column-vector; the engine's are row-vector, so the same memory is the transpose.
        var world = Matrix4x4.Transpose(item.World);
        for (int p = 0; p < parts.Count; p++) { DrawMesh(parts[p], _material, world); DrawCalls++; }
    }

    /// <summary>
    /// Draws the opaque casters round the frame's shadow focus into the shadow map: the static batches whose box
    /// comes within reach of the shadowed box, and the moving meshes drawn this frame that are shaded and near it.
    /// False when the map cannot be made (said once in the log; the scene is then drawn without shadows).
    /// </summary>
    private bool DrawShadowPass(RenderFrame f)
    {
        if (_shadow == null)
        {
            if (_shadowTried) return false;
            _shadowTried = true;
            _shadow = ShadowMap.TryCreate(out var reason);
            if (_shadow == null) { Log.Warning($"shadows off: {reason}"); return false; }
        }
        var box = ShadowBox.FitToView(SafeNormalize(f.LightDirection, -Vector3.UnitY), f.ShadowFocus, f.CameraForward, f.ShadowDistance, ShadowMap.Size);
        float radius = box.Radius;
        var focus = box.Centre;
        // Casters up to twice the radius from the square's centre: the box reaches that far towards the sun.
        var reach = new Vector3(2f * radius);
        Vector3 lo = focus - reach, hi = focus + reach;
        _shadow.Begin(box);
        foreach (var b in _static.Batches)
        {
            var g = b.Group;
            if (b.Unlit || g.Max.X < lo.X || g.Min.X > hi.X || g.Max.Y < lo.Y || g.Min.Y > hi.Y || g.Max.Z < lo.Z || g.Min.Z > hi.Z) continue;
            foreach (var part in b.Parts) { _shadow.Draw(part, Matrix4x4.Identity); DrawCalls++; }
        }
        var dyn = f.Dynamic;
        float reachSq = 4f * radius * radius;
        for (int i = 0; i < dyn.Count; i++)
        {
            var item = dyn[i];
            if (item.Mesh == null || item.Unlit || Vector3.DistanceSquared(item.World.Translation, focus) > reachSq) continue;
            var parts = _meshes.Get(item.Mesh);
            var world = Matrix4x4.Transpose(item.World);
            for (int p = 0; p < parts.Count; p++) { _shadow.Draw(parts[p], world); DrawCalls++; }
        }
        _shadow.End();
        return true;
    }

    /// <summary>Turns the lit program's shadow lookup on with this frame's map, or off.</summary>
    private void SetShadowUniforms()
    {
        ref var map = ref _material.Maps[(int)Rl.MaterialMapIndex.Albedo + 1];
        if (!ShadowsDrawn || _shadow == null)
        {
            SetShaderValue(_lit, _locShadowOn, 0, Rl.ShaderUniformDataType.Int);
            map.Texture = default;
            return;
        }
        var box = _shadow.Box;
        SetShaderValue(_lit, _locShadowOn, 1, Rl.ShaderUniformDataType.Int);
        SetShaderValueMatrix(_lit, _locLightVP, Matrix4x4.Transpose(box.ViewProjection));
        SetShaderValue(_lit, _locShadowSize, (float)ShadowMap.Size, Rl.ShaderUniformDataType.Float);
        // Receivers look up their shadow 2 texels out along their normal (less where they face the sun), and a
        // further texel of depth: the filter reaches 1.5 texels round the point, so it stays off the receiver's own
        // surface (no self-shadowing speckle on the lit faces), and 2 texels (6 cm) are too few to lift a shadow
        // off its caster's feet.
        SetShaderValue(_lit, _locShadowOffset, 2f * box.Texel, Rl.ShaderUniformDataType.Float);
        SetShaderValue(_lit, _locShadowBias, box.Texel / box.Depth, Rl.ShaderUniformDataType.Float);
        map.Texture = _shadow.Texture;
    }

    private void SetMaterialColor(Color c) => _material.Maps[(int)Rl.MaterialMapIndex.Albedo].Color = ToRl(c);

    private void SetSurface(Color emission, bool unlit)
    {
        var e = new Vector3(emission.R, emission.G, emission.B);
        if (e != _lastEmission) { SetShaderValue(_lit, _locEmission, e, Rl.ShaderUniformDataType.Vec3); _lastEmission = e; }
        int u = unlit ? 1 : 0;
        if (u != _lastUnlit) { SetShaderValue(_lit, _locUnlit, u, Rl.ShaderUniformDataType.Int); _lastUnlit = u; }
    }

    private void SetFrameUniforms(RenderFrame f)
    {
        var s = f.Settings;
        var lightDir = SafeNormalize(f.LightDirection, -Vector3.UnitY);
        var lc = new Vector3(f.LightColor.R, f.LightColor.G, f.LightColor.B) * f.LightIntensity;
        SetShaderValue(_lit, _locLightDir, lightDir, Rl.ShaderUniformDataType.Vec3);
        SetShaderValue(_lit, _locLightColor, lc, Rl.ShaderUniformDataType.Vec3);
        SetShaderValue(_lit, _locAmbient, new Vector3(s.Ambient.R, s.Ambient.G, s.Ambient.B), Rl.ShaderUniformDataType.Vec3);
        SetShaderValue(_lit, _locViewPos, f.CameraPosition, Rl.ShaderUniformDataType.Vec3);
        SetShaderValue(_lit, _locFogOn, s.Fog ? 1 : 0, Rl.ShaderUniformDataType.Int);
        SetShaderValue(_lit, _locFogColor, new Vector3(s.FogColor.R, s.FogColor.G, s.FogColor.B), Rl.ShaderUniformDataType.Vec3);
        SetShaderValue(_lit, _locFogStart, s.FogStart, Rl.ShaderUniformDataType.Float);
        SetShaderValue(_lit, _locFogEnd, s.FogEnd, Rl.ShaderUniformDataType.Float);
        int count = Math.Min(f.PointLights.Count, Shaders.MaxPointLights);
        for (int i = 0; i < count; i++)
        {
            var (pos, color, range, intensity) = f.PointLights[i];
            _pointPos[i] = pos;
            _pointColor[i] = new Vector3(color.R, color.G, color.B) * intensity;
            _pointRange[i] = range;
        }
        SetShaderValue(_lit, _locPointCount, count, Rl.ShaderUniformDataType.Int);
        if (count > 0)
        {
            fixed (Vector3* pp = _pointPos) SetShaderValueV(_lit, _locPointPos, pp, Rl.ShaderUniformDataType.Vec3, count);
            fixed (Vector3* pc = _pointColor) SetShaderValueV(_lit, _locPointColor, pc, Rl.ShaderUniformDataType.Vec3, count);
            fixed (float* pr = _pointRange) SetShaderValueV(_lit, _locPointRange, pr, Rl.ShaderUniformDataType.Float, count);
        }
        _lastEmission = new Vector3(-1);
        _lastUnlit = -1;
    }

    /// <summary>Fog takes the sky's gradient along each ray when the sky is drawn; otherwise the flat fog colour.</summary>
    private void SetSkyFog(RenderFrame f, bool sky)
    {
        var s = f.Settings.Sky;
        SetShaderValue(_lit, _locSkyFog, sky ? 1 : 0, Rl.ShaderUniformDataType.Int);
        SetShaderValue(_lit, _locSkyZenith, new Vector3(s.Zenith.R, s.Zenith.G, s.Zenith.B), Rl.ShaderUniformDataType.Vec3);
        SetShaderValue(_lit, _locSkyHorizon, new Vector3(s.Horizon.R, s.Horizon.G, s.Horizon.B), Rl.ShaderUniformDataType.Vec3);
        SetShaderValue(_lit, _locSkyGround, new Vector3(s.Ground.R, s.Ground.G, s.Ground.B), Rl.ShaderUniformDataType.Vec3);
    }

    internal static Vector3 SafeNormalize(Vector3 v, Vector3 fallback) =>
        v.LengthSquared() > 1e-12f && float.IsFinite(v.X + v.Y + v.Z) ? Vector3.Normalize(v) : fallback;

    internal static Rl.Color ToRl(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    public void Dispose()
    {
        _static.Dispose();
        _meshes.Dispose();
        _sky.Dispose();
        _shadow?.Dispose();
        // The material would unload its maps' textures: the shadow map is the shadow map's to unload.
        _material.Maps[(int)Rl.MaterialMapIndex.Albedo + 1].Texture = default;
        _material.Shader = new Rl.Shader { Id = Rl.Rlgl.GetShaderIdDefault(), Locs = Rl.Rlgl.GetShaderLocsDefault() };
        UnloadMaterial(_material);
        UnloadShader(_lit);
    }
}
