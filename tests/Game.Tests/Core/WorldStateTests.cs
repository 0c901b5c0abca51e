/*
 * Checks that static-looking game state and events are kept per engine world. Two tables hold the
 * cases as pairs of delegates, one to set or listen and one to read or raise, and the theories
 * look a case up by its name. The delegates act on whichever world was entered last, so the order
 * of the Enter calls decides what each check means. A row added to a table becomes a case in every
 * theory that uses it.
 */
using Ovrin;
using KivGame;

namespace Torvane.Game.Tests.Core;

/// <summary>
/// The game's own state (pause, ad gates, the progress record, cached singletons, listeners) belongs to the engine
/// world of the host it was set in: another world does not see it, the first one still has it when entered again,
/// and a new host starts without it.
/// </summary>
public sealed class WorldStateTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so each case has its own host and
    /// starts with that host's world.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>Each case: what sets the state, and whether it reads as set.</summary>
    private static readonly Dictionary<string, (Action Set, Func<bool> IsSet)> States = new()
    {
        ["pause"] = (() => GamePause.Set(true), () => GamePause.IsPaused),
        ["interstitial capping gate"] = (() => AdsCapping.IsCanShowInter = true, () => AdsCapping.IsCanShowInter),
        ["services started"] = (() => ServicesExecute.isServicesInitialized = true, () => ServicesExecute.isServicesInitialized),
        ["remote settings record"] = (() => ServicesExecute.RemoteData = new RemoteData(), () => ServicesExecute.RemoteData != null),
        ["nobody watching the ads"] = (() => AdsEnvironment.NobodyWatching = true, () => AdsEnvironment.NobodyWatching),
        ["banner held"] = (() => AdsManager.HoldBanner(true), () => AdsManager.IsBannerHeld),
        ["part chosen for the game scene"] = (() => GameContext.Day = 2, () => GameContext.Day == 2),
        ["progress record loaded"] = (() => KivSave.KivConfig = new KivConfig(), () => KivSave.IsLoaded),
        ["build settings in use"] = (() => BuildSettings.Use(BuildSettings.Of("mediation", "dev", "app-under-test")),
            () => BuildSettings.Current.AttributionAppId == "app-under-test"),
        ["rival names loaded"] = (() => KivExecute.IsInit = true, () => KivExecute.IsInit),
        ["bot playing"] = (() => AutoplayBot.Begin(), () => AutoplayBot.Active != null),
        ["singleton resolved"] = (() => _ = ProbeSingleton.Instance, () => ProbeSingleton.HasInstance),
        ["instances listed for a bulk despawn"] = (() => PoolUtils.AddTemp(new GameObject("listed").Transform), () => PoolUtils.PoolSpawnTempList.Count > 0),
    };

    /// <summary>
    /// Only the names are passed to the theories, which keeps each case readable in the results;
    /// the delegates are fetched inside the test.
    /// </summary>
    public static TheoryData<string> StateNames => new(States.Keys);

    [Theory]
    [MemberData(nameof(StateNames))]
    public void State_set_in_one_world_is_not_seen_in_another_and_is_still_there_on_return(string name)
    {
        var (set, isSet) = States[name];
        using var other = new EngineWorld("other");
        other.Enter();
        // Checked before anything is set, so a reader that always says true, or state left by an
        // earlier case, fails here and not as a leak further down.
        Assert.False(isSet(), $"{name}: already set in a world that never set it");

        // The world must be entered before the state is set, or the value would land in the other
        // one.
        _host.World.Enter();
        set();
        Assert.True(isSet(), $"{name}: not set where it was set");

        other.Enter();
        Assert.False(isSet(), $"{name}: seen in another world");

        // Coming back must restore the value. State that was merely cleared on every change of
        // world would pass the check above and fail this one.
        _host.World.Enter();
        Assert.True(isSet(), $"{name}: lost on coming back to its world");
    }

    [Theory]
    [MemberData(nameof(StateNames))]
    public void A_new_host_starts_without_the_state_of_the_one_before(string name)
    {
        var (set, isSet) = States[name];
        set();
        Assert.True(isSet());

        // Made while the first host is still alive, so the state must be absent because the world
        // is new, not because the old host was disposed.
        using var next = new HeadlessHost();
        Assert.False(isSet(), $"{name}: left over from the previous host");
    }

    /// <summary>Each case: adding a listener (given the handler) and raising the event in the host's world.</summary>
    private static readonly Dictionary<string, (Action<Action> Listen, Action Raise)> Events = new()
    {
        ["settings changed"] = (h => GameSettings.Changed += _ => h(), () => GameSettings.MusicVolume = 0.25f),
        ["pause changed"] = (h => GamePause.Changed += _ => h(), () => GamePause.Set(true)),
        ["bindings changed"] = (h => InputBindings.Changed += h, InputBindings.ResetToDefaults),
    };

    public static TheoryData<string> EventNames => new(Events.Keys);

    [Theory]
    [MemberData(nameof(EventNames))]
    public void A_listener_hears_only_its_own_world(string name)
    {
        var (listen, raise) = Events[name];
        int heardHere = 0, heardElsewhere = 0;
        using var other = new EngineWorld("other");
        // The handler is attached while the other world is entered, and that decides where it
        // belongs, though both handlers go through the same static event.
        other.Enter();
        listen(() => heardElsewhere++);

        _host.World.Enter();
        listen(() => heardHere++);
        // Raised with the host's world entered. Its own handler must run exactly once, so a
        // handler called twice fails as well as one never called.
        raise();

        Assert.Equal(1, heardHere);
        Assert.Equal(0, heardElsewhere);
    }
}
