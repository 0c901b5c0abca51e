using System.Collections;
using Ovrin;

/// <summary>
/// The interstitial capping gate: after an interstitial shown through <see cref="AdsManager.ShowInter"/>, no other
/// is honoured for <see cref="Time"/> seconds of game time. The gate is kept across scenes and starts closed: it opens when
/// a capping component starts (in each newly loaded scene that has one).
/// </summary>
public class AdsCapping : SingletonGame<AdsCapping>
{
    /// <summary>Capping interval in whole seconds of game time; replaced by the remote value when <see cref="IsRemote"/> is set.</summary>
    public int Time;
    /// <summary>When true, showing an interstitial starts no capping interval.</summary>
    public bool IsIgnore;
    /// <summary>When true, the capping time is taken from the remote settings hook of <see cref="ServicesExecute"/>.</summary>
    public bool IsRemote;

    /// <summary>The capping gate: false until a capping component has started, false during a capping interval.</summary>
    public static bool IsCanShowInter { get => S.Value.IsCanShowInter; set => S.Value.IsCanShowInter = value; }

    /// <summary>This world's gate; a new world starts with it closed.</summary>
    private sealed class State
    {
        public bool IsCanShowInter;
    }

    private static readonly WorldLocal<State> S = new(() => new State());

    private const string CappingRoutineName = "CappingRoutine";
    private ServicesExecute? _remote;

    protected override void Start()
    {
        IsCanShowInter = true;
        if (IsRemote)
        {
            _remote = ServicesExecute.Instance;
            _remote.OnTimeCappingInter += OnRemoteCappingTime;
        }
    }

    private void OnRemoteCappingTime(int seconds) => Time = seconds;

    /// <summary>Starts a capping interval (unless <see cref="IsIgnore"/>): the gate closes and opens again after <see cref="Time"/> seconds.</summary>
    public void Capping()
    {
        if (IsIgnore) return;
        IsCanShowInter = false;
        StartRoutine(CappingRoutineName, CappingRoutine());
    }

    private IEnumerator CappingRoutine()
    {
        // Read once: a remote value that arrives during the interval applies from the next one.
        int seconds = Time;
        yield return new WaitForSeconds(seconds);
        IsCanShowInter = true;
    }

    /// <summary>Ends the capping interval at once: the gate opens.</summary>
    public void ResetCapping()
    {
        StopRoutine(CappingRoutineName);
        IsCanShowInter = true;
    }

    protected override void OnDestroy()
    {
        if (_remote != null) _remote.OnTimeCappingInter -= OnRemoteCappingTime;
    }
}
