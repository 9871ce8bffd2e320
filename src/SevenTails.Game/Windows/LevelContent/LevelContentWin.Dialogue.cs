using SevenTails.Game.Game;
using SevenTails.Game.Startup;
using SevenTails.Toolkit;

namespace SevenTails.Game.Windows;

/// <summary>
/// The prompt page with its review of the pages seen, and the characters' dialogue: each line is
/// shown at once when its speaker spoke the line before, otherwise after the portrait has slid out
/// and back in ("character" page 1, then 0). Taps on the speech box wait while a portrait changes.
/// Each line shows its speaker with the face the dialogue faces table gives it; when the speaker
/// stays and only the face changes, the new face is swapped in at once, without the slide.
/// </summary>
public sealed partial class LevelContentWin
{
    public const string PortraitPrefix = DialogueFaces.PortraitPrefix;

    /// <summary>Holds the page of the portrait coming in while the one going out slides away.</summary>
    PagePrefetch? _comingFace;

    UILabel SpeechBox => (UILabel)uiObjs["n44"];
    UILoader Portrait => (UILoader)uiObjs["n42"];
    UITextField Prompt => (UITextField)uiObjs["Lable_talk"];

    /// <summary>
    /// Shows the current step's prompt, or starts the closing dialogue once the level is solved. The
    /// review then stands at the prompt's place among the pages seen: that is its page number only when
    /// every page before it was seen in order, and a solved-step popup closed without moving the prompt
    /// on (its "mask") leaves the next prompt unseen, so the place is looked up, never assumed.
    /// </summary>
    public void TalkChang()
    {
        var lm = LevelManager.Instance;
        if (lm.isSucceed)
        {
            EndTalkInit();
            return;
        }
        var level = lm.Level;
        if (lm.curStep > level.step) return;
        int page = lm.curStep * 2 - 2;
        Prompt.Text = TalkText(level, page);
        lm.RecordTalk(page);
        curTalkPage = lm.talkRecord.IndexOf(page);
        // The buttons follow the place: a text refresh in the middle of a review brings it back here.
        if (curTalkPage == lm.talkRecord.Count - 1) IsShowPageButton(true, false);
        if (curTalkPage == 0) IsShowPageButton(false, false);
    }

    /// <summary>One page back (1) or forward (0) over the pages seen in this level, in the order they were seen.</summary>
    public void ReviewTalk(int review)
    {
        var lm = LevelManager.Instance;
        var record = lm.talkRecord;
        if (review == 1)
        {
            if (curTalkPage < 1) return;
            curTalkPage--;
            Prompt.Text = TalkText(lm.Level, record[curTalkPage]);
            IsShowPageButton(true, true);
            if (curTalkPage == 0) IsShowPageButton(false, false);
        }
        else
        {
            if (curTalkPage >= record.Count - 1) return;
            curTalkPage++;
            Prompt.Text = TalkText(lm.Level, record[curTalkPage]);
            IsShowPageButton(false, true);
            if (curTalkPage == record.Count - 1) IsShowPageButton(true, false);
        }
    }

    static string TalkText(LevelInfo level, int index) =>
        index >= 0 && index < level.talk.Count ? level.talk[index] ?? "" : "";

    /// <summary>Shows or hides "Btn_talkNext" (<paramref name="isNext"/> true) or "Btn_talkBack".</summary>
    public void IsShowPageButton(bool isNext, bool isShow) =>
        uiObjs[isNext ? "Btn_talkNext" : "Btn_talkBack"].Visible = isShow;

    /// <summary>Folds the prompt page away (1) or brings it back (0).</summary>
    public void NextPage(int i)
    {
        uiCtrls["Page"].SelectedIndex = i;
        if (i == 1) uiTions["t1"].Play();
        else uiTions["t1"].PlayReverse();
    }

    /// <summary>Starts the opening dialogue at its first line.</summary>
    public void TalkInit()
    {
        TalkChange(0, 1);
        uiCtrls["character"].SelectedIndex = 0;
        SpeechBox.Visible = true;
    }

    /// <summary>Starts the closing dialogue at its first line.</summary>
    public void EndTalkInit()
    {
        TalkChange(0, 0);
        uiCtrls["character"].SelectedIndex = 0;
        SpeechBox.Visible = true;
    }

