namespace Torvane.Packages.CharacterController;

/// <summary>
/// An orbit camera on the object that carries it: it looks at a pivot <see cref="Height"/> metres above its target's
/// feet from <see cref="Distance"/> metres away, turned by <see cref="RotateCamera"/> (yaw without limit, pitch
/// between <see cref="MinPitch"/> and <see cref="MaxPitch"/> degrees, positive looking down) and zoomed between
/// <see cref="MinDistance"/> and <see cref="MaxDistance"/> by <see cref="Zoom"/>. A sphere swept from the pivot
/// towards the wanted place pulls the camera in front of whatever is in between, so it never ends inside geometry
/// (triggers and the target's own body are ignored). Movement and turning are smoothed.
/// </summary>
public class ThirdPersonCamera : Behaviour
{
    /// <summary>The transform followed (the character's feet); the controller sets itself when this is empty.</summary>
    public Transform? Target;
    /// <summary>Height of the pivot above the target, metres.</summary>
    public float Height = 1.6f;
    /// <summary>Wanted distance from the pivot, and its limits, metres.</summary>
    public float Distance = 5f, MinDistance = 2f, MaxDistance = 9f;
    /// <summary>Pitch limits in degrees (positive looks down on the target from above).</summary>
    public float MinPitch = -40f, MaxPitch = 70f;
    /// <summary>The resting pitch in degrees: where the camera starts, and where <see cref="ResetBehind"/> puts it back.</summary>
    public float DefaultPitch = 15f;
    /// <summary>Degrees turned per unit of rotation input (a mouse axis gives 0.1 per pixel).</summary>
    public float SensitivityX = 3f, SensitivityY = 2f;
    /// <summary>
    /// The player's turn-speed multiplier on top of <see cref="SensitivityX"/> and <see cref="SensitivityY"/> (1 =
    /// as tuned); applies to every device's turn.
    /// </summary>
    public float TurnScale = 1f;
    /// <summary>Metres of zoom per unit of zoom input (a wheel notch gives 0.1).</summary>
    public float ZoomSpeed = 10f;
    /// <summary>Time constants of the smoothing, seconds: turning, the pivot's height, and zooming.</summary>
    public float RotationSmoothing = 0.05f, HeightSmoothing = 0.08f, ZoomSmoothing = 0.12f;
    /// <summary>Radius of the swept sphere, metres; it keeps the near plane clear of walls.</summary>
    public float CollisionRadius = 0.25f;
    /// <summary>How fast the camera moves back out once an obstacle is gone, metres per second.</summary>
    public float ReturnSpeed = 6f;
    /// <summary>Field of view in degrees, and while the character sprints.</summary>
    public float FieldOfView = 60f, SprintFieldOfView = 66f;
    /// <summary>Layers that block the camera.</summary>
    public int CollisionLayers = Physics.DefaultRaycastLayers;
    /// <summary>
    /// The look-ahead: the orbit's pivot leads the target by its ground velocity times <see cref="LookAheadTime"/>
    /// seconds, at most <see cref="MaxLookAhead"/> metres, eased with a time constant of <see cref="LookAheadSmoothing"/>
    /// seconds, so more of the way ahead is in view. The view turns no differently: only the orbit slides.
    /// </summary>
    public float LookAheadTime = 0.3f, MaxLookAhead = 1.2f, LookAheadSmoothing = 0.45f;
    /// <summary>
    /// Time constants of the pivot's height, seconds: while the target rises in the air (a jump does not lift the
    /// view at once), and for <see cref="LandingSeconds"/> after a landing (the view settles rather than jumps).
    /// </summary>
    public float AirRiseSmoothing = 0.3f, LandingSmoothing = 0.18f, LandingSeconds = 0.6f;

    private float _yaw, _pitch = 15f, _targetYaw, _targetPitch = 15f, _distance, _shownDistance, _pivotY;
    private bool _placed, _sprinting;
    private Camera? _view;
    private Predicate<Collider> _blocks = null!;
    private Rigidbody? _targetBody;
    private ThirdPersonController? _targetController;
    private Transform? _seenTarget;
    private Vector3 _lookAhead, _lastFeet;
    private float _sinceLanding = float.PositiveInfinity;
    private bool _wasAirborne;

