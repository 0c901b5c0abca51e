namespace Torvane.Packages.CharacterController;

/// <summary>
/// Third-person locomotion on a capsule. Each frame (unless <see cref="LockMovement"/>) it calls its input stage:
/// <see cref="ICharacterInput.MoveInput"/>, then its own sprint input, then <see cref="ICharacterInput.JumpInput"/>;
/// in its late update, on frames in which a physics step ran since the last camera update,
/// <see cref="ICharacterInput.CameraInput"/> and then the camera-state update. Each fixed step it moves the body:
/// relative to the camera, walking (2.5 m/s), running (5.5 m/s) or sprinting (8 m/s) with acceleration, with
/// reduced control in the air, standing on slopes up to <see cref="SlopeLimit"/> and riding what it stands on.
/// The body is a capsule that only translates, slides on everything (friction 0), never sleeps, is held on the
/// ground with gravity off and falls with gravity and continuous collision on. The object's origin is the feet.
/// </summary>
public partial class ThirdPersonController : Behaviour
{
    /// <summary>Desired movement this frame: x sideways (+ right), z forward, each −1..1; y unused.</summary>
    public Vector3 MoveInput;
    /// <summary>When true the character walks unless sprinting (then it runs); toggled by the input stage.</summary>
    public bool WalkByDefault;
    /// <summary>Stops the controller calling its input stage's movement and jump operations; the character comes to rest.</summary>
    public bool LockMovement;
    /// <summary>The input stage the controller calls each frame; found on the same object when not set, else the package's keyboard input.</summary>
    public ICharacterInput? InputStage;

    // ---- settings (metres, seconds, degrees) ----

    /// <summary>Speeds in metres per second.</summary>
    public float WalkSpeed = 2.5f, RunSpeed = 5.5f, SprintSpeed = 8f;
    /// <summary>How fast ground speed follows the input, metres per second squared (speeding up and slowing down).</summary>
    public float GroundAcceleration = 45f, GroundDeceleration = 60f;
    /// <summary>How fast the input changes the velocity in the air, metres per second squared.</summary>
    public float AirAcceleration = 12f;
    /// <summary>
    /// How fast the horizontal speed eases down in the air while no direction is held, metres per second squared
    /// (relative to the motion carried off a moving platform), once any speed past <see cref="MaxAirSpeed"/> has bled
    /// off; 0 keeps the rest of the take-off speed for the whole flight.
    /// </summary>
    public float AirBrake = 3f;
    /// <summary>
    /// Fastest horizontal speed the input steers towards in the air, metres per second: a faster take-off (running,
    /// sprinting) eases down to it at <see cref="AirAcceleration"/>, so a running jump lands on the next platform
    /// rather than past it. Walking is below it and unchanged.
    /// </summary>
    public float MaxAirSpeed = 4.2f;
    /// <summary>
    /// Gravity while falling, as a multiple of the world's (1 = the world's): a jump rises to <see cref="JumpHeight"/>
    /// under the world's gravity and comes down faster, so it spends less time in the air.
    /// </summary>
    public float FallGravityMultiplier = 3f;
    /// <summary>Height of a jump's apex above the take-off, metres.</summary>
    public float JumpHeight = 1.8f;
    /// <summary>Seconds after leaving the ground during which a jump is still allowed.</summary>
    public float CoyoteTime = 0.1f;
    /// <summary>Seconds a jump asked for just before landing is kept and performed on landing.</summary>
    public float JumpBuffer = 0.12f;
    /// <summary>Stamina: the most there is, what a jump costs, how much comes back per second and after how many seconds of rest.</summary>
    public float MaxStamina = 100f, JumpStaminaCost = 20f, StaminaRegeneration = 30f, StaminaRegenerationDelay = 0.5f;
    /// <summary>Steepest walkable slope in degrees; steeper ground slides the character off.</summary>
    public float SlopeLimit = 50f;
    /// <summary>How fast the character turns towards where it moves, degrees per second.</summary>
    public float TurnSpeed = 720f;
    /// <summary>Highest ledge walked up without a jump, metres.</summary>
    public float StepHeight = 0.35f;
    /// <summary>How far below the feet ground is still followed while walking (down steps and slopes), metres.</summary>
    public float GroundSnapDistance = 0.3f;
    /// <summary>Fastest fall, metres per second.</summary>
    public float MaxFallSpeed = 50f;
    /// <summary>Capsule made when the object has none: radius and total height in metres, and the body's mass in kilograms.</summary>
    public float CapsuleRadius = 0.38f, CapsuleHeight = 1.8f, BodyMass = 70f;
    /// <summary>Sprint while held (unless the input stage reads sprint itself, <see cref="ICharacterSprintInput"/>).</summary>
    public GenericInput SprintInput = new("LeftShift", "LeftStickClick");
    /// <summary>When true a press of sprint starts sprinting until the next press or until the character stops; when false sprint lasts while held.</summary>
    public bool SprintToggles;
    /// <summary>The view that movement is relative to; the orbit camera's (or the main camera's) when not set.</summary>
    public Transform? CameraTransform;
    /// <summary>Layers the ground probe and the camera see.</summary>
    public int GroundLayers = Physics.DefaultRaycastLayers;
    /// <summary>Puts a blob shadow under the character.</summary>
    public bool CreateBlobShadow = true;

