/// <summary>What the bot wants its hands to do this frame: which way to move on the ground (world, horizontal), and whether to jump.</summary>
/// <param name="Move">Horizontal world direction to move (unit), or zero to stand still.</param>
/// <param name="Jump">Press jump this frame.</param>
/// <param name="Waiting">True while the bot holds its place for the next platform to come within reach.</param>
public readonly record struct HopCommand(Vector3 Move, bool Jump, bool Waiting)
{
    /// <summary>Stand still, no jump.</summary>
    public static readonly HopCommand Idle = new(Vector3.Zero, false, false);
}

/// <summary>
/// The bot's plan for one hop, from the platform under the feet to the next one of the route, re-made every frame from
/// what is on screen: the feet, the body's velocity and the live poses of both platforms. On the ground it walks
/// straight onto a next platform that is level and touching, runs to the edge facing it and jumps when the next one
/// (where it will be at landing) is within a jump's reach, and otherwise waits near that edge until a moving platform
/// comes near. In the air it steers so as to come down on the target's centre. Metres, seconds, world space.
/// </summary>
public static class HopPlanner
{
    /// <summary>Gravity while rising and the multiple of it while falling (the character's own tuning: 9.81 m/s², 3×).</summary>
    public const float Gravity = 9.81f, FallMultiplier = 3f;
    /// <summary>Height of a jump's apex above the take-off (metres).</summary>
    public const float JumpHeight = 1.8f;
    /// <summary>Horizontal speed the air control reaches (metres per second).</summary>
    public const float AirSpeed = 4.2f;
    /// <summary>Highest rise onto the next top the bot jumps for (metres); a higher one is waited for.</summary>
    public const float MaxRise = 1.35f;
    /// <summary>Rise the character walks up without a jump (metres), a little under its step height.</summary>
    public const float WalkUpRise = 0.3f;
    /// <summary>How far from the edge the bot takes off (metres) and how far inside it waits.</summary>
    public const float TakeOffMargin = 0.45f, WaitInset = 0.9f;
    /// <summary>The share of a jump's full reach the bot relies on, leaving room for the turn and the take-off.</summary>
    public const float ReachShare = 0.8f;
    /// <summary>Fastest a next platform may be sliding away from the bot for it to jump (metres per second).</summary>
    public const float MaxAwaySpeed = 0.6f;

    /// <summary>Seconds from take-off until the feet come down on a top <paramref name="rise"/> metres above them; infinite when out of reach.</summary>
    public static float FlightSeconds(float rise)
    {
        float v0 = MathF.Sqrt(2f * Gravity * JumpHeight);
        if (rise > JumpHeight) return float.PositiveInfinity;
        float up = v0 / Gravity;
        float drop = JumpHeight - rise;
        return up + MathF.Sqrt(2f * drop / (Gravity * FallMultiplier));
    }

    /// <summary>Horizontal metres a jump carries across to a top <paramref name="rise"/> metres up, with the share relied on.</summary>
    public static float Reach(float rise) => rise > MaxRise ? 0f : FlightSeconds(rise) * AirSpeed * ReachShare;

    /// <summary>
    /// Seconds until feet at height <paramref name="y"/> rising at <paramref name="vy"/> (metres per second) come down to
    /// <paramref name="landY"/>; at least a twentieth of a second, and 0.2 s when that height is above the arc.
    /// </summary>
    public static float SecondsToLand(float y, float vy, float landY)
    {
        float t = 0f;
        if (vy > 0f)
        {
            t = vy / Gravity;
            y += vy * vy / (2f * Gravity);
            vy = 0f;
        }
        float drop = y - landY;
        if (drop <= 0f) return MathF.Max(0.2f, t);
        float g = Gravity * FallMultiplier;
        // y - landY = -vy t + g t² / 2, with vy ≤ 0 falling.
        float fall = (vy + MathF.Sqrt(vy * vy + 2f * g * drop)) / g;
        return MathF.Max(0.05f, t + fall);
    }

