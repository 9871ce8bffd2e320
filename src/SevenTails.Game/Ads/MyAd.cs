using SevenTails.Engine;
using SevenTails.Game.Startup;

namespace SevenTails.Game.Ads;

/// <summary>
/// The one place game code asks for ads. Each request goes to the network that serves that kind: the
/// rewarded video and the spare banner to the second network (<see cref="GdtAd"/>), the level's bottom
/// banner, the end window's feed ad and the spare rewarded video to the first (<see cref="TTAd"/>).
/// Shows and hides do nothing while the debug flag is set; loads always go through.
/// </summary>
public sealed class MyAd : Component
{
    /// <summary>Flipped every third rewarded-video request; kept for a policy that alternates networks.</summary>
    public bool curPlayType;

    /// <summary>Rewarded-video requests since the last flip (0 to 2 after a request).</summary>
    public int adPlayTimes;

    public static MyAd Instance = null!;

    public int AdPlayTimes
    {
        get => adPlayTimes;
        set
        {
            adPlayTimes = value;
            if (adPlayTimes >= 3)
            {
                adPlayTimes = 0;
                curPlayType = !curPlayType;
            }
        }
    }

    protected override void Awake() => Instance = this;

    /// <summary>Counts a rewarded-video request (requests, not finished videos).</summary>
    void CountRequest() => AdPlayTimes = adPlayTimes + 1;

    public void LoadRewardAdGdt() => GdtAd.Instance.LoadRewardAd();

    public void ShowRewardAdGdt()
    {
        if (GameInit.isDebug) return;
        CountRequest();
        GdtAd.Instance.ShowRewardAd();
    }

    public void ShowBottomBanner()
    {
        if (GameInit.isDebug) return;
        GdtAd.Instance.ShowBannerAd();
    }

    public void HideBottomBanner()
    {
        if (GameInit.isDebug) return;
        GdtAd.Instance.HideBannerAd();
    }

    public void LoadRewardWm() => TTAd.Instance.LoadExpressRewardAd();

    public void ShowRewardWm()
    {
        if (GameInit.isDebug) return;
        CountRequest();
        TTAd.Instance.ShowExpressRewardAd();
    }

    /// <summary>Lets go of the first network's loaded rewarded video.</summary>
    public void DisposeRward()
    {
        if (GameInit.isDebug) return;
        TTAd.Instance.DisposeReward();
    }

    public void LoadBottomBannerWm() => TTAd.Instance.LoadExpressBannerAd();

    public void ShowBottomBannerWm()
    {
        if (GameInit.isDebug) return;
        TTAd.Instance.ShowExpressBannerAd();
    }

    public void HideBottomBannerWm()
    {
        if (GameInit.isDebug) return;
        TTAd.Instance.HideBottomBanner();
    }

    public void LoadCenterFeedWm() => TTAd.Instance.LoadExpressFeedAd();

    public void ShowCenterFeedWm()
    {
        if (GameInit.isDebug) return;
        TTAd.Instance.ShowExpressFeedAd();
    }

    public void HideCenterFeedWm()
    {
        if (GameInit.isDebug) return;
        TTAd.Instance.HideCenterFeedAd();
    }
}