    // ---- state ----

    private Rigidbody _rb = null!;
    private CapsuleCollider _capsule = null!;
    private ThirdPersonCamera? _camera;
    private BlobShadow? _shadow;
    private float _yaw;
    private int _stepsSinceCameraUpdate;
    private float _staminaSpentAt = float.NegativeInfinity;
    private Predicate<Collider> _notSelf = null!;

    /// <summary>The character's body.</summary>
    public Rigidbody Body => _rb;
    /// <summary>The character's capsule.</summary>
    public CapsuleCollider Capsule => _capsule;
    /// <summary>The orbit camera following this character, if any.</summary>
    public ThirdPersonCamera? OrbitCamera => _camera;
    /// <summary>The blob shadow, if one was made.</summary>
    public BlobShadow? Shadow => _shadow;
    /// <summary>Stamina left, 0 to <see cref="MaxStamina"/>.</summary>
    public float Stamina { get; private set; }
    /// <summary>True while sprint is held and the character moves.</summary>
    public bool IsSprinting { get; private set; }
    /// <summary>The character's facing in degrees about world up (0 faces +z, 90 faces +x).</summary>
    public float Yaw => _yaw;
    /// <summary>The body's velocity (metres per second, world space).</summary>
    public Vector3 Velocity => _rb ? _rb.Velocity : Vector3.Zero;
    /// <summary>Filter for queries that must not see the character itself.</summary>
    public Predicate<Collider> IgnoreSelf => _notSelf;

    protected override void Awake()
    {
        _rb = GetComponent<Rigidbody>() ?? GameObject.AddComponent<Rigidbody>();
        _capsule = GetComponent<CapsuleCollider>() ?? MakeCapsule();
        _capsule.Friction = 0f;
        _rb.Mass = BodyMass;
        _rb.FreezeRotation = true;
        _rb.SleepingAllowed = false;
        _rb.Drag = 0f;
        _rb.AngularDrag = 0f;
        _rb.Interpolate = true;
        _notSelf = c => !ReferenceEquals(c.AttachedRigidbody, _rb);
        _yaw = MathX.YawOf(Transform.Forward);
        _appliedRotation = Transform.Rotation;
        Stamina = MaxStamina;
        _seenTeleports = _rb.TeleportCount;
    }

    private CapsuleCollider MakeCapsule()
    {
        var c = GameObject.AddComponent<CapsuleCollider>();
        c.Radius = CapsuleRadius;
        c.Height = CapsuleHeight;
        c.Center = new Vector3(0, CapsuleHeight * 0.5f, 0);
        return c;
    }

    protected override void Start()
    {
        InputStage ??= GetComponent<ICharacterInput>() ?? GameObject.AddComponent<CharacterKeyboardInput>();
        _camera = FindCamera();
        if (_camera != null && _camera.Target == null) _camera.Target = Transform;
        if (_camera != null) _camera.ResetBehind(_yaw);
        if (CreateBlobShadow && _shadow == null)
        {
            var go = new GameObject(Name + " Shadow");
            _shadow = go.AddComponent<BlobShadow>();
            _shadow.Target = Transform;
            _shadow.Ignore = _notSelf;
        }
        RunReport.AddSection("player", Report);
    }

    private ThirdPersonCamera? FindCamera()
    {
        foreach (var cam in Object.FindObjectsByType<ThirdPersonCamera>())
            if (cam.Target == Transform) return cam;
        foreach (var cam in Object.FindObjectsByType<ThirdPersonCamera>())
            if (cam.Target == null) return cam;
        return null;
    }

    private object Report()
    {
        var p = _rb ? _rb.Position : Transform.Position;
        return new Dictionary<string, object>
        {
            ["position"] = new[] { Round(p.X), Round(p.Y), Round(p.Z) },
            ["yaw"] = Round(MathX.YawOf(Transform.Forward)),
            ["grounded"] = IsGrounded,
        };
    }

    private static double Round(float v) => Math.Round(v, 3);

    protected override void OnEnable()
    {
        HookMotion();
        if (_shadow) _shadow!.GameObject.SetActive(true);
    }

    protected override void OnDisable()
    {
        UnhookMotion();
        if (_shadow) _shadow!.GameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (_shadow) Object.Destroy(_shadow!.GameObject);
        RunReport.RemoveSection("player");
    }

