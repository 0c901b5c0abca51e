namespace Torvane.Packages.CharacterController;

/// <summary>The physics half of the controller: ground, locomotion and jumps, once per fixed step before the world steps.</summary>
public partial class ThirdPersonController
{
    /// <summary>The probe starts this far above the feet (metres), so it never begins inside the ground it looks for.</summary>
    private const float ProbeLift = 0.3f;
    /// <summary>Feet this close above walkable ground (metres) count as standing on it when arriving from the air.</summary>
    private const float LandingTolerance = 0.06f;

    private int _seenTeleports;
    private bool _jumpRequested, _jumpSpendsStamina, _jumpAscending, _jumpedSinceGrounded, _landingSoon;
    private float _jumpRequestedAt = float.NegativeInfinity, _lastGroundedAt = float.NegativeInfinity, _jumpedAt = float.NegativeInfinity;
    private Vector3 _carry, _airCarry;
    private float _climbUntil = float.NegativeInfinity, _pushedAlong;
    private Collider? _lastGround;

    /// <summary>Standing on walkable ground after the last fixed step.</summary>
    public bool IsGrounded { get; private set; }
    /// <summary>Touching ground too steep to stand on (it slides).</summary>
    public bool IsSliding { get; private set; }
    /// <summary>True from a jump's take-off (or its request) until the rise ends.</summary>
    public bool IsJumping => _jumpRequested || _jumpAscending;
    /// <summary>The ground under the feet from the last fixed step (world space); valid while <see cref="IsGrounded"/> or <see cref="IsSliding"/>.</summary>
    public Vector3 GroundNormal { get; private set; } = Vector3.UnitY;
    public Vector3 GroundPoint { get; private set; }
    /// <summary>What the character stands on, or null in the air.</summary>
    public Collider? Ground { get; private set; }
    /// <summary>Jumps taken since the character was made.</summary>
    public int JumpCount { get; private set; }

    /// <summary>Take-off speed that reaches <see cref="JumpHeight"/> under the world's gravity, metres per second.</summary>
    public float JumpSpeed => MathF.Sqrt(2f * GravityStrength * MathF.Max(0f, JumpHeight));

    private static float GravityStrength => MathF.Max(0.01f, Physics.Gravity.Length());

    /// <summary>
    /// The controller's own jump conditions: standing, or within <see cref="CoyoteTime"/> of leaving the ground, or
    /// about to land within <see cref="JumpBuffer"/> (the jump then happens on landing); no jump under way (asked
    /// for and not yet taken, or still rising); and stamina for it.
    /// </summary>
    public virtual bool JumpConditions()
    {
        if (_jumpRequested || _jumpAscending) return false;
        bool placed = IsGrounded || WithinCoyoteTime || _landingSoon;
        if (Stamina < JumpStaminaCost)
        {
            if (placed) JumpRefused?.Invoke();
            return false;
        }
        return placed;
    }

    /// <summary>
    /// Raised when the jump conditions are asked (a jump was pressed) and held in every way but stamina: a jump the
    /// player could see no reason for was refused. Raised again on each such ask.
    /// </summary>
    public event Action? JumpRefused;

    /// <summary>Stamina left as a share of <see cref="MaxStamina"/>, 0 to 1.</summary>
    public float StaminaFraction => MaxStamina > 0f ? Math.Clamp(Stamina / MaxStamina, 0f, 1f) : 1f;

    private bool WithinCoyoteTime => !_jumpedSinceGrounded && Time.Now - _lastGroundedAt <= CoyoteTime;

    /// <summary>Asks for a jump, taken at the next fixed step (or on landing within the buffer); with <paramref name="consumeStamina"/> it costs <see cref="JumpStaminaCost"/>.</summary>
    public virtual void Jump(bool consumeStamina = true)
    {
        if (_jumpAscending || (consumeStamina && Stamina < JumpStaminaCost)) return;
        _jumpRequested = true;
        _jumpSpendsStamina = consumeStamina;
        _jumpRequestedAt = Time.Now;
    }

    /// <summary>Counts the physics steps for the camera update; the motion itself runs just before the simulation advances.</summary>
    protected override void FixedUpdate() => _stepsSinceCameraUpdate++;

    private PhysicsWorld? _motionWorld;
    private Action<float>? _simulate;

    private void HookMotion()
    {
        var world = GameObject.Scene?.Physics;
        if (world == null || world == _motionWorld) return;
        UnhookMotion();
        _simulate ??= Simulate;
        world.BeforeSimulate += _simulate;
        _motionWorld = world;
    }

