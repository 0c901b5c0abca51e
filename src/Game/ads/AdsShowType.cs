/// <summary>The kinds of interstitial request the pacing policy tells apart, and its policies.</summary>
public enum AdsShowType
{
    /// <summary>A request that asks for an interstitial with no further condition.</summary>
    Direct = 0,
    /// <summary>A request that carries whether an ad has just been watched; then no interstitial is asked for.</summary>
    Event = 1,
    /// <summary>As a policy only: direct and event requests take turns.</summary>
    Interspersed = 2,
}