    /// <summary>Current yaw and pitch in degrees (smoothed), and the yaw and pitch asked for.</summary>
    public float Yaw => _yaw;
    public float Pitch => _pitch;
    public float TargetYaw => _targetYaw;
    public float TargetPitch => _targetPitch;
    /// <summary>Distance from the pivot after collision, metres.</summary>
    public float CurrentDistance => _shownDistance;
    /// <summary>The pivot the camera orbits, world space.</summary>
    public Vector3 Pivot { get; private set; }
    /// <summary>How far the pivot leads the target now (world metres, level).</summary>
    public Vector3 LookAhead => _lookAhead;

    protected override void Awake()
    {
        _view = GetComponent<Camera>();
        _distance = Math.Clamp(Distance, MinDistance, MaxDistance);
        _shownDistance = _distance;
        _blocks = c => c.AttachedRigidbody == null || !ReferenceEquals(c.AttachedRigidbody, _targetBody);
    }

    /// <summary>
    /// Turns the orbit by rotation input: x turns the view (positive to the right), y the pitch (positive looks up).
    /// Every device's turn (mouse, right stick, touch drag) comes through here, so the sign is settled once: the yaw
    /// grows towards +x from +z (0 faces +z, 90 faces +x), which is a turn to the left seen from above, so a turn to
    /// the right lowers it.
    /// </summary>
    public virtual void RotateCamera(float x, float y)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y)) return;
        _targetYaw -= x * SensitivityX * TurnScale;
        _targetPitch = Math.Clamp(_targetPitch - y * SensitivityY * TurnScale, MinPitch, MaxPitch);
    }

    /// <summary>Zooms by zoom input (positive moves closer), within the distance limits.</summary>
    public virtual void Zoom(float value)
    {
        if (!float.IsFinite(value)) return;
        _distance = Math.Clamp(_distance - value * ZoomSpeed, MinDistance, MaxDistance);
    }

    /// <summary>
    /// Sets the resting distance (<see cref="Distance"/>, metres, within the zoom limits) and zooms there, smoothly;
    /// the wheel zooms from it as before and <see cref="ResetBehind"/> comes back to it.
    /// </summary>
    public void SetRestingDistance(float metres)
    {
        if (!float.IsFinite(metres)) return;
        Distance = Math.Clamp(metres, MinDistance, MaxDistance);
        _distance = Distance;
    }

    /// <summary>Sets the field of view (degrees); sprinting widens it by as much as before.</summary>
    public void SetFieldOfView(float degrees)
    {
        if (!float.IsFinite(degrees)) return;
        float sprintWidening = SprintFieldOfView - FieldOfView;
        FieldOfView = degrees;
        SprintFieldOfView = degrees + sprintWidening;
    }

    /// <summary>The distance asked for by zooming, metres.</summary>
    public float WantedDistance => _distance;

    /// <summary>The camera state: sprinting widens the view.</summary>
    public virtual void SetSprinting(bool sprinting) => _sprinting = sprinting;

    /// <summary>Puts the camera straight behind a facing (degrees), without smoothing; pitch and zoom stay as they are.</summary>
    public void SnapBehind(float yaw)
    {
        _yaw = _targetYaw = yaw;
        _placed = false;
    }

    /// <summary>
    /// Puts the camera straight behind a facing (degrees) at <see cref="DefaultPitch"/> and <see cref="Distance"/>,
    /// without smoothing: the view after the character has been put somewhere (a respawn). The camera moves there at
    /// once, so input read before its next late update is already relative to the new view.
    /// </summary>
    public void ResetBehind(float yaw)
    {
        _pitch = _targetPitch = Math.Clamp(DefaultPitch, MinPitch, MaxPitch);
        _distance = Math.Clamp(Distance, MinDistance, MaxDistance);
        SnapBehind(yaw);
        Follow(0f);
    }

    protected override void LateUpdate() => Follow(Time.Delta);

    /// <summary>Places the camera for this frame; <paramref name="dt"/> seconds have passed since the last.</summary>
    public void Follow(float dt)
    {
        if (Target == null || !Target) return;
        if (!ReferenceEquals(_seenTarget, Target))
        {
            _seenTarget = Target;
            _targetBody = Target.GetComponentInParent<Rigidbody>();
            _targetController = Target.GetComponentInParent<ThirdPersonController>();
        }
        var feet = Target.Position;
        bool snap = !_placed;
        var world = GameObject.Scene?.Physics;
        bool airborne = _targetController != null && _targetController && !_targetController.IsGrounded;
        if (snap)
        {
            _pivotY = feet.Y + Height;
            _yaw = _targetYaw;
            _pitch = _targetPitch;
            _lookAhead = Vector3.Zero;
            _sinceLanding = float.PositiveInfinity;
            _placed = true;
        }
        else
        {
            _yaw = Damp(_yaw, _yaw + MathX.Wrap180(_targetYaw - _yaw), RotationSmoothing, dt);
            _pitch = Damp(_pitch, _targetPitch, RotationSmoothing, dt);
            if (_wasAirborne && !airborne) _sinceLanding = 0f;
            else if (dt > 0) _sinceLanding += dt;
            // The height lags (a jump should not shake the view): slower on the way up in the air, and settling
            // gently after a landing; a fall below the pivot is followed at the usual rate, so the body stays in view.
            float wantY = feet.Y + Height;
            float tc = airborne && wantY > _pivotY ? AirRiseSmoothing
                : !airborne && _sinceLanding < LandingSeconds ? LandingSmoothing : HeightSmoothing;
            _pivotY = Damp(_pivotY, wantY, tc, dt);

            // The lead follows the ground velocity (the body's, else the change of place since the last frame).
            var v = _targetBody != null ? _targetBody.Velocity : dt > 0 ? (feet - _lastFeet) / dt : Vector3.Zero;
            var want = new Vector3(v.X, 0f, v.Z) * LookAheadTime;
            if (!float.IsFinite(want.X + want.Z)) want = Vector3.Zero;
            float len = want.Length();
            if (len > MaxLookAhead) want *= MaxLookAhead / len;
            _lookAhead = DampV(_lookAhead, want, LookAheadSmoothing, dt);
        }
        _wasAirborne = airborne;
        _lastFeet = feet;

        // The pivot on the body, then led ahead as far as nothing solid is in between (never into a wall).
        var onBody = new Vector3(feet.X, _pivotY, feet.Z);
        var pivot = onBody;
        float lead = _lookAhead.Length();
        if (lead > 1e-3f)
        {
            var dir = _lookAhead / lead;
            if (world != null && world.SphereCast(onBody, CollisionRadius, dir, out var block, lead, CollisionLayers, QueryTriggerInteraction.Ignore, _blocks))
                lead = MathF.Max(0f, block.Distance - 0.02f);
            pivot = onBody + dir * lead;
        }
        Pivot = pivot;

        var rotation = MathX.FromEuler(_pitch, _yaw, 0);
        var back = -Vector3.Transform(Vector3.UnitZ, rotation);
        float wanted = !snap && dt > 0 ? Damp(_shownDistanceWanted, _distance, ZoomSmoothing, dt) : _distance;
        _shownDistanceWanted = wanted;

        float allowed = wanted;
        if (world != null && world.SphereCast(pivot, CollisionRadius, back, out var hit, wanted, CollisionLayers, QueryTriggerInteraction.Ignore, _blocks))
            allowed = MathF.Max(0f, hit.Distance - 0.02f);
        // In at once, so it is never inside; out gently.
        // A snap starts at the allowed distance (after a respawn the last place's obstacle is gone).
        _shownDistance = snap || allowed < _shownDistance ? allowed : MathX.MoveTowards(_shownDistance, allowed, ReturnSpeed * MathF.Max(dt, 0f));

        Transform.Position = pivot + back * _shownDistance;
        Transform.Rotation = rotation;
        if (_view != null && _view)
            _view.FieldOfView = Damp(_view.FieldOfView, _sprinting ? SprintFieldOfView : FieldOfView, 0.25f, dt);
    }

    private float _shownDistanceWanted = 5f;

    private static Vector3 DampV(Vector3 current, Vector3 target, float timeConstant, float dt)
    {
        if (!(timeConstant > 0) || !(dt > 0)) return target;
        return target + (current - target) * MathF.Exp(-dt / timeConstant);
    }

    private static float Damp(float current, float target, float timeConstant, float dt)
    {
        if (!(timeConstant > 0) || !(dt > 0)) return target;
        return target + (current - target) * MathF.Exp(-dt / timeConstant);
    }
}
