/// <summary>
/// The saved record under the store key "kivConfig". Public fields, in this order, are the stored members; reading
/// builds a record with these defaults and fills in the members the text has.
/// </summary>
public sealed class KivConfig
{
    /// <summary>The progress; null only between a read of a record that lacks it and <see cref="KivSave.InitData"/>.</summary>
    public GameData? GameData;
    /// <summary>True once ads were removed: no interstitial, banner, medium rectangle or app-open ad (rewarded videos still play).</summary>
    public bool IsRemoveAds;
    /// <summary>True once the first-launch defaults (music and sound on) have been applied.</summary>
    public bool IsFirst;
}
