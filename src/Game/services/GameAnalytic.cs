using System.Globalization;
using Torvane.Packages.Analytics;

/// <summary>
/// The game's progress and advertising events to the analytics SDK. Each operation sends one event and never throws:
/// an SDK error is caught and its message logged. The advertising events ("i_...") are dropped, not queued, until
/// <see cref="ServicesExecute.isServicesInitialized"/> is set; the progress events are always handed to the SDK.
/// </summary>
public static class GameAnalytic
{
    /// <summary>The run timer started.</summary>
    public static void CheckPointBegin() => Send("CheckPoint_Start", guarded: false);

    /// <summary>The player reached the checkpoint with id <paramref name="p"/>: "CheckPoint_" and the id.</summary>
    public static void CheckPoint(int p) => Send("CheckPoint_" + p.ToString(CultureInfo.InvariantCulture), guarded: false);

    /// <summary>The player passed danger marker <paramref name="p"/>: "Danger_" and the number.</summary>
    public static void DangerPoint(int p) => Send("Danger_" + p.ToString(CultureInfo.InvariantCulture), guarded: false);

    public static void Finish() => Send("Finish", guarded: false);

    /// <summary>A rewarded ad granted its reward; <paramref name="id"/> is the reward id it was asked for with.</summary>
    public static void WatchAds(int id)
    {
        try { AnalyticsSdk.LogEvent("WatchAds", "AdsSuccess", (long)id); }
        catch (Exception e) { Log.Error(e.Message); }
    }

    /// <summary>An interstitial was displayed, and again when it closed.</summary>
    public static void InterAds() => Send("i_inter", guarded: true);
    /// <summary>An interstitial shown in place of a rewarded video closed and granted the reward.</summary>
    public static void InterRewardAds() => Send("i_inter_reward", guarded: true);
    public static void InterShowError() => Send("i_inter_error", guarded: true);
    public static void InterLoadError() => Send("i_inter_load_error", guarded: true);
    public static void RewardAds() => Send("i_reward", guarded: true);
    /// <summary>An app-open ad opened full screen.</summary>
    public static void OpenAds() => Send("i_open_ads", guarded: true);
    public static void BannerAds() => Send("i_banner", guarded: true);

    /// <summary>A rewarded backfill of tier 0 (first), 1 (medium) or 2 (all prices); any other tier sends nothing.</summary>
    public static void RewardBackFillAds(int level)
    {
        switch (level)
        {
            case 0: Send("i_reward_bf", guarded: true); break;
            case 1: Send("i_reward_bf_m", guarded: true); break;
            case 2: Send("i_reward_bf_ap", guarded: true); break;
        }
    }

    public static void AdsBackFillInter() => Send("i_back_fill", guarded: true);
    public static void AdsBackFillInter_Medium() => Send("i_back_fill_m", guarded: true);
    public static void AdsBackFillInter_AllPrice() => Send("i_back_fill_ap", guarded: true);

    public static void Rate5() => Send("rate_5", guarded: false);
    public static void RateSmall() => Send("rate_small", guarded: false);

    private static void Send(string name, bool guarded)
    {
        if (guarded && !ServicesExecute.isServicesInitialized) return;
        try { AnalyticsSdk.LogEvent(name); }
        catch (Exception e) { Log.Error(e.Message); }
    }
}
