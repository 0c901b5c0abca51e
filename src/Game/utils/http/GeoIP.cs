/// <summary>A location reply: the country's name and its two-letter code.</summary>
public sealed class GeoIP
{
    public string country = "";
    public string countryCode = "";
}
