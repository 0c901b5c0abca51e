/*
 * Draws one RawPicture with direct raylib calls, either timed over many frames or once to read its
 * pixels back. The constructor needs an open window: it compiles the program, bakes still
 * geometry, casters and sky into GPU meshes, and fills the mesh, font and texture caches.
 * TimeFrames and Capture both go through Draw, which reads camera, light, moving items and UI from
 * the picture each frame and looks their resources up in those caches. The mesh builders gather
 * parallel lists of positions, normals and colours, which Upload turns into unindexed meshes.
 * Dispose must run while the window is still open.
 */
using System.Diagnostics;
using System.Numerics;
using Rl = Raylib_cs;
using static Raylib_cs.Raylib;

namespace Torvane.Bench;

/// <summary>
/// A plain raylib loop that draws a <see cref="RawPicture"/> in the open window with none of the game's code: it
/// uploads the meshes itself (the still ones merged in world space into a few meshes, one per look, as a careful
/// hand-written program would; each other mesh once), compiles its own copy of the lighting program, sets the same
/// light and fog (towards the sky's gradient along each ray), draws its own sky sphere with stars, sun glow and the
/// turning cloud layer after the opaque meshes, the see-through meshes blended far to near, and every UI rectangle
/// and text with raylib's stock shape and text calls. When the picture's sun casts shadows, each frame first draws
/// the casters near the shadow focus (the still ones merged once, the moving ones near it) into its own shadow map.
/// </summary>
internal sealed unsafe class RawCourseLoop : IDisposable
{
    /// <summary>
    /// Vertex limit of one uploaded mesh. It is a multiple of three (21845 triangles), so a mesh
    /// can fill up exactly and a split falls between triangles.
    /// </summary>
    private const int MaxVertices = 65535;

    /// <summary>
    /// Static items are read during construction and baked, so later changes to them don't show;
    /// the camera, light, Moving, SeeThrough and Ui are read again at each draw.
    /// </summary>
    private readonly RawPicture _p;
    private readonly Rl.Shader _lit;
    private Rl.Material _material, _skyMaterial;
    /// <summary>
    /// One entry per distinct emission and unlit flag, the two properties that are uniforms and so
    /// can't vary inside a draw call. The parts are already in world space.
    /// </summary>
    private readonly List<(Vector3 Emission, bool Unlit, List<Rl.Mesh> Parts)> _still = new();
    /// <summary>
    /// Keyed by object identity: items sharing one geometry object share its meshes, while two
    /// objects with equal contents are uploaded separately. The vertices stay in the geometry's own
    /// space.
    /// </summary>
    private readonly Dictionary<RawGeometry, List<Rl.Mesh>> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<Rl.Mesh> _sky = new(), _clouds = new();
    /// <summary>
    /// Keyed by the font size rounded to whole pixels and the weight; DrawUi must build the same
    /// key to find its font.
    /// </summary>
    private readonly Dictionary<(int Size, bool Bold), Rl.Font> _fonts = new();
    private readonly Dictionary<byte[], Rl.Texture2D> _pictures = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// True when the fonts were loaded from a file and are therefore Dispose's to unload; raylib's
    /// built-in font belongs to raylib.
    /// </summary>
    private readonly bool _ownFonts;
    /// <summary>
    /// Uniform locations, looked up once. A name that the linked program doesn't have gives -1, and
    /// raylib skips writes to that location.
    /// </summary>
    private readonly int _locEmission, _locUnlit, _locLightDir, _locLightColor, _locAmbient, _locViewPos;
    private readonly int _locFogOn, _locFogColor, _locFogStart, _locFogEnd, _locPointCount;
    private readonly int _locSkyFog, _locSkyZenith, _locSkyHorizon, _locSkyGround;
    private readonly int[] _locPointPos = new int[8], _locPointColor = new int[8], _locPointRange = new int[8];
    private readonly int _locShadowOn, _locLightVP, _locShadowOffset, _locShadowSize, _locShadowBias;
    /// <summary>
    /// Null when the picture has no shadows; Draw checks this, so turning Shadows on for such a
    /// picture changes nothing.
    /// </summary>
    private readonly RawShadowPass? _shadow;
    private readonly List<Rl.Mesh> _casters = new();

    /// <summary>Whether frames draw the shadows (when the picture has them); off draws the picture without.</summary>
    public bool Shadows { get; set; }