    private void UnhookMotion()
    {
        if (_motionWorld != null && _simulate != null) _motionWorld.BeforeSimulate -= _simulate;
        _motionWorld = null;
    }

    /// <summary>
    /// One fixed step of motion, after every FixedUpdate and after moving platforms took their velocity for the
    /// step, so a rider moves with its platform's motion of this very step.
    /// </summary>
    private void Simulate(float dt)
    {
        if (!(dt > 0) || !IsActiveAndEnabled) return;

        if (_rb.TeleportCount != _seenTeleports)
        {
            // Put somewhere by a write of the transform (a respawn): stop, forget the jump and the ground, take the
            // written facing, and put the camera behind it at its resting pitch and distance.
            _seenTeleports = _rb.TeleportCount;
            _rb.Velocity = Vector3.Zero;
            _jumpRequested = false; _jumpAscending = false; _carry = Vector3.Zero; _airCarry = Vector3.Zero;
            IsGrounded = false;
            _yaw = MathX.YawOf(Transform.Forward);
            _appliedRotation = Transform.Rotation;
            if (_camera == null || !_camera) _camera = FindCamera();
            _camera?.ResetBehind(_yaw);
        }

        var up = Vector3.UnitY;
        var feet = _rb.Position;
        var v = _rb.Velocity;
        if (_jumpAscending && (v.Y - MathF.Max(0f, _carry.Y + _airCarry.Y) <= 0f || Time.Now - _jumpedAt > 2f)) _jumpAscending = false;

        bool wasGrounded = IsGrounded;
        float reach = ProbeLift + (wasGrounded && !_jumpAscending ? GroundSnapDistance : LandingTolerance);
        bool hit = ProbeGround(feet, reach, wasGrounded && !_jumpAscending ? GroundSnapDistance : LandingTolerance, out var ground, out float gap);
        float slope = hit ? MathX.Rad2Deg * MathF.Acos(Math.Clamp(ground.Normal.Y, -1f, 1f)) : 90f;
        bool walkable = hit && slope <= SlopeLimit;
        IsGrounded = walkable && !_jumpAscending && gap <= (wasGrounded ? GroundSnapDistance : LandingTolerance);
        bool climbing = Time.Now < _climbUntil && wasGrounded && !_jumpAscending && (hit || _lastGround != null);
        if (climbing && !IsGrounded)
        {
            // Just stepped up: over the ledge's edge the probe sees its rounded corner; keep standing.
            IsGrounded = true;
            walkable = true;
            ground = new RaycastHit(feet, up, 0f, hit ? ground.Collider : _lastGround!);
            gap = 0f;
        }
        IsSliding = hit && !walkable && gap <= LandingTolerance;
        Ground = IsGrounded || hit ? ground.Collider : null;
        GroundNormal = IsGrounded || hit ? ground.Normal : up;
        GroundPoint = IsGrounded || hit ? ground.Point : feet;
        if (IsGrounded) _lastGround = ground.Collider;

        var dir = LockMovement ? Vector3.Zero : MoveDirection;
        float speed = LockMovement ? 0f : TargetSpeed;
        var desired = dir * speed;

        if (IsGrounded)
        {
            _lastGroundedAt = Time.Now;
            _jumpedSinceGrounded = false;
            var groundBody = ground.Collider.AttachedRigidbody;
            var carry = groundBody != null ? groundBody.GetCarryVelocity(feet, dt) : Vector3.Zero;
            // Turn with a turning platform.
            if (groundBody != null) { float spin = groundBody.AngularVelocity.Y * dt * MathX.Rad2Deg; if (spin != 0) { _yaw = MathX.Wrap360(_yaw + spin); ApplyYaw(); } }

            var n = ground.Normal;
            var relative = ProjectOnPlane(v - _carry, n);
            var target = AlongSlope(desired, n);
            float rate = speed > 0 && Vector3.Dot(relative, target) >= 0 ? GroundAcceleration : GroundDeceleration;
            var moved = MoveTowards(relative, target, rate * dt);
            // Up a low ledge in the way (looked for only when the last step's push forward was held back by
            // something); else close a gap to the ground below, down a step or over a crest, rather than float off.
            bool blocked = speed > 0 && Vector3.Dot(relative, dir) < 0.7f * _pushedAlong - 0.05f;
            float climb = blocked && !climbing ? StepUp(feet, dir, n) : 0f;
            Vector3 snap;
            if (climb > 0)
            {
                // Up in one step; then a moment without snapping down while the capsule moves over the edge.
                snap = up * (climb / dt);
                _climbUntil = Time.Now + 0.15f;
            }
            else if (climbing) snap = Vector3.Zero;
            else snap = gap > 0.005f ? -up * MathF.Min(gap / dt, 8f) : Vector3.Zero;
            v = moved + carry + snap;
            _pushedAlong = Vector3.Dot(moved, dir);
            _carry = carry;
            _airCarry = Vector3.Zero;
            _rb.UseGravity = false;
            _rb.ContinuousCollision = false;
            // Stand on a loose body with the character's weight.
            if (groundBody != null && !groundBody.IsKinematic)
                groundBody.AddForceAtPosition(-up * (_rb.Mass * GravityStrength), ground.Point);
        }
        else
        {
            // Off the ground the platform's motion is kept as momentum: input steers relative to it, and a landing
            // is met at the speed the character really has.
            if (_carry != Vector3.Zero) { _airCarry = _carry; _carry = Vector3.Zero; }
            var horizontal = new Vector3(v.X, 0, v.Z);
            var carried = new Vector3(_airCarry.X, 0, _airCarry.Z);
            if (speed > 0)
            {
                var airTarget = dir * MathF.Min(speed, MathF.Max(0f, MaxAirSpeed)) + carried;
                horizontal = MoveTowards(horizontal, airTarget, AirAcceleration * dt);
            }
            else
            {
                // No direction held: speed past the air speed bleeds off as it would with one held, then the brake.
                var relative = horizontal - carried;
                float along = relative.Length();
                float cap = MathF.Max(0f, MaxAirSpeed);
                float eased = along > cap ? MathF.Max(cap, along - AirAcceleration * dt) : MathF.Max(0f, along - MathF.Max(0f, AirBrake) * dt);
                if (along > 1e-6f) horizontal = carried + relative * (eased / along);
            }
            float vy = v.Y;
            // Down faster than up: the engine adds the world's gravity in the step, this adds the rest of the fall's.
            if (!IsSliding && vy < 0 && FallGravityMultiplier > 1f)
                vy -= (FallGravityMultiplier - 1f) * GravityStrength * dt;
            if (IsSliding)
            {
                // No climbing a slope that is too steep: nothing into it, nothing up it but a jump.
                var away = new Vector3(ground.Normal.X, 0, ground.Normal.Z);
                if (away.LengthSquared() > 1e-6f)
                {
                    away = Vector3.Normalize(away);
                    float into = Vector3.Dot(horizontal, away);
                    if (into < 0) horizontal -= away * into;
                }
                if (!_jumpAscending && vy > 0) vy = 0;
            }
            vy = MathF.Max(vy, -MaxFallSpeed);
            v = horizontal + up * vy;
            _rb.UseGravity = true;
            _rb.ContinuousCollision = true;
        }

        // The jump: asked for, and now standing or just off the ground.
        if (_jumpRequested && Time.Now - _jumpRequestedAt > JumpBuffer) _jumpRequested = false;
        if (_jumpRequested && (IsGrounded || WithinCoyoteTime))
        {
            _jumpRequested = false;
            if (!_jumpSpendsStamina || Stamina >= JumpStaminaCost)
            {
                if (_jumpSpendsStamina) { Stamina -= JumpStaminaCost; _staminaSpentAt = Time.Now; }
                float rise = MathF.Max(0f, _carry.Y);
                v = new Vector3(v.X, JumpSpeed + rise, v.Z);
                _jumpAscending = true;
                _jumpedSinceGrounded = true;
                _jumpedAt = Time.Now;
                IsGrounded = false;
                JumpCount++;
                _rb.UseGravity = true;
                _rb.ContinuousCollision = true;
            }
        }

        _landingSoon = !IsGrounded && !_jumpAscending && v.Y <= 0 && LandingWithin(feet, -v.Y, JumpBuffer);
        _rb.Velocity = v;
    }

