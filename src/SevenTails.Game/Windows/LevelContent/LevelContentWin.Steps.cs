using SevenTails.Game.Analytics;
using SevenTails.Game.Audio;
using SevenTails.Game.Game;
using SevenTails.Toolkit;

namespace SevenTails.Game.Windows;

/// <summary>
/// The scene's steps. Children 0 and 1 of the scene are its picture and "failArea"; from child 2 on
/// come the step buttons in step order, and only the current step's is enabled. A tap on it is a
/// right tap; a tap anywhere else on the scene (a disabled button lets it through to "failArea") is
/// a wrong tap and costs one stamina point, at most one per run of the wrong-tap animation. The step
/// buttons have no click sound and no look of their own, so nothing tells the live one apart.
/// </summary>
public sealed partial class LevelContentWin
{
    /// <summary>The scene's first step button is its child at this index.</summary>
    const int FirstTrigger = 2;

    /// <summary>Wires the scene: "failArea" for wrong taps, each step's button for right taps, only step 1 live.</summary>
    public void TriggerLoad()
    {
        var scene = Scene;
        if (scene is null)
        {
            Stage.Log.Error($"LevelContentWin: the scene {((UILoader)uiObjs["Com_Level"]).Url} could not be loaded; the level cannot be played");
            return;
        }
        var names = LevelManager.Instance.GetTiggerName();
        (scene.GetChild("failArea") ?? throw new KeyNotFoundException($"the scene {scene.Name} has no \"failArea\"")).OnClick.Add(FailTrigger);
        foreach (var name in names)
        {
            var trigger = scene.GetChild("Btn_" + name) ?? throw new KeyNotFoundException($"the scene {scene.Name} has no \"Btn_{name}\"");
            trigger.OnClick.Add(TriggerEffect);
            if (trigger is UIButton button) button.Sound = "";
        }
        for (int i = FirstTrigger; i < scene.NumChildren; i++) scene.GetChildAt(i).Enabled = false;
        StepChange(1, true);
    }

    /// <summary>Makes step <paramref name="i"/>'s trigger live or not; a hint bought for a step ends with it.</summary>
    public void StepChange(int i, bool enable)
    {
        if (Scene is { } scene)
        {
            int index = i + FirstTrigger - 1;
            if (index < scene.NumChildren)
            {
                scene.GetChildAt(index).Enabled = enable;
                if (enable) PlayData.StepShown(LevelManager.Instance.PlayedLevel, i);
            }
            else Stage.Log.Error($"LevelContentWin: the scene {scene.Name} has no button for step {i} (child {index})");
        }
        curTips = false;
    }

    /// <summary>A right tap: the step is solved, its popup opens and the next step's trigger goes live.</summary>
    public void TriggerEffect()
    {
        var lm = LevelManager.Instance;
        if (lm.Hp <= 0)
        {
            PlayData.OutOfStamina();
            OpenTips(2);
            return;
        }
        PlayData.Tap(SceneTap().X, SceneTap().Y, true);
        VoiceManager.Instance.PlayContenEffect("鼓掌欢呼");
        ClickEffect(true);
        StepChange(lm.curStep, false);
        TipResultRefresh();
        uiCtrls["popupWin"].SelectedIndex = 1;
        SceneStepSolved(lm.curStep);
        bool finished = lm.StepFinish();
        PlayData.StepSolved(finished);
        if (finished)
        {
            Stage.Log.Info("UIsucees");
            if (!uiTions["t5"].IsPlaying) uiTions["t5"].Play();
        }
        else StepChange(lm.curStep, true);
        if (!uiTions["t4"].IsPlaying) uiTions["t4"].Play(() => ClickEffect(false));
    }

    /// <summary>The solved-step popup shows the step's solved text, and the page is recorded for review.</summary>
    public void TipResultRefresh()
    {
        var lm = LevelManager.Instance;
        int page = lm.curStep * 2 - 1;
        ((UILabel)uiObjs["n34"]).Title = TalkText(lm.Level, page);
        lm.RecordTalk(page);
    }

    /// <summary>Closes the solved-step popup and moves the prompt page on (or into the closing dialogue).</summary>
    void CloseStepPopup()
    {
        uiCtrls["popupWin"].SelectedIndex = 0;
        IsShowPageButton(false, true);
        IsShowPageButton(true, false);
        TalkChang();
    }

    /// <summary>A wrong tap: one stamina point, or the stamina page when none is left.</summary>
    public void FailTrigger()
    {
        if (isReadyClick)
        {
            var lm = LevelManager.Instance;
            if (lm.Hp <= 0)
            {
                PlayData.OutOfStamina();
                isFromFail = true;
                OpenTips(2);
                return;
            }
            isReadyClick = false;
            PlayData.Tap(SceneTap().X, SceneTap().Y, false);
            VoiceManager.Instance.PlayContenEffect("嘘声");
            if (Settings.PlayerSettings.Rumble) Stage.Runtime.Input.Rumble(0.5f, 0.15f);
            ClickEffect(true);
            lm.Hp -= 1;
            HpRefresh();
            Stage.Log.Info("fail");
            if (!uiTions["t3"].IsPlaying)
                uiTions["t3"].Play(() =>
                {
                    ClickEffect(false);
                    isReadyClick = true;
                });
        }
        else
        {
            DontTouchEffect(true);
            if (!uiTions["t8"].IsPlaying) uiTions["t8"].Play(() => DontTouchEffect(false));
            Stage.Log.Info("animation is not over");
        }
    }

    /// <summary>Where the last tap fell in the scene's 640 x 1136 design space.</summary>
    (float X, float Y) SceneTap() => Scene is { } scene ? scene.GlobalToLocal(Stage.TouchX, Stage.TouchY) : (0, 0);

    /// <summary>The tap marker at the last tap (true), or its end (false).</summary>
    public void ClickEffect(bool isOn) => Marker("click", "click", isOn);

    /// <summary>The wait marker at the last tap (true), or its end (false).</summary>
    public void DontTouchEffect(bool isOn) => Marker("n88", "DontTouch", isOn);

    void Marker(string objectName, string controllerName, bool isOn)
    {
        if (isOn)
        {
            var (x, y) = GlobalToLocal(Stage.TouchX, Stage.TouchY);
            uiObjs[objectName].SetXY(x, y);
            uiCtrls[controllerName].SelectedIndex = 0;
        }
        else uiCtrls[controllerName].SelectedIndex = 1;
    }
}
