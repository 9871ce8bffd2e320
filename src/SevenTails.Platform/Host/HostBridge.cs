namespace SevenTails.Platform.Host;

/// <summary>
/// The engine's bridge to the app's host side: classes looked up by name, their static fields and
/// methods, and objects whose methods are called by name. Calls are made on the main thread and answer
/// at once; the host side answers back only by message delivery to a named scene object.
/// </summary>
public interface IHostBridge
{
    /// <summary>The host class of that name, or null when the host has none.</summary>
    IHostClass? FindClass(string name);
}

/// <summary>A class of the host side.</summary>
public interface IHostClass
{
    string Name { get; }

    /// <summary>The object held in a static field, or null.</summary>
    IHostObject? GetStatic(string field);

    /// <summary>Calls a static method; its object result, or null.</summary>
    IHostObject? CallStatic(string method, params object?[] args);
}

/// <summary>An object of the host side (an activity, a manager, a list).</summary>
public interface IHostObject
{
    /// <summary>Calls a method by name. An unknown name throws <see cref="MissingMethodException"/>.</summary>
    object? Call(string method, params object?[] args);
}

/// <summary>The names both sides agree on.</summary>
public static class HostNames
{
    /// <summary>The engine's player class on the host side.</summary>
    public const string PlayerClass = "seventails.host.GamePlayer";

    /// <summary>Its static field holding the current activity.</summary>
    public const string CurrentActivityField = "currentActivity";

    /// <summary>The first ad network's host-side native ad manager class and its static accessor.</summary>
    public const string NativeAdManagerClass = "seventails.ads.host.NativeAdManager";
    public const string NativeAdManagerAccessor = "getNativeAdManager";
    public const string ShowNativeBanner = "showNativeBannerAd";
    public const string ShowNativeInterstitial = "showNativeIntersititialAd";

    /// <summary>The scene object that receives the second ad network's messages.</summary>
    public const string AdReceiverObject = "GdtAd";

    /// <summary>The activity's methods for the second ad network.</summary>
    public const string LoadAdReward = "loadAdReward", ShowAdReward = "showAdReward", ShowAdBanner = "showAdBanner", HideAdBanner = "hideAdBanner";

    /// <summary>The host side's list: its size and element by index.</summary>
    public const string ListSize = "size", ListGet = "get";
}