    /// <summary>
    /// The plan on the ground: <paramref name="feet"/> on <paramref name="here"/>, hopping to <paramref name="next"/>.
    /// <paramref name="carried"/> is the velocity of what the feet stand on (metres per second), which a jump keeps.
    /// </summary>
    public static HopCommand OnGround(Vector3 feet, PlatformPose here, PlatformPose next, Vector3 carried = default)
    {
        // Where the next platform will be, relative to us, when a jump from about here comes down on it.
        float riseNow = next.Top.Y - feet.Y;
        float flight = FlightSeconds(MathF.Min(MathF.Max(riseNow, -2f), JumpHeight));
        if (!float.IsFinite(flight)) flight = 0.9f;
        var relative = next.Velocity - new Vector3(carried.X, 0, carried.Z);
        var landing = next with { Top = next.Top + relative * flight };
        float rise = landing.Top.Y - feet.Y;

        var toNext = Flat(landing.Top - feet);
        float centres = toNext.Length();
        var dir = centres > 1e-4f ? toNext / centres : Vector3.UnitZ;

        float gap = landing.GapFrom(feet);
        float edge = here.DistanceToEdge(feet, dir);

        // Level and touching this platform's edge (the stairs): walk on.
        if (MathF.Abs(next.Top.Y - feet.Y) <= WalkUpRise && next.GapFrom(feet + dir * edge) < 0.25f)
            return new HopCommand(Flat(next.Top - feet) is var w && w.LengthSquared() > 1e-6f ? Vector3.Normalize(w) : dir, false, false);
        // From the edge, the jump must cover the gap and not fly past the far side of a small top.
        float gapFromEdge = MathF.Max(0f, gap - edge);
        bool reachable = rise <= MaxRise && rise >= -6f && gapFromEdge + LandingMargin(landing) <= Reach(MathF.Max(rise, 0f));
        // A platform sliding away outruns the air control; wait for it to come back or to stop at its end.
        float away = Vector3.Dot(Flat(relative), dir);
        if (away > MaxAwaySpeed) reachable = false;

        if (!reachable)
        {
            // Hold a place inside the edge facing the next platform and let it come.
            var wait = here.Top + dir * MathF.Max(0f, here.DistanceToEdge(here.Top, dir) - WaitInset);
            var toWait = Flat(wait - feet);
            return toWait.Length() > 0.3f ? new HopCommand(Vector3.Normalize(toWait), false, true) : new HopCommand(Vector3.Zero, false, true);
        }
        // Close enough already (a jump from here lands inside), or at the edge: jump; else run on to the edge.
        bool jumpNow = edge <= TakeOffMargin || gap + LandingMargin(landing) <= Reach(MathF.Max(rise, 0f)) * 0.85f;
        return new HopCommand(dir, jumpNow, false);
    }

    /// <summary>
    /// The plan in the air: feet at <paramref name="feet"/> moving at <paramref name="velocity"/>, coming down on
    /// <paramref name="target"/>. Returns the direction to press: towards the velocity that ends on the target's
    /// centre, or none when the velocity is already about right.
    /// </summary>
    public static HopCommand InAir(Vector3 feet, Vector3 velocity, PlatformPose target)
    {
        float t = SecondsToLand(feet.Y, velocity.Y, target.Top.Y);
        var aim = target.Ahead(t).Top;
        var wanted = Flat(aim - feet) / MathF.Max(t, 0.15f);
        var error = wanted - Flat(velocity);
        if (error.Length() < 0.35f) return HopCommand.Idle;
        return new HopCommand(Vector3.Normalize(error), false, false);
    }

    /// <summary>How far past the near edge of <paramref name="target"/> a landing should come down (metres): a third of the way in, at most half a metre.</summary>
    public static float LandingMargin(PlatformPose target) => MathF.Min(target.InnerRadius * 0.3f, 0.5f);

    /// <summary>The horizontal part of <paramref name="v"/>.</summary>
    public static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
