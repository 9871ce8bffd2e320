using SevenTails.Engine;
using SevenTails.Platform.Analytics;

namespace SevenTails.Game.Analytics;

/// <summary>
/// The game's only contact with the analytics service. Before the first frame it starts the service
/// with the application id and the channel and takes the device as the account; from then on the rest
/// of the game reports through the three class-wide operations. The start scene gives the component
/// the service and the id when it adds it.
/// </summary>
public sealed class Td : Component
{
    /// <summary>The analytics service, given by the start scene.</summary>
    public IAnalyticsSdk? analytics;

    /// <summary>The application id, a 32-character uppercase hexadecimal string, from the game's settings.</summary>
    public string appId = "";

    /// <summary>The account the service returned at start; null until then.</summary>
    public static IAnalyticsAccount? account;

    static IAnalyticsSdk? _sdk;
    static string _appId = "";

    protected override void Awake()
    {
        _sdk = analytics;
        _appId = appId;
    }

    protected override void Start()
    {
        Log.Info("SevenTails engine: analytics SDK initialisation begins");
        tdAwake();
        Log.Info("SevenTails engine: analytics SDK initialisation complete");
    }

#pragma warning disable IDE1006 // the analytics operations keep the names the rest of the game calls
    /// <summary>Starts the service and sets the account to the device id.</summary>
    public static void tdAwake()
    {
        if (_sdk is null) return;
        _sdk.Start(_appId, Startup.GameInit.defaultPlatform);
        account = _sdk.SetAccount(_sdk.GetDeviceId());
    }

    /// <summary>The level being played, on the account. Before the service has started there is no account to tell.</summary>
    public static void setLevel(int level) => account?.SetLevel(level);

    /// <summary>A reward bought with an ad: one unit of virtual currency for "ad", then the item bought with it.</summary>
    public static void purChase(string tips)
    {
        if (_sdk is null) return;
        _sdk.OnReward(1.0, "ad");
        _sdk.OnPurchase(tips, 1, 1.0);
    }
#pragma warning restore IDE1006

    /// <summary>A custom event with one parameter.</summary>
    public static void ADEvent(string type, string key, string value) =>
        _sdk?.OnEvent(type, new Dictionary<string, object> { [key] = value });

    /// <summary>Back to a fresh process (the tests run many games in one).</summary>
    internal static void ResetClassWide()
    {
        account = null;
        _sdk = null;
        _appId = "";
    }
}