    /// <summary>
    /// The ground below the feet within <paramref name="reach"/> of the probe's start; gap is how far the feet are
    /// above it. First a ray down the capsule's axis: on ground that is flat under the capsule it is exact (the
    /// rounded bottom rests r(1/cos θ − 1) above the point below the axis on a slope of θ) and much cheaper than a
    /// sweep; when it does not find standable ground within <paramref name="accept"/>, a sphere a little narrower
    /// than the capsule is swept down instead, which also finds edges and corners the capsule rests on.
    /// </summary>
    private bool ProbeGround(Vector3 feet, float reach, float accept, out RaycastHit hit, out float gap)
    {
        var world = GameObject.Scene?.Physics;
        if (world == null) { hit = default; gap = float.PositiveInfinity; return false; }
        var up = Vector3.UnitY;
        float cosLimit = MathF.Cos(SlopeLimit * MathX.Deg2Rad);
        if (world.Raycast(feet + up * ProbeLift, -up, out hit, reach, GroundLayers, QueryTriggerInteraction.Ignore, _notSelf) && hit.Normal.Y >= cosLimit)
        {
            gap = hit.Distance - ProbeLift - _capsule.Radius * (1f / hit.Normal.Y - 1f);
            if (gap <= accept) return true;
        }
        float r = _capsule.Radius * 0.9f;
        if (world.SphereCast(feet + up * (r + ProbeLift), r, -up, out hit, reach, GroundLayers, QueryTriggerInteraction.Ignore, _notSelf))
        {
            gap = hit.Distance - ProbeLift;
            return true;
        }
        hit = default;
        gap = float.PositiveInfinity;
        return false;
    }

