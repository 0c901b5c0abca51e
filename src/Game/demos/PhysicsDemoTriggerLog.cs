/// <summary>Writes "physics-demo: trigger enter NAME" and "... exit NAME" to the log as something enters or leaves its trigger, and tints the volume while it is occupied.</summary>
public sealed class PhysicsDemoTriggerLog : Behaviour
{
    public Color Idle = new(0.3f, 0.6f, 1f, 0.25f);
    public Color Occupied = new(1f, 0.85f, 0.25f, 0.4f);

    private int _inside;
    private MeshRenderer? _renderer;

    /// <summary>Colliders inside now.</summary>
    public int Inside => _inside;

    protected override void Awake()
    {
        _renderer = GetComponent<MeshRenderer>();
        if (_renderer != null) _renderer.Material.Color = Idle;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        _inside++;
        Log.Info($"physics-demo: trigger enter {other.GameObject.Name}");
        if (_renderer != null) _renderer.Material.Color = Occupied;
    }

    protected override void OnTriggerExit(Collider other)
    {
        _inside = Math.Max(0, _inside - 1);
        Log.Info($"physics-demo: trigger exit {other.GameObject.Name}");
        if (_inside == 0 && _renderer != null) _renderer.Material.Color = Idle;
    }
}