    /// <summary>
    /// Needs a live graphics context, since it compiles the program and uploads meshes and
    /// textures. The caches it fills are not extended later, so a geometry or UI picture added to
    /// the RawPicture afterwards would fail its lookup while drawing.
    /// </summary>
    public RawCourseLoop(RawPicture picture)
    {
        _p = picture;
        _lit = LoadShaderFromMemory(RawShaders.LitVertex, RawShaders.LitFragment);
        // On a compile or link failure raylib hands back its default shader instead of an error,
        // so comparing ids is how the failure is noticed.
        if (_lit.Id == Rl.Rlgl.GetShaderIdDefault()) throw new InvalidOperationException("the raw loop's lighting program did not compile");
        // DrawMesh fills the matrices itself and finds them through the shader's Locs table, so
        // they are registered there rather than kept in fields.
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
        // Each element of a uniform array has its own location, found by a name such as
        // "pointPos[3]". The count of 8 has to agree with the field arrays and with the cap in
        // SetLightAndFog.
        for (int i = 0; i < 8; i++)
        {
            _locPointPos[i] = GetShaderLocation(_lit, $"pointPos[{i}]");
            _locPointColor[i] = GetShaderLocation(_lit, $"pointColor[{i}]");
            _locPointRange[i] = GetShaderLocation(_lit, $"pointRange[{i}]");
        }
        _locShadowOn = GetShaderLocation(_lit, "shadowOn");
        _locLightVP = GetShaderLocation(_lit, "lightVP");
        _locShadowOffset = GetShaderLocation(_lit, "shadowOffset");
        _locShadowSize = GetShaderLocation(_lit, "shadowSize");
        _locShadowBias = GetShaderLocation(_lit, "shadowBias");
        // DrawMesh binds the texture of material map i to the sampler at MapAlbedo + i.
        // Registering shadowMap at slot 1 therefore pairs it with the texture that SetShadow puts
        // in map slot 1.
        _lit.Locs[(int)Rl.ShaderLocationIndex.MapAlbedo + 1] = GetShaderLocation(_lit, "shadowMap");
        _material = LoadMaterialDefault();
        _material.Shader = _lit;
        _skyMaterial = LoadMaterialDefault();
        if (picture.Shadows)
        {
            _shadow = new RawShadowPass();
            UploadCasters();
            Shadows = true;
        }

        UploadStill();
        foreach (var it in _p.Moving) UploadOnce(it.Geometry);
        foreach (var it in _p.SeeThrough) UploadOnce(it.Geometry);
        BuildSky();

        // Bold falls back to the regular face, so whenever regular is found both paths are
        // non-null. If just the bold file exists, regular stays null and all text uses the
        // built-in font.
        string? regular = FindFont(bold: false), bold = FindFont(bold: true) ?? regular;
        _ownFonts = regular != null;
        foreach (var u in _p.Ui)
        {
            if (u.Kind == RawUiKind.Text)
            {
                // A size of 17.6 gives the key 18. Sizes that round to zero or less get no font,
                // and DrawUi then skips their text.
                var key = ((int)MathF.Round(u.FontSize), u.Bold);
                if (key.Item1 > 0 && !_fonts.ContainsKey(key))
                    _fonts[key] = _ownFonts ? LoadFontEx((u.Bold ? bold : regular)!, key.Item1, null, 0) : GetFontDefault();
            }
            else if (u.Picture != null && !_pictures.ContainsKey(u.Picture))
            {
                // The pixels are pinned just for the upload, which copies them to the GPU. The
                // image must not be unloaded, because its data is the managed array and not memory
                // from raylib's allocator.
                fixed (byte* px = u.Picture)
                {
                    var img = new Rl.Image { Data = px, Width = u.PictureW, Height = u.PictureH, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };
                    var tex = LoadTextureFromImage(img);
                    SetTextureFilter(tex, Rl.TextureFilter.Bilinear);
                    _pictures[u.Picture] = tex;
                }
            }
        }
    }

    /// <summary>
    /// Draws the picture <paramref name="frames"/> times, unpaced; the milliseconds from one frame's end to the next.
    /// With <paramref name="modes"/> 2 the frames alternate in runs with shadows (as the picture has them) and without (see <see cref="WindowBench.ModeOf"/>).
    /// </summary>
    public double[] TimeFrames(int frames, bool withUi, int modes = 1)
    {
        var times = new double[frames];
        // The loop overwrites Shadows, so the caller's setting is kept here, both to restore it
        // and to stop mode 0 from turning on shadows that were off.
        bool asPictured = Shadows;
        long last = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
        {
            Shadows = asPictured && WindowBench.ModeOf(i, modes) == 0;
            BeginDrawing();
            Draw(withUi);
            EndDrawing();
            // Taken after EndDrawing, so a sample includes the buffer swap. Each interval starts
            // where the last one ended, so the samples add up to the whole run with no gaps.
            long now = Stopwatch.GetTimestamp();

            times[i] = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
            last = now;
        }
        // Puts the caller's setting back, since the last frame may have been one without shadows.
        Shadows = asPictured;
        return times;
    }

    /// <summary>Draws the picture once and reads the window's pixels back (RGBA, row 0 at the top).</summary>
    public Rl.Image Capture()
    {
        BeginDrawing();
        Draw(withUi: true);
        // Shapes and text wait in raylib's batch; without this flush the UI still queued there
        // would be missing from the pixels read next.
        Rl.Rlgl.DrawRenderBatchActive();
        // Read before EndDrawing, because the swap there leaves the contents of the back buffer
        // undefined. The caller owns the returned image and has to unload it.
        var image = LoadImageFromScreen();
        EndDrawing();
        return image;
    }

    /// <summary>
    /// Draws one frame between the caller's BeginDrawing and EndDrawing. The order matters: shadow
    /// map, opaque meshes, sky, blended meshes, then UI. The sky comes after the opaque meshes so
    /// that the depth test drops the part they hide, and before the see-through ones so that they
    /// blend over it.
    /// </summary>
    private void Draw(bool withUi)
    {
        var p = _p;
        bool shadows = Shadows && _shadow != null;
        if (shadows) DrawShadowPass();
        ClearBackground(Rgba(p.Sky ? p.Horizon : p.Background, 255));
        // Has to precede BeginMode3D, which builds the projection matrix from the clip planes in
        // force at that moment.
        Rl.Rlgl.SetClipPlanes(p.Near, p.Far);
        BeginMode3D(new Rl.Camera3D
        {
            Position = p.Eye, Target = p.Eye + p.Forward, Up = p.Up, FovY = p.FieldOfView, Projection = Rl.CameraProjection.Perspective,
        });
        SetLightAndFog();
        SetShadow(shadows);
        // Still meshes carry their item colour in their vertices, so the tint must be white;
        // otherwise the colour left by the last DrawItem of the previous frame would multiply into
        // them.
        SetColor(255, 255, 255, 255);
        foreach (var (emission, unlit, parts) in _still)
        {
            SetSurface(emission, unlit);
            foreach (var m in parts) DrawMesh(m, _material, Matrix4x4.Identity);
        }
        foreach (var it in p.Moving) DrawItem(it);
        if (p.Sky) DrawSky();
        if (p.SeeThrough.Count > 0)
        {
            // Batched vertices are drawn with the state in force at the flush, so the batch is
            // emptied before the depth mask changes in either direction.
            Rl.Rlgl.DrawRenderBatchActive();
            Rl.Rlgl.DisableDepthMask();
            // Drawn in list order with no sorting here, so the picture has to list them far to
            // near for the blending to come out right.
            foreach (var it in p.SeeThrough) DrawItem(it);
            Rl.Rlgl.DrawRenderBatchActive();
            Rl.Rlgl.EnableDepthMask();
        }
        EndMode3D();
        if (withUi) DrawUi();
    }