    /// <summary>
    /// Height (metres) of a walkable ledge just ahead that is low enough to walk up and has room above it, or 0:
    /// a sphere dropped from step height just past the front of the capsule finds its top, and a sphere pushed
    /// forward at that height finds nothing in the way.
    /// </summary>
    private float StepUp(Vector3 feet, Vector3 dir, Vector3 groundNormal)
    {
        if (StepHeight <= 0 || dir == Vector3.Zero) return 0f;
        var world = GameObject.Scene?.Physics;
        if (world == null) return 0f;
        float r = _capsule.Radius * 0.9f;
        var ahead = feet + dir * (_capsule.Radius + 0.12f);
        var from = ahead + Vector3.UnitY * (StepHeight + r + 0.05f);
        if (!world.SphereCast(from, r, -Vector3.UnitY, out var hit, StepHeight + 0.05f, GroundLayers, QueryTriggerInteraction.Ignore, _notSelf)) return 0f;
        if (hit.Normal.Y < MathF.Cos(SlopeLimit * MathX.Deg2Rad)) return 0f;
        float height = StepHeight + 0.05f - hit.Distance;
        // Ground that rises only as the slope underfoot does is no ledge.
        float reach = _capsule.Radius + 0.12f;
        float slopeRise = groundNormal.Y > 0.1f ? -reach * Vector3.Dot(groundNormal, dir) / groundNormal.Y : 0f;
        if (height - MathF.Max(0f, slopeRise) < 0.04f || height > StepHeight) return 0f;
        var body = feet + Vector3.UnitY * (height + _capsule.Radius + 0.03f);
        if (world.SphereCast(body, r, dir, out _, _capsule.Radius + 0.12f, GroundLayers, QueryTriggerInteraction.Ignore, _notSelf)) return 0f;
        return height;
    }

    /// <summary>True when walkable ground lies close enough below to be reached within <paramref name="seconds"/> at this fall speed.</summary>
    private bool LandingWithin(Vector3 feet, float fallSpeed, float seconds)
    {
        float drop = fallSpeed * seconds + 0.5f * GravityStrength * MathF.Max(1f, FallGravityMultiplier) * seconds * seconds;
        if (!ProbeGround(feet, ProbeLift + drop + LandingTolerance, drop + LandingTolerance, out var hit, out _)) return false;
        return hit.Normal.Y >= MathF.Cos(SlopeLimit * MathX.Deg2Rad);
    }

    private static Vector3 ProjectOnPlane(Vector3 v, Vector3 n) => v - n * Vector3.Dot(v, n);

    /// <summary>A horizontal velocity laid onto a slope with its horizontal direction and its speed kept.</summary>
    private static Vector3 AlongSlope(Vector3 horizontal, Vector3 n)
    {
        float speed = horizontal.Length();
        if (speed < 1e-6f) return Vector3.Zero;
        var along = ProjectOnPlane(horizontal, n);
        float len = along.Length();
        return len < 1e-6f ? Vector3.Zero : along * (speed / len);
    }

    private static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var d = target - current;
        float len = d.Length();
        return len <= maxDelta || len < 1e-9f ? target : current + d * (maxDelta / len);
    }
}
