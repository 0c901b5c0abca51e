using System.Numerics;

namespace Torvane.Engine.Raylib;

/// <summary>
/// Turns a UI rectangle command into triangles in window pixels (before its rotation): a convex outline
/// (box, rounded box or ellipse) filled as a fan, or a ring for an outline; curved edges get a one-pixel rim
/// that fades to transparent, which smooths them without multisampling. Then clips the triangles to the shown
/// part of a fill amount. Points are (x, y, alpha factor). Works on reused buffers, so a frame makes no garbage.
/// </summary>
internal sealed class UiGeometry
{
    /// <summary>Width of the fading rim in window pixels.</summary>
    private const float Feather = 1f;

    private readonly List<Vector2> _outer = new(128), _inner = new(128), _outerRim = new(128), _innerRim = new(128);
    private readonly List<Vector3> _tris = new(1024), _clipped = new(1024);
    private readonly List<Vector3> _polyA = new(16), _polyB = new(16);
    private readonly List<(Vector2 Normal, float Offset)> _planes = new(2);

    /// <summary>Triangles of the last <see cref="Build"/>, three points each: window pixels and an alpha factor.</summary>
    public List<Vector3> Triangles => _tris;

    /// <param name="smooth">Give curved or turned edges a fading rim (straight upright boxes stay pixel-sharp).</param>
    public void Build(in UiCommand c, RectF r, bool smooth)
    {
        _tris.Clear();
        if (r.Width <= 0 || r.Height <= 0) return;
        float radius = MathF.Min(MathF.Max(0, c.Radius), MathF.Min(r.Width, r.Height) / 2);
        Outline(_outer, r, radius, c.Ellipse, 0);
        if (smooth) Outline(_outerRim, r, radius, c.Ellipse, -Feather);
        if (c.Outline > 0 && c.Outline < MathF.Min(r.Width, r.Height) / 2)
        {
            Outline(_inner, r, radius, c.Ellipse, c.Outline);
            Ring(_outer, 1, _inner, 1);
            if (smooth)
            {
                Outline(_innerRim, r, radius, c.Ellipse, c.Outline + Feather);
                Ring(_innerRim, 0, _inner, 1);
            }
        }
        else
        {
            var centre = new Vector3(r.Center, 1);
            int n = _outer.Count;
            for (int i = 0; i < n; i++) Tri(centre, P(_outer[i], 1), P(_outer[(i + 1) % n], 1));
        }
        if (smooth) Ring(_outerRim, 0, _outer, 1);
        if (c.Fill < 0.9999f) ClipToFill(c, r);
    }

