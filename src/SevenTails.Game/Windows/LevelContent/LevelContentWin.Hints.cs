using System.Globalization;
using SevenTails.Game.Ads;
using SevenTails.Game.Analytics;
using SevenTails.Game.Game;
using SevenTails.Game.Startup;
using SevenTails.Toolkit;

namespace SevenTails.Game.Windows;

/// <summary>
/// Hints and stamina inside a level, all in the hint popup "n46" (page "c1": 0 the offer, 1 the hint
/// picture, 2 short of stamina, 3 stamina nearly full). A hint costs 5 stamina or one video and lasts
/// for the current step; a video also buys 5 stamina. The stamina button shows the points and the
/// time to the next one.
/// </summary>
public sealed partial class LevelContentWin
{
    public const string TipsPrefix = "ui://01_Public/";
    const int HintCost = 5;
    /// <summary>From this much stamina on, 5 more would pass the maximum.</summary>
    const int NearlyFull = 16;

    UILabel HintPopup => (UILabel)uiObjs["n46"];
    Controller HintPage => HintPopup.GetController("c1")!;
    Controller HintVariant => HintPopup.GetController("c2")!;
    UIObject HintChild(string name) => HintPopup.GetChild(name) ?? throw new KeyNotFoundException($"the hint popup has no \"{name}\"");

    /// <summary>Wires the hint popup's buttons.</summary>
    public void LoadTips()
    {
        HintChild("Btn_UseTiketswz").OnClick.Add(WatchAdGetTips);
        HintChild("Btn_UseTikets").OnClick.Add(UseTikets);
        HintChild("Btn_Watchwz").OnClick.Add(UseTikets);
        HintChild("Btn_Watch").OnClick.Add(WatchAdGetTips);
        HintChild("Btn_GetTikets").OnClick.Add(WatchAdGetTikets);
        HintChild("n21").OnClick.Add(() =>
        {
            isFromFail = true;
            WatchAdGetTikets();
        });
        HintChild("CloseButton").OnClick.Add(CloseTipsLable);
    }

    /// <summary>Opens the hint popup on page <paramref name="i"/>; a hint already bought in this step shows again at once.</summary>
    public void OpenTips(int i)
    {
        HintVariant.SelectedIndex = 0;
        HintPage.SelectedIndex = i;
        uiCtrls["Tips"].SelectedIndex = 1;
        if (curTips) GetTips();
    }

    /// <summary>Shows the current step's hint picture; it stays free until the step is solved.</summary>
    public void GetTips()
    {
        curTips = true;
        HintPopup.Icon = TipsPrefix + LevelManager.Instance.GetTipsIcon();
        HintPage.SelectedIndex = 1;
    }

    public void CloseTipsLable() => uiCtrls["Tips"].SelectedIndex = 0;

    /// <summary>A hint for 5 stamina, or the stamina page when there is not enough.</summary>
    public void UseTikets()
    {
        var lm = LevelManager.Instance;
        if (lm.Hp < HintCost)
        {
            HintVariant.SelectedIndex = 0;
            HintPage.SelectedIndex = 2;
            return;
        }
        lm.Hp -= HintCost;
        HpRefresh();
        PlayData.Hint(byVideo: false);
        GetTips();
    }

    /// <summary>A hint for a video; the popup stays as it is until the video pays out.</summary>
    public void WatchAdGetTips()
    {
        OnAd.adType = 2;
        MyAd.Instance.ShowRewardAdGdt();
    }

    /// <summary>5 stamina for a video (at once in a debug run).</summary>
    public void WatchAdGetTikets()
    {
        if (GameInit.isDebug) LevelManager.Instance.GetReward();
        OnAd.adType = 1;
        MyAd.Instance.ShowRewardAdGdt();
        if (isFromFail)
        {
            isFromFail = false;
            uiCtrls["Tips"].SelectedIndex = 0;
        }
        else HintPage.SelectedIndex = 0;
    }

    /// <summary>The stamina button: the offer of 5 points for a video, or the note that stamina is nearly full.</summary>
    public void WatchAdGetHp()
    {
        if (LevelManager.Instance.Hp < NearlyFull)
        {
            HintVariant.SelectedIndex = 1;
            HintPage.SelectedIndex = 2;
            isFromFail = true;
        }
        else HintPage.SelectedIndex = 3;
        uiCtrls["Tips"].SelectedIndex = 1;
    }

    public void ClosePopuWin()
    {
        uiCtrls["Tips"].SelectedIndex = 0;
        uiCtrls["Setting"].SelectedIndex = 0;
    }

    /// <summary>Shows the stamina and the time to the next point; the countdown hides at full stamina.</summary>
    public void HpRefresh()
    {
        int hp = LevelManager.Instance.Hp;
        ((UILabel)uiObjs["Lable_Hp"]).Title = hp.ToString(CultureInfo.InvariantCulture);
        RefreshTime(TimeClock.Instance?.LeftTime ?? 0);
        if (hp >= LevelManager.MaxHp) HideClock(false);
    }

    UITextField Countdown => (UITextField)Child("Lable_Hp").GetChild("time")!;

    /// <summary>
    /// Shows <paramref name="time"/> seconds as minutes and two-digit seconds, the way every clock
    /// reads (299 is 4:59, 65 is 1:05, 9 is 0:09). Unpadded seconds after a dot read as a decimal:
    /// 65 s shown as "1.5" looks like a minute and a half.
    /// </summary>
    public void RefreshTime(int time) => Countdown.Text = FormatCountdown(time);

    /// <summary>Seconds as m:ss; a negative time shows as 0:00.</summary>
    public static string FormatCountdown(int time)
    {
        time = Math.Max(0, time);
        return (time / 60).ToString(CultureInfo.InvariantCulture) + ":" + (time % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>Shows the countdown when <paramref name="isHide"/> is true, hides it when false.</summary>
    public void HideClock(bool isHide) => Countdown.Visible = isHide;
}
