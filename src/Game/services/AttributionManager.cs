using Torvane.Packages.Attribution;

/// <summary>
/// Starts the attribution SDK and its ad-revenue module when it first becomes active (the first scene's component does;
/// the SDK then runs for the whole launch); the events and revenue records themselves are sent by the ad manager. The
/// developer key is a build setting: a scene that leaves <see cref="Key"/> empty gets the one of
/// <see cref="BuildSettings"/>. It handles none of the SDK's callbacks.
/// </summary>
public class AttributionManager : Behaviour, IAttributionCallbacks
{
    /// <summary>The attribution SDK's developer key (a secret: never logged in the clear).</summary>
    public string Key = "";
    /// <summary>The app's identifier on the other mobile platform; kept on the scene object, not passed to the SDK here.</summary>
    public string IOSAppID = "";

    /// <summary>The receiver of the SDK's callbacks: it takes the interface's empty defaults.</summary>
    private static readonly IAttributionCallbacks NoCallbacks = new Receiver();

    private sealed class Receiver : IAttributionCallbacks { }

    protected override void Start()
    {
        var settings = BuildSettings.Current;
        if (string.IsNullOrEmpty(Key)) Key = settings.AttributionDevKey;
        if (string.IsNullOrEmpty(IOSAppID)) IOSAppID = settings.AttributionAppId;
        // The SDK is one per game and each scene has its own component: once started, a later scene's start adds nothing.
        if (AttributionSdk.IsStarted && AdRevenueModule.IsStarted) return;
        AdRevenueModule.Start();
        // The SDK lives for the launch and this component only for its scene: it is handed a receiver of its own
        // (this component handles none of the callbacks either), so it never keeps a gone scene's objects alive.
        AttributionSdk.InitSdk(Key, "", NoCallbacks);
        AttributionSdk.StartSdk();
    }
}
