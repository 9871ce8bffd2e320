namespace SevenTails.Platform.Analytics;

/// <summary>
/// The game analytics service. Every call is made on the main thread and returns at once; the
/// service does its writing elsewhere.
/// </summary>
public interface IAnalyticsSdk
{
    /// <summary>Starts reporting for an application (a 32-character uppercase hexadecimal id) and channel.</summary>
    void Start(string appId, string channelId);

    /// <summary>This device's id, the same on every run.</summary>
    string GetDeviceId();

    /// <summary>Identifies the player; the account carries the level.</summary>
    IAnalyticsAccount SetAccount(string accountId);

    void OnReward(double amount, string reason);

    void OnPurchase(string item, int count, double price);

    void OnEvent(string name, IReadOnlyDictionary<string, object> parameters);
}

/// <summary>The player's account as the analytics service knows it.</summary>
public interface IAnalyticsAccount
{
    void SetLevel(int level);
}
