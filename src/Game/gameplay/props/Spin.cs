/// <summary>Turns its object about its own (local) up axis at a steady rate.</summary>
public sealed class Spin : Behaviour
{
    /// <summary>Turning rate in degrees per second.</summary>
    public float speed = 10f;

    protected override void Update() => Transform.Rotate(new Vector3(0f, speed * Time.Delta, 0f));
}
