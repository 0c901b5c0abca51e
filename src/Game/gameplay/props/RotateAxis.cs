/// <summary>The local axis a turning prop turns about.</summary>
public enum RotateAxis
{
    X = 0,
    Y = 1,
    Z = 2,
}
