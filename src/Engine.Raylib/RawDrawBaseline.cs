/*
 * Measures how long one recorded frame takes to draw with direct raylib calls. TimeFrames first
 * gathers the drawable items, uploads their meshes and loads fonts, all before its stopwatch
 * starts, so setup stays out of the figures. Each pass then draws the scene in 3D mode and hands
 * the UI commands to DrawUi, which reuses the fonts loaded during setup. The window must stay open
 * throughout, since uploading, drawing and the releases at the end all need its OpenGL context.
 */
using System.Diagnostics;
using System.Numerics;
using Rl = Raylib_cs;
using static Raylib_cs.Raylib;

namespace Torvane.Engine.Raylib;

/// <summary>
/// The plainest raylib loop that draws the picture of one frame, for the benchmark to compare the backend with:
/// one upload per mesh, raylib's default material, one DrawMesh per item, the same sky sphere, and optionally the
/// frame's UI through raylib's stock shape and text calls. No engine, no batching, no caches.
/// </summary>
public static unsafe class RawDrawBaseline
{
    /// <summary>Draws <paramref name="frame"/> <paramref name="frames"/> times in the open window; the milliseconds of each frame.</summary>
    /// <param name="withUi">Also draw the UI commands (rectangles, rings, texts) with raylib's own calls.</param>
    public static double[] TimeFrames(RenderFrame frame, int frames, bool withUi)
    {
        var items = new List<DrawItem>();
        items.AddRange(frame.Static);
        items.AddRange(frame.Dynamic);
        items.AddRange(frame.Transparent);
        // A null mesh cannot be a key in the upload dictionary, so such items go first.
        items.RemoveAll(it => it.Mesh == null);
        var uploads = new Dictionary<Mesh, List<Rl.Mesh>>(ReferenceEqualityComparer.Instance);
        foreach (var it in items)
        {
            if (uploads.ContainsKey(it.Mesh)) continue;
            var parts = new List<Rl.Mesh>();
            GpuMesh.Upload(it.Mesh, parts);
            uploads[it.Mesh] = parts;
        }
        var fonts = new Dictionary<int, Rl.Font>();
        string? face = withUi ? FontCache.FindFace("DejaVu Sans") : null;
        var ui = frame.Ui;
        if (withUi)
            for (int i = 0; i < ui.Count; i++)
            {
                // DrawUi looks fonts up by the same rounding, so both must change together; halves
                // go to the even number, 14.5 to 14.
                int size = (int)MathF.Round(ui[i].FontSize);
                if (ui[i].Kind == UiCommandKind.Text && !fonts.ContainsKey(size))
                    fonts[size] = face != null ? LoadFontEx(face, size, null, 0) : GetFontDefault();
            }
        using var sky = new SkyDome();
        var material = LoadMaterialDefault();
        var camera = new Rl.Camera3D
        {
            Position = frame.CameraPosition,
            Target = frame.CameraPosition + frame.CameraForward,
            Up = frame.CameraUp,
            FovY = frame.FieldOfView,
            Projection = Rl.CameraProjection.Perspective,
        };
        Rl.Rlgl.SetClipPlanes(frame.Near, frame.Far);
        var times = new double[frames];
        var clock = Stopwatch.StartNew();
        double last = 0;
        for (int f = 0; f < frames; f++)
        {
            BeginDrawing();
            ClearBackground(SceneRenderer.ToRl(frame.Settings.Sky.Horizon));
            BeginMode3D(camera);
            int opaque = frame.Static.Count + frame.Dynamic.Count;
            for (int i = 0; i < items.Count; i++)
            {
                if (i == opaque) sky.Draw(frame.Settings.Sky, frame.CameraPosition, frame.Far);
                var it = items[i];
                material.Maps[(int)Rl.MaterialMapIndex.Albedo].Color = SceneRenderer.ToRl(it.Color);
                // System.Numerics keeps translation in the fourth row, raylib in the fourth
                // column.
                var world = Matrix4x4.Transpose(it.World);
                foreach (var part in uploads[it.Mesh]) DrawMesh(part, material, world);
            }
            if (items.Count == opaque) sky.Draw(frame.Settings.Sky, frame.CameraPosition, frame.Far);
            EndMode3D();
            if (withUi) DrawUi(ui, fonts);
            EndDrawing();
            // Read after EndDrawing, so a frame's time includes the buffer swap and any frame-rate
            // wait; ends at 5.0 and 9.2 ms give 4.2.
            double now = clock.Elapsed.TotalMilliseconds;
            times[f] = now - last;
            last = now;
        }
        foreach (var parts in uploads.Values) GpuMesh.Unload(parts);
        // Without a face the entries are raylib's own default font, which is not ours to unload.
        if (face != null) foreach (var font in fonts.Values) UnloadFont(font);
        UnloadMaterial(material);
        return times;
    }

    private static void DrawUi(UiDrawList ui, Dictionary<int, Rl.Font> fonts)
    {
        for (int i = 0; i < ui.Count; i++)
        {
            ref var c = ref ui[i];
            var color = SceneRenderer.ToRl(c.Color);
            // A local copy: narrowing it below leaves the command intact for the next pass over
            // the same list.
            var r = new Rl.Rectangle(c.Rect.X, c.Rect.Y, c.Rect.Width, c.Rect.Height);
            if (c.Kind == UiCommandKind.Text)
            {
                if (c.Text != null && fonts.TryGetValue((int)MathF.Round(c.FontSize), out var font))
                    DrawTextEx(font, c.Text, new Vector2(r.X, r.Y), c.FontSize, 0, color);
                continue;
            }
            if (c.Ellipse)
            {
                var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
                float outer = r.Width / 2, inner = c.Outline > 0 ? outer - c.Outline : 0;
                // Angles start at the top and run clockwise: Fill 0.25 sweeps -90 to 0, the upper
                // right quarter. An Outline of 0 gives a solid disc.
                DrawRing(centre, inner, outer, -90, -90 + 360 * c.Fill, 64, color);
                continue;
            }
            if (c.Fill < 1) r.Width *= c.Fill;
            // Raylib takes roundness as a share of half the shorter side: radius 5 on 200 by 20
            // gives 0.5. Uses the width already cut by Fill; the floor of 1 prevents division by
            // zero.
            float roundness = c.Radius > 0 ? Math.Min(1f, 2 * c.Radius / Math.Max(1f, Math.Min(r.Width, r.Height))) : 0;
            if (roundness > 0) DrawRectangleRounded(r, roundness, 8, color);
            else DrawRectangleRec(r, color);
        }
    }
}