    /// <summary>
    /// Renders the depth map that the lit pass samples: first the merged still casters, then the
    /// shaded moving items near the focus. See-through items cast no shadow. It runs before the
    /// main camera is set up because it draws with the light's view.
    /// </summary>
    private void DrawShadowPass()
    {
        var p = _p;
        // Normalising a zero vector would give NaN, so a missing direction becomes straight down.
        // SetLightAndFog uses the same rule, which keeps shading and shadows in agreement.
        var dir = p.LightDirection.LengthSquared() > 1e-12f ? Vector3.Normalize(p.LightDirection) : -Vector3.UnitY;
        _shadow!.Begin(dir, p.ShadowFocus, p.Forward, p.ShadowDistance);
        foreach (var m in _casters) _shadow.Draw(m, Matrix4x4.Identity);
        // The distance test looks at an item's origin and not its extent, so the limit is twice
        // the radius: with a radius of 30, an item whose origin is 50 from the centre is still
        // drawn into the map.
        float reach = 2 * _shadow.Radius;
        foreach (var it in p.Moving)
        {
            if (it.Unlit || Vector3.Distance(it.World.Translation, _shadow.Centre) > reach) continue;
            var world = Matrix4x4.Transpose(it.World);
            foreach (var m in _meshes[it.Geometry]) _shadow.Draw(m, world);
        }
        _shadow.End();
    }

    /// <summary>
    /// Switches shadow sampling for the lit program. When off, map slot 1 is emptied as well, so
    /// DrawMesh has no shadow texture to bind, and the remaining uniforms keep their old values.
    /// </summary>
    private void SetShadow(bool on)
    {
        SetShaderValue(_lit, _locShadowOn, on ? 1 : 0, Rl.ShaderUniformDataType.Int);
        _material.Maps[(int)Rl.MaterialMapIndex.Albedo + 1].Texture = on ? _shadow!.Texture : default;
        if (!on) return;
        SetShaderValueMatrix(_lit, _locLightVP, _shadow!.LightViewProjection);
        SetShaderValue(_lit, _locShadowSize, (float)RawShadowPass.Size, Rl.ShaderUniformDataType.Float);
        // Offset and bias both scale with the size of a shadow texel, so they follow the map's
        // coverage. With a Texel of 0.05 and a Depth of 100 the offset is 0.1 and the bias 0.0005,
        // the latter being a fraction of the depth range.
        SetShaderValue(_lit, _locShadowOffset, 2f * _shadow.Texel, Rl.ShaderUniformDataType.Float);
        SetShaderValue(_lit, _locShadowBias, _shadow.Texel / _shadow.Depth, Rl.ShaderUniformDataType.Float);
    }

    /// <summary>
    /// Draws one item from its cached meshes. These were uploaded with a white tint, so the item's
    /// colour is applied through the material and one geometry can appear in many colours.
    /// </summary>
    private void DrawItem(in RawItem it)
    {
        SetColor(it.R, it.G, it.B, it.A);
        SetSurface(it.Emission, it.Unlit);
        var world = Matrix4x4.Transpose(it.World); // raylib's matrices are column-vector
        foreach (var m in _meshes[it.Geometry]) DrawMesh(m, _material, world);
    }

    /// <summary>
    /// Writes through the material's native map array, so the colour stays in force for later draws
    /// until the next call.
    /// </summary>
    private void SetColor(byte r, byte g, byte b, byte a) => _material.Maps[(int)Rl.MaterialMapIndex.Albedo].Color = new Rl.Color(r, g, b, a);

    /// <summary>
    /// Uniforms keep their values between draw calls, so both are set for each look or item;
    /// leaving one out would let the previous surface's value carry over.
    /// </summary>
    private void SetSurface(Vector3 emission, bool unlit)
    {
        SetShaderValue(_lit, _locEmission, emission, Rl.ShaderUniformDataType.Vec3);
        SetShaderValue(_lit, _locUnlit, unlit ? 1 : 0, Rl.ShaderUniformDataType.Int);
    }

