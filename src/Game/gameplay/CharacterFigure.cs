using Ovrin;
using Torvane.Packages.CharacterController;

/// <summary>
/// The climber's drawn body, posed each frame from what the character controller does (it is only watched, never
/// changed): idle breathing and a slow look around, a walk-run-sprint cycle whose phase follows the distance covered,
/// a lean into turns, a crouch at take-off, rise and fall poses, and a landing squash as deep as the drop was high.
/// Player space: feet at the origin, +y up, +z forward; angles in radians unless named otherwise.
/// </summary>
public sealed class CharacterFigure : Behaviour
{
    /// <summary>Leg length (metres) from the hip joint to the sole.</summary>
    public const float LegLength = 0.86f;
    /// <summary>Height (metres) of the hip joints above the soles when the legs hang straight.</summary>
    public const float HipHeight = LegLength;
    /// <summary>The shortest full stride (two steps, metres), used up to walking speed.</summary>
    public const float MinStride = 1.3f;
    /// <summary>The longest full stride (metres), reached at a sprint.</summary>
    public const float MaxStride = 2.3f;
    /// <summary>Seconds the landing squash takes to recover.</summary>
    public const float LandRecovery = 0.2f;
    /// <summary>The deepest landing squash (share of the height).</summary>
    public const float MaxSquash = 0.3f;

    /// <summary>The controller watched; the one on the same object when left unset.</summary>
    public ThirdPersonController? Controller;
    /// <summary>The pivots posed, set by the builder: the hips (position only) carry the legs and the torso, the torso the head and arms.</summary>
    public Transform? Root, Hips, Torso, Head, ArmLeft, ArmRight, LegLeft, LegRight;

    /// <summary>Where the cycle stands (0–1, wraps): one full stride of both legs per unit.</summary>
    public float Phase { get; private set; }
    /// <summary>The current landing squash (share of the height, 0 when standing normally).</summary>
    public float Squash { get; private set; }

    private AirTimeWatch _air;
    private float _lastYaw, _time;
    private float _land, _landDepth, _crouch, _cheer, _finish;
    private Vector3 _seenCheckPoint;
    private P_Controller? _places;
    // Blend weights (0–1), each eased toward its target by time.
    private float _wMove, _wRun, _wAir, _wFall, _lean;

    /// <summary>The full stride (metres) at <paramref name="speed"/> metres per second: constant up to a walk, then longer with speed.</summary>
    public static float StrideLength(float speed) => Math.Clamp(0.8f + 0.2f * speed, MinStride, MaxStride);

    /// <summary>The landing squash (share of the height) after a drop of <paramref name="drop"/> metres.</summary>
    public static float SquashFor(float drop) => !(drop > 0.3f) ? 0f : MathF.Min(MaxSquash, 0.04f + 0.045f * (drop - 0.3f));

    /// <summary>Seconds a celebration lasts: arms up and a hop.</summary>
    public const float CheerSeconds = 1.1f;

    /// <summary>Starts a celebration (a reached checkpoint, the finish): both arms up and a small hop.</summary>
    public void Celebrate() => _cheer = CheerSeconds;

    /// <summary>Seconds the finish celebration lasts: a spin on the spot, three hops and waving arms.</summary>
    public const float FinishSeconds = 2.6f;

    /// <summary>Starts the finish celebration, bigger than a checkpoint's cheer; it replaces a cheer under way.</summary>
    public void CelebrateFinish() { _finish = FinishSeconds; _cheer = 0f; }

    /// <summary>True while the finish celebration plays.</summary>
    public bool IsCelebratingFinish => _finish > 0f;

    /// <summary>Finish celebrations started so far.</summary>
    public int FinishCelebrations { get; private set; }

    protected override void OnEnable() => Finish.Reached += OnFinish;

    protected override void OnDisable() => Finish.Reached -= OnFinish;

    private void OnFinish(Finish line, GameObject player)
    {
        // Only the climber that crossed the line: its collider is on this object or one of its parents.
        for (var t = Transform; t != null; t = t.Parent)
            if (ReferenceEquals(t.GameObject, player)) { CelebrateFinish(); FinishCelebrations++; return; }
    }

    /// <summary>How high (metres) the celebration's hop lifts the figure off its feet now.</summary>
    public float Hop { get; private set; }

    protected override void Start()
    {
        _places = GetComponent<P_Controller>();
        if (_places != null) _seenCheckPoint = _places.CurrentCheckPoint;
        Controller ??= GetComponent<ThirdPersonController>();
        if (Controller != null) Resync(Controller);
    }

