using Torvane.Packages.CharacterController;

namespace Torvane.Tests.Shared;

/// <summary>
/// A headless course for the character: a character (the package's controller with a scripted input stage) and an
/// orbit camera tagged "MainCamera", plus whatever geometry a test adds. The camera looks along +z at the start,
/// so forward input walks +z and right input (+x of the input) walks −x (the view's right).
/// </summary>
internal sealed class CharacterRig : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly ThirdPersonController Controller;
    public readonly ScriptedInput Input;
    public readonly ThirdPersonCamera Camera;
    private readonly HashSet<KeyCode> _held = new(), _released = new();

    public CharacterRig(Vector3 start, bool keyboardInput = false, Action? build = null)
    {
        Host = new HeadlessHost();
        Host.BeforeFrame = s =>
        {
            foreach (var k in _held) s.ScriptKey(k, true);
            foreach (var k in _released) s.ScriptKey(k, false);
            _released.Clear();
        };
        build?.Invoke();

        var player = new GameObject("Player") { Tag = "Player" };
        player.Transform.Position = start;
        Controller = player.AddComponent<ThirdPersonController>();
        Input = new ScriptedInput(Controller);
        if (!keyboardInput) Controller.InputStage = Input;

        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        Camera = cam.AddComponent<ThirdPersonCamera>();
        Camera.Target = player.Transform;
        Host.StepFrame();
    }

    /// <summary>The simulated feet position (not the drawn, interpolated one).</summary>
    public Vector3 Feet => Controller.Body.Position;

    /// <summary>Holds a key from the next frame on (it reads as gone down in that frame), until released.</summary>
    public void Hold(KeyCode key) { _held.Add(key); _released.Remove(key); }
    public void Release(KeyCode key) { if (_held.Remove(key)) _released.Add(key); }

    /// <summary>Steps until the character stands (at most <paramref name="seconds"/>); true when it does.</summary>
    public bool Settle(double seconds = 3) => Host.StepUntil(() => Controller.IsGrounded && Controller.Velocity.Length() < 0.05f, seconds);

    public void Dispose() => Host.Dispose();

    // ---- geometry ----

    public static BoxCollider Box(Vector3 center, Vector3 size, string name = "Block", Quaternion? rotation = null)
    {
        var go = new GameObject(name);
        go.Transform.Position = center;
        if (rotation is { } r) go.Transform.Rotation = r;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>A static slab whose top face is at <paramref name="top"/>, centred on (x, z).</summary>
    public static BoxCollider Floor(float top = 0f, float x = 0f, float z = 0f, float sizeX = 40f, float sizeZ = 40f, float thickness = 1f, string name = "Floor")
        => Box(new Vector3(x, top - thickness / 2, z), new Vector3(sizeX, thickness, sizeZ), name);

    /// <summary>A static slab tilted by <paramref name="degrees"/> so that it rises towards +z, its surface through (0, 0, 0).</summary>
    public static BoxCollider Slope(float degrees, string name = "Slope")
    {
        // Turning about x by −θ lifts +z; the slab's centre sits half its thickness below the surface.
        var rot = MathX.FromEuler(-degrees, 0, 0);
        var down = Vector3.Transform(-Vector3.UnitY, rot) * 0.25f;
        return Box(down, new Vector3(10, 0.5f, 30), name, rot);
    }

    public static Rigidbody Kinematic(Vector3 center, Vector3 size, string name = "Mover")
    {
        var box = Box(center, size, name);
        var rb = box.GameObject.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        return rb;
    }
}

/// <summary>The input stage a test drives: a move vector, a held jump request and a record of the controller's calls.</summary>
internal sealed class ScriptedInput : ICharacterInput
{
    private readonly ThirdPersonController _c;
    public Vector3 Move;
    /// <summary>Ask for a jump every frame while true (as a held on-screen button would, for as long as it is held).</summary>
    public bool JumpHeld;
    public readonly List<string> Calls = new();

    public ScriptedInput(ThirdPersonController c) { _c = c; }

    public void MoveInput()
    {
        Calls.Add("Move");
        _c.MoveInput = Move;
        _c.ControlRotationType();
    }

    public void JumpInput()
    {
        Calls.Add("Jump");
        if (JumpHeld && _c.JumpConditions()) _c.Jump(true);
    }

    public void CameraInput() => Calls.Add("Camera");
}