    /// <summary>
    /// Uploads the values that hold for the whole frame. It runs once per Draw, before any lit
    /// mesh.
    /// </summary>
    private void SetLightAndFog()
    {
        var p = _p;
        var dir = p.LightDirection.LengthSquared() > 1e-12f ? Vector3.Normalize(p.LightDirection) : -Vector3.UnitY;
        SetShaderValue(_lit, _locLightDir, dir, Rl.ShaderUniformDataType.Vec3);
        SetShaderValue(_lit, _locLightColor, p.LightColor, Rl.ShaderUniformDataType.Vec3);
        SetShaderValue(_lit, _locAmbient, p.Ambient, Rl.ShaderUniformDataType.Vec3);
        SetShaderValue(_lit, _locViewPos, p.Eye, Rl.ShaderUniformDataType.Vec3);
        SetShaderValue(_lit, _locFogOn, p.Fog ? 1 : 0, Rl.ShaderUniformDataType.Int);
        SetShaderValue(_lit, _locFogColor, p.FogColor, Rl.ShaderUniformDataType.Vec3);
        SetShaderValue(_lit, _locFogStart, p.FogStart, Rl.ShaderUniformDataType.Float);
        SetShaderValue(_lit, _locFogEnd, p.FogEnd, Rl.ShaderUniformDataType.Float);
        // With a sky, fog takes the sky's colour along each ray; without one, the flat fog colour.
        SetShaderValue(_lit, _locSkyFog, p.Sky ? 1 : 0, Rl.ShaderUniformDataType.Int);
        SetShaderValue(_lit, _locSkyZenith, p.Zenith, Rl.ShaderUniformDataType.Vec3);
        SetShaderValue(_lit, _locSkyHorizon, p.Horizon, Rl.ShaderUniformDataType.Vec3);
        SetShaderValue(_lit, _locSkyGround, p.Ground, Rl.ShaderUniformDataType.Vec3);
        // The first eight point lights are used: a list of 11 sends 8, and a list of 2 sends 2
        // while the other slots keep their earlier values.
        int count = Math.Min(p.PointLights.Count, 8);
        SetShaderValue(_lit, _locPointCount, count, Rl.ShaderUniformDataType.Int);
        for (int i = 0; i < count; i++)
        {
            var (pos, color, range) = p.PointLights[i];
            SetShaderValue(_lit, _locPointPos[i], pos, Rl.ShaderUniformDataType.Vec3);
            SetShaderValue(_lit, _locPointColor[i], color, Rl.ShaderUniformDataType.Vec3);
            SetShaderValue(_lit, _locPointRange[i], range, Rl.ShaderUniformDataType.Float);
        }
    }

    // ---- meshes ----

    /// <summary>The still meshes carried into world space and merged, one run of merged meshes per look.</summary>
    private void UploadStill()
    {
        // Grouping covers just the uniforms; the item colour goes into the vertices, so
        // differently coloured items with the same look can share a mesh.
        foreach (var look in _p.Static.GroupBy(it => (it.Emission, it.Unlit)))
        {
            var pos = new List<Vector3>(); var nor = new List<Vector3>(); var col = new List<byte>();
            var parts = new List<Rl.Mesh>();
            foreach (var it in look)
            {
                var g = it.Geometry;
                // Normals need the inverse transpose to stay perpendicular to the surface under
                // uneven scaling. If the matrix can't be inverted the result is NaN; AddFacet's
                // comparisons are then false, and it keeps the normal from the corner order.
                Matrix4x4.Invert(it.World, out var inv);
                var normalMatrix = Matrix4x4.Transpose(inv);
                // Stops before an incomplete last triple: 7 indices give two triangles.
                for (int t = 0; t + 2 < g.Indices.Length; t += 3)
                {
                    if (pos.Count + 3 > MaxVertices) { parts.Add(Upload(pos, nor, col)); pos.Clear(); nor.Clear(); col.Clear(); }
                    int i0 = g.Indices[t], i1 = g.Indices[t + 1], i2 = g.Indices[t + 2];
                    var a = Vector3.Transform(g.Positions[i0], it.World);
                    var b = Vector3.Transform(g.Positions[i1], it.World);
                    var c = Vector3.Transform(g.Positions[i2], it.World);
                    // The sum of the corner normals needs no scaling, as AddFacet uses it to pick
                    // a side, or normalises it when the triangle has no area.
                    var smooth = Vector3.TransformNormal(g.Normals[i0] + g.Normals[i1] + g.Normals[i2], normalMatrix);
                    AddFacet(pos, nor, col, a, b, c, smooth, g, i0, i1, i2, it.R, it.G, it.B, it.A);
                }
            }
            if (pos.Count > 0) parts.Add(Upload(pos, nor, col));
            _still.Add((look.Key.Emission, look.Key.Unlit, parts));
        }
    }

    /// <summary>The shaded still meshes within twice the shadow distance of the focus, in world space, merged for the depth pass.</summary>
    private void UploadCasters()
    {
        var p = _p;
        // A box around the focus as it stands at construction. With a shadow distance of 40 it
        // reaches 80 each way along each axis; the casters are not gathered again if the focus
        // moves.
        var lo = p.ShadowFocus - new Vector3(2 * p.ShadowDistance);
        var hi = p.ShadowFocus + new Vector3(2 * p.ShadowDistance);
        var pos = new List<Vector3>(); var nor = new List<Vector3>(); var col = new List<byte>();
        foreach (var it in p.Static)
        {
            if (it.Unlit) continue;
            var g = it.Geometry;
            var world = new Vector3[g.Positions.Length];
            // Starting from inverted extremes means the first vertex sets both bounds. A geometry
            // without vertices keeps them inverted and is rejected by the box test below.
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            for (int i = 0; i < world.Length; i++)
            {
                world[i] = Vector3.Transform(g.Positions[i], it.World);
                min = Vector3.Min(min, world[i]); max = Vector3.Max(max, world[i]);
            }
            // The test is per item: one whose bounds merely touch the box contributes all its
            // triangles, including those outside.
            if (max.X < lo.X || min.X > hi.X || max.Y < lo.Y || min.Y > hi.Y || max.Z < lo.Z || min.Z > hi.Z) continue;
            for (int t = 0; t + 2 < g.Indices.Length; t += 3)
            {
                if (pos.Count + 3 > MaxVertices) { _casters.Add(Upload(pos, nor, col)); pos.Clear(); nor.Clear(); col.Clear(); }
                for (int k = 0; k < 3; k++)
                {
                    // Upload reads a normal and a colour for each vertex, so the three lists must
                    // grow together; casters get constant values because their look plays no part
                    // here.
                    pos.Add(world[g.Indices[t + k]]); nor.Add(Vector3.UnitY);
                    col.Add(255); col.Add(255); col.Add(255); col.Add(255);
                }
            }
        }
        if (pos.Count > 0) _casters.Add(Upload(pos, nor, col));
    }