    protected override void Update()
    {
        var c = Controller;
        if (c == null || !c || !c.IsActiveAndEnabled) return;
        float dt = Time.Delta;
        var change = _air.Update(c);
        if (change == AirTimeWatch.Change.Placed) Resync(c);

        // A new checkpoint recorded where the character stands is cheered; not the saved one set as the scene
        // starts (the first half second), nor one it is moved to (a teleport resyncs above).
        if (_places != null && _places.CurrentCheckPoint != _seenCheckPoint)
        {
            _seenCheckPoint = _places.CurrentCheckPoint;
            var off = _seenCheckPoint - c.Body.Position;
            if (_time > 0.5f && new Vector2(off.X, off.Z).Length() < 6f) Celebrate();
        }

        bool grounded = c.IsGrounded;
        if (change == AirTimeWatch.Change.Jumped)
        {
            // A buffered jump taken the moment it landed never shows as standing: the landing counts too.
            if (float.IsFinite(_air.LandingDrop)) Land(_air.LandingDrop);
            _crouch = 1f;
            grounded = false;
        }
        else if (change == AirTimeWatch.Change.Landed) Land(_air.LandingDrop);

        var v = c.Velocity;
        var body = c.Ground?.AttachedRigidbody;
        if (grounded && body != null) v -= body.GetPointVelocity(c.Body.Position);
        float speed = grounded ? new Vector2(v.X, v.Z).Length() : 0f;

        float yawRate = dt > 0f ? MathX.Wrap180(c.Yaw - _lastYaw) / dt : 0f;
        _lastYaw = c.Yaw;
        Step(dt, grounded, speed, c.Velocity.Y, c.IsSprinting, yawRate, c.RunSpeed);
    }

    /// <summary>
    /// Advances the pose by <paramref name="dt"/> seconds: standing or not, the ground speed (metres per second),
    /// the vertical speed, sprinting, and the turn rate (degrees per second).
    /// </summary>
    public void Step(float dt, bool grounded, float speed, float verticalSpeed, bool sprinting, float yawRate, float runSpeed = 5.5f)
    {
        if (!(dt > 0f) || float.IsNaN(speed) || float.IsNaN(verticalSpeed)) { Pose(); return; }
        _time += dt;
        // The cycle moves by the distance covered, so a planted foot keeps its place on the ground.
        if (grounded && speed > 0f) Phase = (Phase + speed * dt / StrideLength(speed)) % 1f;

        Ease(ref _wMove, grounded ? Math.Clamp(speed / 1.2f, 0f, 1f) : 0f, 12f, dt);
        Ease(ref _wRun, Math.Clamp((speed - 2.5f) / MathF.Max(0.1f, runSpeed - 2.5f), 0f, 1f) + (sprinting ? 0.3f : 0f), 8f, dt);
        Ease(ref _wAir, grounded ? 0f : 1f, 14f, dt);
        Ease(ref _wFall, !grounded && verticalSpeed < -2f ? 1f : 0f, 6f, dt);
        float leanTarget = Math.Clamp(-yawRate * speed * 0.00006f, -0.22f, 0.22f);
        Ease(ref _lean, float.IsFinite(leanTarget) ? leanTarget : 0f, 8f, dt);

        // The landing squash recovers linearly over its time; the take-off crouch is quicker still.
        _land = MathF.Max(0f, _land - dt / LandRecovery);
        _crouch = MathF.Max(0f, _crouch - dt / 0.12f);
        _cheer = MathF.Max(0f, _cheer - dt);
        _finish = MathF.Max(0f, _finish - dt);
        Squash = _landDepth * _land * _land * (3f - 2f * _land) + 0.12f * _crouch;
        Pose();
    }

    private void Land(float drop)
    {
        float depth = SquashFor(drop);
        if (depth <= 0f) return;
        _landDepth = depth;
        _land = 1f;
    }

    private void Resync(ThirdPersonController c)
    {
        _air.Resync(c);
        _lastYaw = c.Yaw;
        _land = _crouch = _cheer = _finish = 0f;
        if (_places != null) _seenCheckPoint = _places.CurrentCheckPoint;
    }

    private static void Ease(ref float value, float target, float rate, float dt) =>
        value += (target - value) * (1f - MathF.Exp(-rate * dt));

