/// <summary>Turns the rotor of a wind turbine about its local z axis at a steady rate.</summary>
public sealed class Windturbine : Behaviour
{
    /// <summary>Turning rate in degrees per second.</summary>
    public float speed = 80f;

    /// <summary>Angle turned so far in degrees (grows without bound; the rotation wraps it).</summary>
    private float angle;

    protected override void Start()
    {
        angle = 0f;
        // The blades' whoosh and the gearbox, heard from the hub.
        if (GetComponent<WorldSound>() == null) WorldSound.Attach(GameObject, GameWorldSounds.Turbine, 1f, 6f, 50f);
    }

    protected override void Update()
    {
        angle += Time.Delta * speed;
        Transform.LocalEulerAngles = new Vector3(0f, 0f, angle);
    }
}