    /// <summary>Sets up line <paramref name="i"/> of the opening (<paramref name="tpye"/> 1) or closing dialogue.</summary>
    public void TalkChange(int i, int tpye)
    {
        var (speakers, texts, ids) = Dialogue(tpye == 1);
        if (i >= speakers.Count) return;
        var speaker = speakers[i];
        if (laskTalkCharacter == speaker)
        {
            ShowLine(speaker, i < texts.Count ? texts[i] : "", LineId(ids, i));
            isChangeed = true;
        }
        else
        {
            // A friend's faces share a page: its decoding starts now and is done before the slide is.
            _comingFace?.Dispose();
            _comingFace = Stage.Current.Prefetch(DialogueFaces.PortraitUrl(speaker, LineId(ids, i)));
            if (i > 0)
            {
                uiCtrls["character"].SelectedIndex = 1;
                SpeechBox.Visible = true;
            }
            if (tpye == 1) Portrait.OnGearStop.Add(PortraitChange);
            else Portrait.OnGearStop.Add(EndPortraitChange);
        }
        laskTalkCharacter = speaker;
    }

    (List<AnimalType> Speakers, List<string?> Texts, List<int>? Ids) Dialogue(bool opening)
    {
        var level = LevelManager.Instance.Level;
        return opening ? (level.startTalkC, level.startTalkT, level.startTalkI) : (level.endTalkC, level.endTalkT, level.endTalkI);
    }

    /// <summary>The text id of line <paramref name="i"/>; 0 (no face of its own) when the record has none.</summary>
    static int LineId(List<int>? ids, int i) => ids is not null && i < ids.Count ? ids[i] : 0;

    void ShowLine(AnimalType speaker, string? text, int textId)
    {
        string key = speaker.ToString();
        ((UITextField)SpeechBox.GetChild("name")!).Text = CharacterManager.Instance.GetCharacter(key).name ?? "";
        SpeechBox.Title = text ?? "";
        Portrait.Url = DialogueFaces.PortraitUrl(speaker, textId);
    }

    /// <summary>The portrait of the opening dialogue has gone out: the line comes in with its speaker.</summary>
    public void PortraitChange()
    {
        Portrait.OnGearStop.Remove(PortraitChange);
        ShowCurrentLine(opening: true);
    }

    /// <summary>The same for the closing dialogue.</summary>
    public void EndPortraitChange()
    {
        Portrait.OnGearStop.Remove(EndPortraitChange);
        ShowCurrentLine(opening: false);
    }

    void ShowCurrentLine(bool opening)
    {
        var (speakers, texts, ids) = Dialogue(opening);
        if (curTalkStep < speakers.Count)
            ShowLine(speakers[curTalkStep], curTalkStep < texts.Count ? texts[curTalkStep] : "", LineId(ids, curTalkStep));
        // The loader draws it now, which keeps its page.
        _comingFace?.Dispose();
        _comingFace = null;
        uiCtrls["character"].SelectedIndex = 0;
        SpeechBox.Visible = true;
        isChangeed = true;
    }

    /// <summary>A tap on the speech box: the next line, or the end of the dialogue.</summary>
    public void MaskClick()
    {
        if (!isChangeed) return;
        isChangeed = false;
        curTalkStep++;
        var lm = LevelManager.Instance;
        var level = lm.Level;
        if (lm.isSucceed)
        {
            if (curTalkStep < level.endTalkC.Count)
            {
                TalkChange(curTalkStep, 0);
                return;
            }
            EndDialogue();
            curTalkStep = 0;
            Leave();
            lm.LevelSuccessful();
        }
        else
        {
            if (curTalkStep < level.startTalkC.Count)
            {
                TalkChange(curTalkStep, 1);
                return;
            }
            EndDialogue();
            Portrait.Url = null;
            curTalkStep = 0;
            if (GameInit.isGuide) GuideStart();
        }
    }

    void EndDialogue()
    {
        uiCtrls["character"].SelectedIndex = 2;
        SpeechBox.OnGearStop.Add(TalkBoxHide);
    }

    /// <summary>The speech box has gone away at the end of a dialogue.</summary>
    public void TalkBoxHide()
    {
        SpeechBox.OnGearStop.Remove(TalkBoxHide);
        SpeechBox.Visible = false;
        isChangeed = true;
    }
}