    private void Pose()
    {
        if (Root == null || Hips == null) return;
        float cycle = MathF.Sin(Phase * MathF.Tau);
        float speedAmp = MathF.Asin(Math.Clamp(StrideLength(1f + _wRun * 7f) / (4f * LegLength), 0f, 0.7f));
        float swing = _wMove * (1f - _wAir) * speedAmp;

        // Idle: a breath every 3.5 s and a look from side to side every 9 s, fading out as it moves.
        float still = (1f - _wMove) * (1f - _wAir);
        float breath = MathF.Sin(_time * MathF.Tau / 3.5f);
        float look = still * 0.45f * MathF.Sin(_time * MathF.Tau / 9f) * MathF.Abs(MathF.Sin(_time * MathF.Tau / 18f));

        // Legs: the cycle on the ground; in the air one knee up on the rise, both a little forward in a fall.
        float legL = swing * cycle + _wAir * (0.45f - 0.25f * _wFall);
        float legR = -swing * cycle + _wAir * (-0.15f + 0.35f * _wFall);
        // The hips ride as high as the longer-reaching leg allows, so the planted sole stays on the ground.
        float hipY = HipHeight * MathF.Max(MathF.Cos(legL), MathF.Cos(legR));
        if (_wAir > 0f) hipY = MathX.Lerp(hipY, HipHeight, _wAir);

        float armSwing = swing * (0.9f + 0.6f * _wRun);
        float armUp = _wFall * 2.6f + _wAir * (1f - _wFall) * -0.35f + _crouch * -0.5f;
        float spread = 0.12f + _wAir * 0.35f + still * 0.02f * breath;
        // The celebration: arms up in 0.15 s, held, down over the last 0.3 s; one hop of 0.22 m in its first 0.4 s.
        float since = CheerSeconds - _cheer;
        float cheer = _cheer <= 0f ? 0f : MathF.Min(1f, MathF.Min(since / 0.15f, _cheer / 0.3f));
        armUp = MathX.Lerp(armUp, 2.7f, cheer);
        spread = MathX.Lerp(spread, 0.45f, cheer);
        Hop = _cheer > 0f && since < 0.4f ? 0.22f * MathF.Sin(MathF.PI * since / 0.4f) : 0f;

        // The finish: a full turn on the spot in its first 0.8 s, three hops of 0.35 m (0.45 s each), and both arms
        // high, waving from side to side; in over 0.15 s, out over the last 0.4 s.
        float spin = 0f;
        if (_finish > 0f)
        {
            float t = FinishSeconds - _finish;
            float f = MathF.Min(1f, MathF.Min(t / 0.15f, _finish / 0.4f));
            armUp = MathX.Lerp(armUp, 2.9f, f);
            spread = MathX.Lerp(spread, 0.35f + 0.3f * MathF.Sin(t * MathF.Tau * 2.2f), f);
            if (t < 1.35f) Hop = MathF.Max(Hop, 0.35f * MathF.Sin(MathF.PI * (t % 0.45f) / 0.45f));
            if (t < 0.8f) { float s = t / 0.8f; spin = MathF.Tau * s * s * (3f - 2f * s); }
        }

        Root.LocalScale = new Vector3(1f + Squash * 0.5f, 1f - Squash, 1f + Squash * 0.5f);
        Root.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, spin) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, _lean);
        Root.LocalPosition = new Vector3(0f, Hop, 0f);
        Hips.LocalPosition = new Vector3(0f, hipY, 0f);
        // Forward pitch with the run, and a bounce of the chest with each step.
        float pitch = 0.05f * _wMove + 0.14f * _wRun * _wMove + 0.1f * _crouch - 0.06f * _wFall;
        if (Torso != null)
        {
            // The upper body turns against the legs a little with each step; the legs hang from the hips unpitched.
            Torso.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.2f * swing * cycle) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch);
            Torso.LocalScale = new Vector3(1f, 1f + 0.02f * breath * still, 1f);
        }
        if (Head != null) Head.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, look) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -pitch * 0.6f);
        Limb(LegLeft, legL, 0f);
        Limb(LegRight, legR, 0f);
        // The leg swinging forward draws up (a knee without a knee), so the step reads from behind; the planted
        // leg keeps its full length and its sole on the ground.
        float lift = 0.35f * _wMove * (1f - _wAir) * (0.5f + 0.5f * _wRun);
        float swingL = MathF.Max(0f, MathF.Cos(Phase * MathF.Tau));
        if (LegLeft != null) LegLeft.LocalScale = new Vector3(1f, 1f - lift * swingL, 1f);
        if (LegRight != null) LegRight.LocalScale = new Vector3(1f, 1f - lift * MathF.Max(0f, -MathF.Cos(Phase * MathF.Tau)), 1f);
        Limb(ArmLeft, -armSwing * cycle + armUp, spread);
        Limb(ArmRight, armSwing * cycle + armUp, -spread);
    }

    /// <summary>Turns a limb that hangs along −y: <paramref name="forward"/> swings it toward +z, <paramref name="outward"/> toward +x.</summary>
    private static void Limb(Transform? limb, float forward, float outward)
    {
        if (limb == null) return;
        limb.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, outward) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -forward);
    }

    /// <summary>The lowest sole (world metres): where the figure touches the ground.</summary>
    public float LowestSole()
    {
        float low = float.PositiveInfinity;
        if (LegLeft != null) low = MathF.Min(low, LegLeft.TransformPoint(new Vector3(0f, -LegLength, 0f)).Y);
        if (LegRight != null) low = MathF.Min(low, LegRight.TransformPoint(new Vector3(0f, -LegLength, 0f)).Y);
        return low;
    }
}
