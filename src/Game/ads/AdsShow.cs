using Ovrin;

/// <summary>
/// The interstitial pacing policy: by <see cref="Type"/>, only direct requests, only event requests, or the two in
/// turn (event first, then direct, then nothing until <see cref="ResetInterspersed"/>). Every interstitial it asks
/// for goes through <see cref="AdsManager.ShowInter"/>, whose own gate and rules apply on top.
/// </summary>
public class AdsShow : SingletonGame<AdsShow>
{
    /// <summary>The policy, set on the scene object.</summary>
    public AdsShowType Type;

    /// <summary>Whose turn it is under the interspersed policy.</summary>
    private AdsShowType _typeInterspersed = AdsShowType.Direct;
    /// <summary>Set once a direct turn was taken under the interspersed policy; refuses everything until reset.</summary>
    private bool _isShowInterspersed;

    protected override void Start()
    {
        if (Type == AdsShowType.Interspersed) _typeInterspersed = AdsShowType.Event;
    }

    /// <summary>A direct request: asks for an interstitial when the policy is <see cref="AdsShowType.Direct"/>.</summary>
    public void ShowInterDirect()
    {
        if (Type == AdsShowType.Direct) AdsManager.Instance.ShowInter();
    }

    /// <summary>An event request: asks for an interstitial when the policy is <see cref="AdsShowType.Event"/> and no ad was just watched.</summary>
    public void ShowInterEvent(bool isWatchAds)
    {
        if (!isWatchAds && Type == AdsShowType.Event) AdsManager.Instance.ShowInter();
    }

    /// <summary>A request under the interspersed policy; the turn and the latch change whether or not an ad then shows.</summary>
    public void ShowInterInterspersed(AdsShowType type, bool isWatchAds)
    {
        if (Type != AdsShowType.Interspersed || _isShowInterspersed || !AdsCapping.IsCanShowInter) return;
        if (type == AdsShowType.Direct && _typeInterspersed == AdsShowType.Direct)
        {
            _typeInterspersed = AdsShowType.Event;
            AdsManager.Instance.ShowInter();
            _isShowInterspersed = true;
        }
        else if (type == AdsShowType.Event && _typeInterspersed == AdsShowType.Event)
        {
            _typeInterspersed = AdsShowType.Direct;
            if (!isWatchAds) AdsManager.Instance.ShowInter();
        }
    }

    /// <summary>Clears the latch, so the interspersed sequence starts again from the event turn.</summary>
    public void ResetInterspersed() => _isShowInterspersed = false;

    /// <summary>Whose turn it is under the interspersed policy (panels and tests).</summary>
    public AdsShowType InterspersedTurn => _typeInterspersed;

    /// <summary>True while the interspersed latch refuses requests (panels and tests).</summary>
    public bool IsInterspersedLatched => _isShowInterspersed;
}
