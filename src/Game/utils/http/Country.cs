/// <summary>A country by name.</summary>
public sealed class Country
{
    public string name = "";
}
