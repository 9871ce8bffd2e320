using System.Collections;
using SevenTails.Engine;
using SevenTails.Game.Game;
using SevenTails.Game.Startup;

namespace SevenTails.Game.Ads;

/// <summary>
/// Preloads the first ads when the game starts, and turns a reward-earned notification from either
/// network into the reward the player asked for: a hint or 5 stamina points, through the level manager.
/// </summary>
public sealed class OnAd : Component
{
    public const int NoReward = 0, StaminaReward = 1, HintReward = 2;

    public static OnAd Instance = null!;

    /// <summary>The reward the next notification grants: 0 none, 1 stamina, 2 hint. Set by the level play window before it asks for a video; never reset here.</summary>
    public static int adType;

    protected override void Awake() => Instance = this;

    protected override void Start() => StartCoroutine(LoadAd());

    /// <summary>The start-up preloading: the second network's rewarded video, then the banner and the feed ad of the first.</summary>
    public IEnumerator LoadAd()
    {
        if (!GameInit.isDebug)
        {
            MyAd.Instance.LoadRewardAdGdt();
            MyAd.Instance.LoadBottomBannerWm();
            MyAd.Instance.LoadCenterFeedWm();
        }
        yield break;
    }

    /// <summary>Grants the selected reward; every notification grants once more.</summary>
    public void CurAd()
    {
        switch (adType)
        {
            case HintReward: LevelManager.Instance.GetTips(); break;
            case StaminaReward: LevelManager.Instance.GetReward(); break;
        }
    }

    internal static void ResetClassWide()
    {
        Instance = null!;
        adType = NoReward;
    }
}
