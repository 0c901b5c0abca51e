/// <summary>
/// Where a platform of the climbing route is at this moment, as the bot sees it: the centre of its top face, its
/// heading and footprint, and how fast its top moves. World metres (y up), degrees, metres per second.
/// </summary>
/// <param name="Top">Centre of the top face (world metres).</param>
/// <param name="Yaw">Heading about +y (degrees); a round footprint ignores it.</param>
/// <param name="HalfX">Half the footprint along the platform's own x (metres).</param>
/// <param name="HalfZ">Half the footprint along the platform's own z (metres).</param>
/// <param name="Round">True for a round (octagonal) footprint of radius <paramref name="HalfX"/>.</param>
/// <param name="Velocity">How fast the top moves (world metres per second); zero for still and turning platforms.</param>
public readonly record struct PlatformPose(Vector3 Top, float Yaw, float HalfX, float HalfZ, bool Round, Vector3 Velocity)
{
    /// <summary>The largest circle about the centre that lies inside the footprint: its radius in metres.</summary>
    public float InnerRadius => Round ? HalfX * 0.92f : MathF.Min(HalfX, HalfZ);

    /// <summary>
    /// The horizontal point <paramref name="point"/> (world metres) in the platform's own frame: x along its x, y along
    /// its z, from the top's centre.
    /// </summary>
    public Vector2 ToLocal(Vector3 point)
    {
        float dx = point.X - Top.X, dz = point.Z - Top.Z;
        if (Round) return new Vector2(dx, dz);
        // The platform's own +x and +z in the world for a turn of Yaw about +y (yaw grows from +z towards +x).
        float r = Yaw * MathX.Deg2Rad, c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector2(dx * c - dz * s, dx * s + dz * c);
    }

    /// <summary>
    /// True when the feet at <paramref name="point"/> stand over the footprint shrunk by <paramref name="margin"/>
    /// metres (a negative margin widens it), within <paramref name="heightTolerance"/> metres of the top.
    /// </summary>
    public bool Holds(Vector3 point, float margin = 0f, float heightTolerance = 0.45f)
    {
        if (MathF.Abs(point.Y - Top.Y) > heightTolerance) return false;
        return IsOver(point, margin);
    }

    /// <summary>True when <paramref name="point"/> lies over the footprint shrunk by <paramref name="margin"/> metres, at any height.</summary>
    public bool IsOver(Vector3 point, float margin = 0f)
    {
        var l = ToLocal(point);
        if (Round) return l.Length() <= HalfX * 0.96f - margin;
        return MathF.Abs(l.X) <= HalfX - margin && MathF.Abs(l.Y) <= HalfZ - margin;
    }

    /// <summary>
    /// Metres from <paramref name="point"/> (over the footprint) to its edge going the horizontal way
    /// <paramref name="direction"/> (a unit vector); 0 when the point is already outside.
    /// </summary>
    public float DistanceToEdge(Vector3 point, Vector3 direction)
    {
        if (!IsOver(point)) return 0f;
        // Walk out in steps and refine: the footprint is convex, so the first step outside brackets the edge.
        float lo = 0f, hi = 0.25f;
        var d = new Vector3(direction.X, 0, direction.Z);
        while (hi < 40f && IsOver(point + d * hi)) { lo = hi; hi *= 2f; }
        for (int i = 0; i < 12; i++)
        {
            float mid = (lo + hi) / 2f;
            if (IsOver(point + d * mid)) lo = mid; else hi = mid;
        }
        return lo;
    }

    /// <summary>Horizontal metres from <paramref name="point"/> to the nearest point of the footprint (0 when over it).</summary>
    public float GapFrom(Vector3 point)
    {
        var l = ToLocal(point);
        if (Round) return MathF.Max(0f, l.Length() - HalfX * 0.92f);
        float ox = MathF.Max(0f, MathF.Abs(l.X) - HalfX), oz = MathF.Max(0f, MathF.Abs(l.Y) - HalfZ);
        return MathF.Sqrt(ox * ox + oz * oz);
    }

    /// <summary>This pose moved on by its velocity for <paramref name="seconds"/>.</summary>
    public PlatformPose Ahead(float seconds) => this with { Top = Top + Velocity * seconds };
}
