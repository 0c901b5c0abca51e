/// <summary>
/// The remote settings record. No remote-settings service fills it in this game: it is created with these defaults
/// at the services start-up and nothing writes or reads its fields.
/// </summary>
public class RemoteData
{
    /// <summary>Seconds between interstitials, as a remote service would send it.</summary>
    public int TimeShowInter;
    public int RateLevel;
    public int AdsOpenApp;
    public string? Chapter2;
    public int Rate;
}