    /// <summary>
    /// Builds the meshes of a geometry used by Moving or SeeThrough items, in its own space and
    /// with a neutral tint. One without triangles is still stored, as an empty list, so that the
    /// lookups succeed and draw nothing.
    /// </summary>
    private void UploadOnce(RawGeometry g)
    {
        if (_meshes.ContainsKey(g)) return;
        var pos = new List<Vector3>(); var nor = new List<Vector3>(); var col = new List<byte>();
        var parts = new List<Rl.Mesh>();
        for (int t = 0; t + 2 < g.Indices.Length; t += 3)
        {
            if (pos.Count + 3 > MaxVertices) { parts.Add(Upload(pos, nor, col)); pos.Clear(); nor.Clear(); col.Clear(); }
            int i0 = g.Indices[t], i1 = g.Indices[t + 1], i2 = g.Indices[t + 2];
            AddFacet(pos, nor, col, g.Positions[i0], g.Positions[i1], g.Positions[i2], g.Normals[i0] + g.Normals[i1] + g.Normals[i2], g, i0, i1, i2, 255, 255, 255, 255);
        }
        if (pos.Count > 0) parts.Add(Upload(pos, nor, col));
        _meshes[g] = parts;
    }

    /// <summary>One flat-shaded triangle: its own three corners with the facet's normal, turned to the side the mesh's normals point to.</summary>
    private static void AddFacet(List<Vector3> pos, List<Vector3> nor, List<byte> col, Vector3 a, Vector3 b, Vector3 c, Vector3 smooth,
        RawGeometry g, int i0, int i1, int i2, byte r, byte gr, byte bl, byte al)
    {
        // The cross product is perpendicular to the triangle and its length is twice the area, so
        // near zero it has no usable direction and the summed normals, or else straight up, take
        // over. For corners (0,0,0), (1,0,0), (0,0,1) it is (0,-1,0); with summed normals of
        // (0,3,0) the dot product is negative and it flips to (0,1,0). The corner order is left
        // alone, so back-face culling still follows the mesh.
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() > 1e-20f) { n = Vector3.Normalize(n); if (Vector3.Dot(n, smooth) < 0) n = -n; }
        else n = smooth.LengthSquared() > 1e-12f ? Vector3.Normalize(smooth) : Vector3.UnitY;
        pos.Add(a); pos.Add(b); pos.Add(c);
        nor.Add(n); nor.Add(n); nor.Add(n);
        foreach (int i in (ReadOnlySpan<int>)[i0, i1, i2])
        {
            // Four bytes per vertex in RGBA order, or null for a geometry without vertex colours,
            // which then counts as white and shows the plain tint.
            var vc = g.Colors;
            col.Add(Mul(vc?[4 * i] ?? 255, r)); col.Add(Mul(vc?[4 * i + 1] ?? 255, gr)); col.Add(Mul(vc?[4 * i + 2] ?? 255, bl)); col.Add(Mul(vc?[4 * i + 3] ?? 255, al));
        }
    }

    /// <summary>
    /// Product of two channels where 255 stands for one. Adding 127 before the division rounds to
    /// nearest: 128 by 128 is 16511 / 255 = 64, and 255 by any b gives b back.
    /// </summary>
    private static byte Mul(byte a, byte b) => (byte)((a * b + 127) / 255);

    /// <summary>
    /// Copies the lists into a new mesh and sends it to the GPU. There are no indices, so each run
    /// of three vertices is a triangle. The lists may be cleared afterwards; the mesh must be
    /// unloaded by its holder.
    /// </summary>
    private static Rl.Mesh Upload(List<Vector3> pos, List<Vector3> nor, List<byte> col)
    {
        int n = pos.Count;
        var m = new Rl.Mesh { VertexCount = n, TriangleCount = n / 3 };
        // The arrays come from raylib's allocator because UnloadMesh frees them with it. MemAlloc
        // returns zeroed memory, so the texture coordinates, which are not written below, all
        // point at the texture's corner.
        m.Vertices = (float*)MemAlloc((uint)(n * 3 * sizeof(float)));
        m.Normals = (float*)MemAlloc((uint)(n * 3 * sizeof(float)));
        m.TexCoords = (float*)MemAlloc((uint)(n * 2 * sizeof(float)));
        m.Colors = (byte*)MemAlloc((uint)(n * 4));
        for (int i = 0; i < n; i++)
        {
            m.Vertices[3 * i] = pos[i].X; m.Vertices[3 * i + 1] = pos[i].Y; m.Vertices[3 * i + 2] = pos[i].Z;
            m.Normals[3 * i] = nor[i].X; m.Normals[3 * i + 1] = nor[i].Y; m.Normals[3 * i + 2] = nor[i].Z;
        }
        for (int i = 0; i < n * 4; i++) m.Colors[i] = col[i];
        // Passed by reference because the call stores the GPU buffer ids in the mesh; a copy taken
        // earlier would lack them.
        UploadMesh(ref m, false);
        return m;
    }

    // ---- sky ----

    /// <summary>
    /// A unit sphere coloured from the ground colour below the horizon through the horizon to the zenith (rings in
    /// degrees of elevation, dense near the horizon), with seeded stars, the sun disc and its glow; then a separate
    /// layer of soft clouds that fade out at their rims by vertex alpha and thin out as the stars come out.
    /// </summary>
    private void BuildSky()
    {
        var p = _p;
        float[] rings = [-90, -45, -20, -10, -5, -2, 0, 1.5f, 4, 8, 14, 22, 32, 45, 60, 75, 90];
        const int segments = 48;
        var pos = new List<Vector3>(); var nor = new List<Vector3>(); var col = new List<byte>();
        // Direction for an elevation and azimuth: elevation 0 with azimuth 0 is +X, and elevation
        // 90 is straight up.
        static Vector3 At(float elevationDegrees, float azimuthRadians)
        {
            float el = elevationDegrees * MathF.PI / 180;
            return new Vector3(MathF.Cos(el) * MathF.Cos(azimuthRadians), MathF.Sin(el), MathF.Cos(el) * MathF.Sin(azimuthRadians));
        }
        // Appends to the lists shared by the dome, stars, sun and clouds. The normal is a filler,
        // since the sky is drawn with raylib's default material, which has no lighting.
        void Corner(Vector3 d, Vector3 tint, float alpha = 1)
        {
            pos.Add(d); nor.Add(Vector3.UnitY);
            var c = Rgba(tint, ToByte(alpha));
            col.Add(c.R); col.Add(c.G); col.Add(c.B); col.Add(c.A);
        }
        // Two triangles for each cell between neighbouring rings and segments. At the poles one
        // ring shrinks to a point, so one triangle of each pair has no area.
        for (int r = 0; r + 1 < rings.Length; r++)
            for (int s = 0; s < segments; s++)
            {
                float az0 = 2 * MathF.PI * s / segments, az1 = 2 * MathF.PI * (s + 1) / segments;
                var a = At(rings[r], az0); var b = At(rings[r + 1], az0); var c = At(rings[r + 1], az1); var d = At(rings[r], az1);
                Corner(a, SkyTint(a)); Corner(b, SkyTint(b)); Corner(c, SkyTint(c));
                Corner(a, SkyTint(a)); Corner(c, SkyTint(c)); Corner(d, SkyTint(d));
            }

        // Stars: small quads over the upper sky from a fixed seed, fading in just above the horizon.
        float stars = Math.Clamp(p.Stars, 0f, 1f);
        if (stars > 0.001f)
        {
            // The fixed seed gives the same sky on each run. The numbers are consumed in sequence,
            // so adding, removing or reordering a draw moves the stars that follow.
            var rng = new Random(7919);
            // The count grows with the star strength: at 0.5 it is 420 * 0.675, cut to 283, and at
            // full strength 420.
            int count = (int)(420 * (0.35f + 0.65f * stars));
            for (int i = 0; i < count; i++)
            {
                // Heights spread evenly between -0.02 and 1 cover a sphere evenly by area, so the
                // stars don't crowd around the zenith as evenly spread angles would make them.
                float y = (float)rng.NextDouble() * 1.02f - 0.02f;
                float az = (float)rng.NextDouble() * MathF.PI * 2;
                float rr = MathF.Sqrt(MathF.Max(0, 1 - y * y));
                var d = new Vector3(rr * MathF.Cos(az), y, rr * MathF.Sin(az));
                Across(d, out var u, out var w);
                float size = 0.0016f + 0.0016f * (float)rng.NextDouble();
                // The last factor fades stars by height: 0 at y = -0.02, one half at 0.055 and
                // full from 0.13 upwards.
                float bright = (0.55f + 0.45f * (float)rng.NextDouble()) * stars * Math.Clamp((y + 0.02f) / 0.15f, 0f, 1f);
                var tint = Vector3.Lerp(SkyTint(d), Vector3.One, bright);
                var centre = d * 0.995f;
                Vector3 c0 = centre + (-u - w) * size, c1 = centre + (u - w) * size, c2 = centre + (u + w) * size, c3 = centre + (-u + w) * size;
                Corner(c0, tint); Corner(c1, tint); Corner(c2, tint);
                Corner(c0, tint); Corner(c2, tint); Corner(c3, tint);
            }
        }

        // The sun: a disc of its own colour (2.2 degrees across the radius), then rings of glow out to 14 degrees.
        if (p.SunDirection.LengthSquared() > 1e-8f)
        {
            var sun = Vector3.Normalize(p.SunDirection);
            Across(sun, out var u, out var w);
            const int seg = 32;
            float[] glow = [0, 2.2f, 2.7f, 4f, 7f, 10f, 14f];
            var ring = new Vector3[glow.Length, seg + 1];
            var tint = new Vector3[glow.Length, seg + 1];
            for (int r = 0; r < glow.Length; r++)
            {
                float a = glow[r] * MathF.PI / 180f;
                // Goes one step past the last segment, repeating the first angle, so that the
                // cells built below can use s + 1 without wrapping round.
                for (int s = 0; s <= seg; s++)
                {
                    float phi = 2 * MathF.PI * s / seg;
                    var d = Vector3.Normalize(sun * MathF.Cos(a) + (u * MathF.Cos(phi) + w * MathF.Sin(phi)) * MathF.Sin(a));
                    // The disc has the flat sun colour; outside it a steep power of the cosine is
                    // added to the sky. At 7 degrees the added share is about 0.45 * 0.26 = 0.12
                    // and at 14 degrees about 0.002, so the outer edge melts into the dome.
                    var c = glow[r] <= 2.2f ? p.SunColor : SkyTint(d) + p.SunColor * (0.45f * MathF.Pow(MathF.Max(0, Vector3.Dot(d, sun)), 180f));
                    ring[r, s] = d * 0.99f;
                    tint[r, s] = Vector3.Min(c, Vector3.One);
                }
            }
            for (int r = 0; r + 1 < glow.Length; r++)
                for (int s = 0; s < seg; s++)
                {
                    Corner(ring[r, s], tint[r, s]); Corner(ring[r + 1, s], tint[r + 1, s]); Corner(ring[r + 1, s + 1], tint[r + 1, s + 1]);
                    Corner(ring[r, s], tint[r, s]); Corner(ring[r + 1, s + 1], tint[r + 1, s + 1]); Corner(ring[r, s + 1], tint[r, s + 1]);
                }
        }
        // Dome, stars and sun share one mesh in that order; with depth writes off in DrawSky,
        // later triangles paint over earlier ones. At most 4608 + 2520 + 1152 = 8280 vertices
        // arise, so no split is needed.
        _sky.Add(Upload(pos, nor, col));

        // Clouds: from a fixed seed, clusters of flat puffs 3 to 16 degrees above the horizon, an opaque middle
        // fading to nothing at the rim, white tinted towards the horizon colour the thinner the layer.
        float cover = 1f - Math.Clamp(p.Stars / 0.9f, 0f, 1f);
        if (cover <= 0.05f) return;
        pos.Clear(); nor.Clear(); col.Clear();
        var cloudRng = new Random(4271);
        var lit = Vector3.Lerp(Vector3.One, p.Horizon, 0.15f + 0.5f * (1f - cover));
        var shade = Vector3.Lerp(lit, p.Horizon, 0.45f);
        const int clouds = 16, rim = 14;
        for (int c = 0; c < clouds; c++)
        {
            // Each cloud starts within the first half of its own 22.5 degree slot, so the starting
            // points stay at least 11.25 degrees apart.
            float az = (c + 0.5f * (float)cloudRng.NextDouble()) / clouds * MathF.Tau;
            float el = (3f + 13f * (float)cloudRng.NextDouble()) * MathF.PI / 180f;
            // Next(3) yields 0 to 2, so a cloud has three to five puffs.
            int puffs = 3 + cloudRng.Next(3);
            float width = (0.05f + 0.05f * (float)cloudRng.NextDouble()) * (1.2f - el);
            for (int k = 0; k < puffs; k++)
            {
                // Puffs are laid out around the cloud's azimuth at 0.9 of the width; as each one's
                // half-width is at least 0.8 of it, neighbours overlap.
                float a = az + (k - puffs / 2f) * width * 0.9f + 0.02f * (float)cloudRng.NextDouble();
                float e = el + (k % 2 == 0 ? 0f : 0.012f) + 0.006f * (float)cloudRng.NextDouble();
                var d = new Vector3(MathF.Cos(e) * MathF.Cos(a), MathF.Sin(e), MathF.Cos(e) * MathF.Sin(a));
                float rx = width * (0.8f + 0.5f * (float)cloudRng.NextDouble()), ry = rx * 0.38f;
                // Up crossed with the direction lies level along the horizon. Puffs stay below
                // about 18 degrees of elevation, so the two are far from parallel and the product
                // can be normalised.
                var along = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, d));
                var upSky = Vector3.Cross(d, along);
                var middle = d * 0.97f;
                Vector3 Rim(int i)
                {
                    float t = MathF.Tau * i / rim, sy = MathF.Sin(t);
                    // The lower half of the oval is squeezed to 0.7 of its height, which gives the
                    // puffs flatter undersides.
                    return middle + along * (rx * MathF.Cos(t)) + upSky * (ry * sy * (sy < 0 ? 0.7f : 1f));
                }
                Vector3 RimTint(int i) => MathF.Sin(MathF.Tau * i / rim) < 0 ? shade : lit;
                for (int i = 0; i < rim; i++)
                {
                    // A fan of triangles from the middle: alpha runs from 0.82 * cover there to 0
                    // at the rim, and interpolation makes the soft edge.
                    Corner(middle, lit, 0.82f * cover);
                    Corner(Rim(i), RimTint(i), 0);
                    Corner(Rim(i + 1), RimTint(i + 1), 0);
                }
            }
        }
        _clouds.Add(Upload(pos, nor, col));
    }

    /// <summary>The sky's colour in a world direction (unit vector): the same gradient the lighting program fogs towards.</summary>
    private Vector3 SkyTint(Vector3 d) => d.Y >= 0
        ? Vector3.Lerp(_p.Horizon, _p.Zenith, MathF.Pow(d.Y, 0.55f))
        : Vector3.Lerp(_p.Horizon, _p.Ground, MathF.Pow(MathF.Min(-d.Y * 4, 1), 0.6f));

    /// <summary>Two unit vectors square to <paramref name="d"/> and to each other.</summary>
    private static void Across(Vector3 d, out Vector3 u, out Vector3 w)
    {
        // The helper axis switches to X when d is nearly vertical, because crossing it with a
        // parallel Y would give zero and normalising that NaN. Needs a unit d; w then has unit
        // length without normalising.
        u = Vector3.Normalize(Vector3.Cross(MathF.Abs(d.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, d));
        w = Vector3.Cross(d, u);
    }

    /// <summary>
    /// Draws the dome and then the clouds around the eye, at 0.95 of the far distance so that they
    /// stay inside the far plane and behind nearer geometry.
    /// </summary>
    private void DrawSky()
    {
        float radius = _p.Far * 0.95f;
        var world = Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(_p.Eye);
        Rl.Rlgl.DrawRenderBatchActive();
        // The sphere is seen from inside and its builders keep no common winding, so culling would
        // remove parts of it.
        Rl.Rlgl.DisableBackfaceCulling();
        Rl.Rlgl.DisableDepthMask();
        foreach (var m in _sky) DrawMesh(m, _skyMaterial, Matrix4x4.Transpose(world));
        if (_clouds.Count > 0)
        {
            // The cloud layer turns about the vertical at 0.6 degrees per second of game time.
            float drift = (float)(_p.Seconds * 0.6 % 360.0) * MathF.PI / 180f;
            // With row vectors the leftmost matrix acts first: the layer turns about its own
            // centre, then is scaled and moved to the eye. The other order would swing it around
            // the world origin.
            var turned = Matrix4x4.CreateRotationY(drift) * world;
            foreach (var m in _clouds) DrawMesh(m, _skyMaterial, Matrix4x4.Transpose(turned));
        }
        Rl.Rlgl.EnableDepthMask();
        Rl.Rlgl.EnableBackfaceCulling();
    }

    // ---- UI ----

    private void DrawUi()
    {
        // List order is paint order, so later entries cover earlier ones.
        foreach (var u in _p.Ui)
        {
            var color = new Rl.Color(u.R, u.G, u.B, u.A);
            var r = new Rl.Rectangle(u.X, u.Y, u.W, u.H);
            if (u.Kind == RawUiKind.Text)
            {
                if (u.Text == null || !_fonts.TryGetValue(((int)MathF.Round(u.FontSize), u.Bold), out var font)) continue;
                var size = MeasureTextEx(font, u.Text, u.FontSize, 0);
                // Align 1 centres, 2 sets right and other values set left: text 80 wide in a box
                // of 200 starts at 60, 120 or 0.
                float x = u.Align switch { 1 => r.X + (r.Width - size.X) / 2, 2 => r.X + r.Width - size.X, _ => r.X };
                DrawTextEx(font, u.Text, new Vector2(x, r.Y + (r.Height - size.Y) / 2), u.FontSize, 0, color);
                continue;
            }
            // Written as a negated test so that NaN sizes are skipped along with zero and negative
            // ones.
            if (!(u.W > 0 && u.H > 0)) continue;
            if (u.Picture != null)
            {
                var tex = _pictures[u.Picture];
                // raylib turns a texture about an origin measured from the target position.
                // Placing that position at the box's centre with half the size as origin makes it
                // spin about its middle and fill the box exactly when unturned.
                DrawTexturePro(tex, new Rl.Rectangle(0, 0, tex.Width, tex.Height), new Rl.Rectangle(r.X + r.Width / 2, r.Y + r.Height / 2, r.Width, r.Height),
                    new Vector2(r.Width / 2, r.Height / 2), u.Rotation, color);
                continue;
            }
            if (u.Ellipse)
            {
                var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
                float outer = r.Width / 2, inner = u.Outline > 0 ? outer - u.Outline : 0;
                // Angle 0 points right and angles grow clockwise on screen, so starting at -90
                // fills from the top: a Fill of 0.25 sweeps -90 to 0, the upper right quarter. An
                // inner radius of 0 gives a solid disc.
                DrawRing(centre, inner, outer, -90, -90 + 360 * u.Fill, 48, color);
                continue;
            }
            // Shrinks the bar towards its left edge, 200 wide at 0.3 becoming 60. It comes before
            // the roundness, which depends on the drawn size.
            if (u.Fill < 1) r.Width *= u.Fill;
            // raylib takes roundness as a fraction of half the shorter side, so a radius of 8 on a
            // side of 40 becomes 16 / 40 = 0.4. The inner Max keeps a nearly empty bar from
            // dividing by zero.
            float roundness = u.Radius > 0 ? Math.Min(1f, 2 * u.Radius / Math.Max(1f, Math.Min(r.Width, r.Height))) : 0;
            if (u.Outline > 0) DrawRectangleRoundedLinesEx(r, roundness, 8, u.Outline, color);
            else if (roundness > 0) DrawRectangleRounded(r, roundness, 8, color);
            else DrawRectanglePro(new Rl.Rectangle(r.X + r.Width / 2, r.Y + r.Height / 2, r.Width, r.Height), new Vector2(r.Width / 2, r.Height / 2), u.Rotation, color);
        }
    }

    /// <summary>A sans-serif TrueType face of the system (the same family the game asks for), or null to use raylib's built-in font.</summary>
    private static string? FindFont(bool bold)
    {
        string name = bold ? "DejaVuSans-Bold.ttf" : "DejaVuSans.ttf";
        // The first folder that holds the file wins, so the order decides between several
        // installed copies.
        foreach (var dir in (string[])["/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/dejavu", "/usr/share/fonts/TTF", "/Library/Fonts", "C:\\Windows\\Fonts"])
        {
            var path = Path.Combine(dir, name);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    private static Rl.Color Rgba(Vector3 c, byte a) => new(ToByte(c.X), ToByte(c.Y), ToByte(c.Z), a);

    /// <summary>A channel from 0..1 to a byte, rounded to the nearest (halves to even).</summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>
    /// Releases the GPU objects made by the constructor, while the window's context still exists.
    /// The handles aren't cleared, so it is meant to be called once.
    /// </summary>
    public void Dispose()
    {
        foreach (var (_, _, parts) in _still) foreach (var m in parts) UnloadMesh(m);
        foreach (var parts in _meshes.Values) foreach (var m in parts) UnloadMesh(m);
        foreach (var m in _sky) UnloadMesh(m);
        foreach (var m in _clouds) UnloadMesh(m);
        foreach (var m in _casters) UnloadMesh(m);
        _shadow?.Dispose();
        // UnloadMaterial also unloads the textures in the material's maps; the shadow texture
        // belongs to the shadow pass, so its slot is emptied first.
        _material.Maps[(int)Rl.MaterialMapIndex.Albedo + 1].Texture = default;
        if (_ownFonts) foreach (var f in _fonts.Values) UnloadFont(f);
        foreach (var t in _pictures.Values) UnloadTexture(t);
        // UnloadMaterial would likewise unload a non-default shader. Swapping in the default one
        // leaves the lighting program to the single UnloadShader call at the end.
        _material.Shader = new Rl.Shader { Id = Rl.Rlgl.GetShaderIdDefault(), Locs = Rl.Rlgl.GetShaderLocsDefault() };
        UnloadMaterial(_material);
        UnloadMaterial(_skyMaterial);
        UnloadShader(_lit);
    }
}
