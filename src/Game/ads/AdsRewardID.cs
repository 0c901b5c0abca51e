/// <summary>The reward ids a rewarded request is made with and given back to its callback; 0 means no reward.</summary>
public static class AdsRewardID
{
    /// <summary>The checkpoint popup's watch-video offer.</summary>
    public const int CheckPoint = 1;
    /// <summary>The checkpoint button's direct video.</summary>
    public const int CheckPointDirect = 2;
}