    /// <summary>The band between two outlines of the same point count, each with its alpha factor.</summary>
    private void Ring(List<Vector2> a, float alphaA, List<Vector2> b, float alphaB)
    {
        int n = a.Count;
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            Tri(P(a[i], alphaA), P(a[j], alphaA), P(b[j], alphaB));
            Tri(P(a[i], alphaA), P(b[j], alphaB), P(b[i], alphaB));
        }
    }

    private static Vector3 P(Vector2 p, float alpha) => new(p, alpha);

    private void Tri(Vector3 a, Vector3 b, Vector3 d) { _tris.Add(a); _tris.Add(b); _tris.Add(d); }

    /// <summary>The outline of a box, rounded box or ellipse inset by <paramref name="inset"/>, clockwise from the top left; the same point count for any inset, so an outer and inner outline pair up.</summary>
    private static void Outline(List<Vector2> pts, RectF r, float radius, bool ellipse, float inset)
    {
        pts.Clear();
        float x0 = r.X + inset, y0 = r.Y + inset, x1 = r.Right - inset, y1 = r.Bottom - inset;
        if (ellipse)
        {
            const int segments = 64;
            var c = r.Center;
            float rx = MathF.Max(0, r.Width / 2 - inset), ry = MathF.Max(0, r.Height / 2 - inset);
            for (int i = 0; i < segments; i++)
            {
                float a = MathF.PI * 2 * i / segments;
                pts.Add(new Vector2(c.X + rx * MathF.Cos(a), c.Y + ry * MathF.Sin(a)));
            }
            return;
        }
        if (radius <= 0.5f)
        {
            pts.Add(new(x0, y0)); pts.Add(new(x1, y0)); pts.Add(new(x1, y1)); pts.Add(new(x0, y1));
            return;
        }
        int seg = Math.Clamp((int)(radius / 2), 4, 16);
        float rr = MathF.Max(0, radius - inset);
        // Corner centres sit at the same place for every inset; only the corner radius shrinks.
        Span<Vector2> centres = stackalloc Vector2[4]
        {
            new(r.X + radius, r.Y + radius), new(r.Right - radius, r.Y + radius),
            new(r.Right - radius, r.Bottom - radius), new(r.X + radius, r.Bottom - radius),
        };
        for (int k = 0; k < 4; k++)
        {
            float start = MathF.PI + k * MathF.PI / 2;
            for (int i = 0; i <= seg; i++)
            {
                float a = start + MathF.PI / 2 * i / seg;
                pts.Add(new Vector2(centres[k].X + rr * MathF.Cos(a), centres[k].Y + rr * MathF.Sin(a)));
            }
        }
    }

    private void ClipToFill(in UiCommand c, RectF r)
    {
        float fill = MathF.Max(0, c.Fill);
        if (fill <= 0) { _tris.Clear(); return; }
        _planes.Clear();
        switch (c.FillMethod)
        {
            case FillMethod.Horizontal:
                // Keep x ≤ edge (from the left) or x ≥ edge (from the right).
                if (!c.FillFromEnd) _planes.Add((new Vector2(-1, 0), -(r.X + fill * r.Width)));
                else _planes.Add((new Vector2(1, 0), r.Right - fill * r.Width));
                ClipAll();
                break;
            case FillMethod.Vertical:
                // From the bottom up, or from the top down (window y grows downwards).
                if (!c.FillFromEnd) _planes.Add((new Vector2(0, 1), r.Bottom - fill * r.Height));
                else _planes.Add((new Vector2(0, -1), -(r.Y + fill * r.Height)));
                ClipAll();
                break;
            case FillMethod.Radial360:
                ClipRadial(r.Center, fill, c.FillFromEnd);
                break;
        }
    }

    private void ClipAll()
    {
        _clipped.Clear();
        ClipTrianglesInto(_clipped);
        _tris.Clear();
        _tris.AddRange(_clipped);
    }

    /// <summary>
    /// A pie from twelve o'clock, clockwise on screen (or counter-clockwise from the end), cut into wedges of at
    /// most 90° so that each is the meeting of two half-planes through the centre.
    /// </summary>
    private void ClipRadial(Vector2 centre, float fill, bool counterClockwise)
    {
        float total = fill * 360f;
        float from = counterClockwise ? 360f - total : 0f;
        float to = counterClockwise ? 360f : total;
        _clipped.Clear();
        for (float a0 = from; a0 < to - 1e-4f; a0 += 90f)
        {
            float a1 = MathF.Min(a0 + 90f, to);
            var d0 = Direction(a0); var d1 = Direction(a1);
            _planes.Clear();
            // Inside: clockwise of d0 and counter-clockwise of d1 (y down).
            var n0 = new Vector2(-d0.Y, d0.X);
            var n1 = new Vector2(d1.Y, -d1.X);
            _planes.Add((n0, Vector2.Dot(n0, centre)));
            _planes.Add((n1, Vector2.Dot(n1, centre)));
            ClipTrianglesInto(_clipped);
        }
        _tris.Clear();
        _tris.AddRange(_clipped);
    }

    /// <summary>Unit direction of an angle in degrees measured clockwise from straight up on screen.</summary>
    private static Vector2 Direction(float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        return new Vector2(MathF.Sin(a), -MathF.Cos(a));
    }

    /// <summary>Clips every triangle of <see cref="_tris"/> by all of <see cref="_planes"/> (keep n·p ≥ offset) and appends the pieces as triangles.</summary>
    private void ClipTrianglesInto(List<Vector3> output)
    {
        for (int t = 0; t + 2 < _tris.Count; t += 3)
        {
            _polyA.Clear();
            _polyA.Add(_tris[t]); _polyA.Add(_tris[t + 1]); _polyA.Add(_tris[t + 2]);
            var src = _polyA; var dst = _polyB;
            foreach (var (n, off) in _planes)
            {
                dst.Clear();
                for (int i = 0; i < src.Count; i++)
                {
                    var p = src[i]; var q = src[(i + 1) % src.Count];
                    float dp = n.X * p.X + n.Y * p.Y - off, dq = n.X * q.X + n.Y * q.Y - off;
                    if (dp >= 0) dst.Add(p);
                    if ((dp >= 0) != (dq >= 0)) dst.Add(p + (q - p) * (dp / (dp - dq)));
                }
                (src, dst) = (dst, src);
                if (src.Count < 3) break;
            }
            for (int i = 1; i + 1 < src.Count; i++) { output.Add(src[0]); output.Add(src[i]); output.Add(src[i + 1]); }
        }
    }
}