    /// <summary>Each frame: the input stage's movement, the sprint key, the input stage's jump; stamina comes back.</summary>
    protected override void Update()
    {
        var stage = InputStage;
        if (!LockMovement && stage != null && (stage is not Object o || o))
        {
            stage.MoveInput();
            SprintControl();
            stage.JumpInput();
        }
        else IsSprinting = false;

        if (Time.Now - _staminaSpentAt >= StaminaRegenerationDelay)
            Stamina = MathF.Min(MaxStamina, Stamina + StaminaRegeneration * Time.Delta);
    }

    private bool _sprintLatched;

    /// <summary>The package's own sprint input: sprint held (or toggled on) while moving.</summary>
    private void SprintControl()
    {
        var stage = InputStage as ICharacterSprintInput;
        if (!SprintToggles)
        {
            _sprintLatched = false;
            IsSprinting = (stage != null ? stage.SprintHeld : SprintInput.GetButton()) && HasMoveInput;
            return;
        }
        if (stage != null ? stage.SprintPressed : SprintInput.GetButtonDown()) _sprintLatched = !_sprintLatched;
        // Coming to a stop ends a toggled sprint, as letting go of the key would.
        if (!HasMoveInput) _sprintLatched = false;
        IsSprinting = _sprintLatched;
    }

    /// <summary>After the updates, on frames with a physics step since the last time: the input stage's camera input, then the camera state.</summary>
    protected override void LateUpdate()
    {
        if (_stepsSinceCameraUpdate == 0) return;
        _stepsSinceCameraUpdate = 0;
        var stage = InputStage;
        if (stage != null && (stage is not Object o || o)) stage.CameraInput();
        UpdateCameraStates();
    }

    /// <summary>Tells the orbit camera what the character is doing (it widens its view while sprinting).</summary>
    public virtual void UpdateCameraStates()
    {
        if (_camera == null || !_camera) _camera = FindCamera();
        _camera?.SetSprinting(IsSprinting);
    }

    private bool HasMoveInput => !LockMovement && (MoveInput.X * MoveInput.X + MoveInput.Z * MoveInput.Z) > 0.01f;

    /// <summary>The speed the input asks for, metres per second, by mode and stick deflection.</summary>
    public float TargetSpeed
    {
        get
        {
            if (!HasMoveInput) return 0f;
            float top = WalkByDefault ? (IsSprinting ? RunSpeed : WalkSpeed) : (IsSprinting ? SprintSpeed : RunSpeed);
            float amount = MathF.Min(1f, MathF.Sqrt(MoveInput.X * MoveInput.X + MoveInput.Z * MoveInput.Z));
            return top * amount;
        }
    }

    /// <summary>Where the input points in the world: forward is the view's forward on the ground, right its right (unit, or zero).</summary>
    public Vector3 MoveDirection
    {
        get
        {
            if (!HasMoveInput) return Vector3.Zero;
            var view = CameraTransform ?? (_camera != null ? _camera.Transform : Camera.Main?.Transform);
            Vector3 forward = Vector3.UnitZ, right = -Vector3.UnitX;
            if (view != null && view)
            {
                var f = view.Forward; f.Y = 0;
                if (f.LengthSquared() < 1e-6f) { f = view.Up; f.Y = 0; }
                if (f.LengthSquared() > 1e-6f)
                {
                    forward = Vector3.Normalize(f);
                    // The view's right on the ground (local −x of a body facing +z).
                    right = Vector3.Cross(forward, Vector3.UnitY);
                }
            }
            var dir = forward * MoveInput.Z + right * MoveInput.X;
            return dir.LengthSquared() > 1e-8f ? Vector3.Normalize(dir) : Vector3.Zero;
        }
    }

    /// <summary>Direction keeping: turns the character towards where it moves at <see cref="TurnSpeed"/>; called once per frame by the input stage.</summary>
    public virtual void ControlRotationType()
    {
        // Turned from outside (a respawn writes the facing): take that facing and do not turn away from it this frame.
        if (AdoptWrittenYaw()) return;
        var dir = MoveDirection;
        if (dir == Vector3.Zero) return;
        float target = MathX.YawOf(dir);
        _yaw = MathX.Wrap360(MathX.MoveTowardsAngle(_yaw, target, TurnSpeed * Time.Delta));
        ApplyYaw();
    }

    private Quaternion _appliedRotation = Quaternion.Identity;

    private void ApplyYaw() => Transform.Rotation = _appliedRotation = MathX.Yaw(_yaw);

    /// <summary>True (and the facing re-read) when the transform's rotation is no longer the one the controller last wrote.</summary>
    private bool AdoptWrittenYaw()
    {
        var q = Transform.Rotation;
        if (MathF.Abs(Quaternion.Dot(q, _appliedRotation)) >= 1f - 1e-5f) return false;
        _yaw = MathX.YawOf(Transform.Forward);
        _appliedRotation = q;
        return true;
    }
}
