using Torvane.Packages.Ads;

/// <summary>
/// The ad manager across a scene change. Each scene has its own manager, and the mediation SDK outlives them all: a
/// full-screen ad asked for in one scene may still be on screen when the next scene's manager wakes (the replay and
/// home buttons ask for an interstitial and load a scene in the same frame). The new manager takes over the request
/// in flight, so its close, and the reward of a rewarded video or of the interstitial standing in for one, reach the
/// game exactly once; and when the SDK already runs it listens from the moment it wakes, so no notification of that
/// ad falls between the two managers.
/// </summary>
public partial class AdsManager
{
    private void PickUpFromEarlierScene()
    {
        var launch = AdsLaunch.Current;
        if (launch.FullScreenInFlight)
        {
            _id = launch.InFlightRewardId;
            _isInterReward = launch.InFlightIsInterReward;
            if (launch.InFlightCallback != null) RewardCallback = launch.InFlightCallback;
        }
        if (!MediationSdk.IsInitialized) return;
        // The set-up that follows the initialised notification subscribes again; a subscription is never doubled.
        SubscribeRewarded(true);
        SubscribeInterstitial(true);
        SubscribeRevenue(true);
    }

    /// <summary>Notes the request just handed to the SDK; <paramref name="reward"/> when it grants a reward.</summary>
    private void NoteShowRequested(bool reward) =>
        AdsLaunch.Current.ShowRequested(_id, _isInterReward, reward ? RewardCallback : null);
}
