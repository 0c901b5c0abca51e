/// <summary>
/// A door the player opens and closes with the interact key (E unless rebound) or its gamepad button while standing in its trigger volume. The door swings about
/// its world y axis towards <see cref="DoorOpenAngle"/> degrees past where it started, easing in at
/// <see cref="smooth"/> (the fraction of the remaining turn taken per second), and shows its prompt in
/// <see cref="txt"/> while the player is inside.
/// </summary>
public sealed class Door : Behaviour
{
    /// <summary>Easing rate: a sixtieth of it is the fraction of the remaining swing covered per frame at 60 frames a second.</summary>
    public float smooth = 2f;
    /// <summary>How far the door opens about the world y axis, in degrees.</summary>
    public float DoorOpenAngle = 90f;
    /// <summary>The prompt shown to the player; may be absent.</summary>
    public Text? txt;

    /// <summary>True while a collider tagged "Player" is inside the trigger volume.</summary>
    private bool trig;
    private bool open;
    /// <summary>World Euler angles in degrees when closed and when open.</summary>
    private Vector3 defaulRot, openRot;

    /// <summary>True while the door is (or is swinging) open.</summary>
    public bool IsOpen => open;

    protected override void Start()
    {
        defaulRot = Transform.EulerAngles;
        openRot = new Vector3(defaulRot.X, defaulRot.Y + DoorOpenAngle, defaulRot.Z);
    }

    protected override void Update()
    {
        var target = open ? openRot : defaulRot;
        // The engine reads Euler angles back folded into [0, 360); unfold them towards the target, or a door whose
        // open angle passes 360 degrees would read its progress as a restart and keep turning round.
        var current = Unwrap(Transform.EulerAngles, target);
        // The fraction smooth/60 per 1/60 s frame, applied by time so the swing takes as long at any frame rate.
        Transform.EulerAngles = Slerp(current, target, MathX.FrameEase(smooth / 60f, Time.Delta));

        if (InputBindings.WentDown(InputAction.Interact) && trig)
        {
            open = !open;
            GameWorldSounds.Door(open, Transform.Position);
        }
        if (trig && txt != null) txt.Content = Prompt();
    }

    private string _prompt = "";
    private (bool Open, InputDevice Device, int Bindings) _promptFor = (false, InputDevice.Keyboard, -1);

    /// <summary>"Open E" or "Close E", naming the interact key or button of the device used last; made again only when that changes.</summary>
    private string Prompt()
    {
        var device = Input.LastDevice == InputDevice.Gamepad ? InputDevice.Gamepad : InputDevice.Keyboard;
        var now = (open, device, InputBindings.Version);
        if (now != _promptFor)
        {
            _promptFor = now;
            _prompt = (open ? "Close " : "Open ") + InputBindings.Prompt(InputAction.Interact, device);
        }
        return _prompt;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag == Tags.Player) trig = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.Tag != Tags.Player) return;
        trig = false;
        if (txt != null) txt.Content = " ";
    }

    /// <summary>Each angle of <paramref name="angles"/> moved by whole turns to within 180 degrees of <paramref name="reference"/>.</summary>
    private static Vector3 Unwrap(Vector3 angles, Vector3 reference) => new(
        reference.X + MathX.Wrap180(angles.X - reference.X),
        reference.Y + MathX.Wrap180(angles.Y - reference.Y),
        reference.Z + MathX.Wrap180(angles.Z - reference.Z));

    /// <summary>
    /// Spherical interpolation of two vectors: the direction turns by the fraction <paramref name="t"/> (clamped to
    /// 0..1) of the angle between them and the length goes linearly; vectors too short to have a direction blend linearly.
    /// </summary>
    private static Vector3 Slerp(Vector3 from, Vector3 to, float t)
    {
        t = MathX.Clamp01(t);
        float la = from.Length(), lb = to.Length();
        if (la < 1e-6f || lb < 1e-6f) return Vector3.Lerp(from, to, t);
        var a = from / la;
        var b = to / lb;
        float cos = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        float theta = MathF.Acos(cos);
        float length = la + (lb - la) * t;
        if (theta < 1e-5f) return Vector3.Lerp(a, b, t) * length / MathF.Max(Vector3.Lerp(a, b, t).Length(), 1e-6f);
        Vector3 axis;
        if (MathF.PI - theta < 1e-5f)
        {
            // Opposite directions: any perpendicular axis turns one into the other.
            axis = Vector3.Cross(a, MathF.Abs(a.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY);
        }
        else axis = Vector3.Cross(a, b);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), theta * t);
        return Vector3.Transform(a, turn) * length;
    }
}
