/*
 * Names every part of the level window's layout that the dialogue, hint, key and scene code looks
 * up by string, with the type it is cast to and the pages it selects. Declare builds that list
 * once into Layout, and Contract hands it to the window. Three rules go further than names: each
 * takes the built pane and returns null when it is fits, or a message saying what is wrong. All
 * three guard the "character" controller, whose pages 0, 1 and 2 drive the portrait, the speech
 * box and the tap area through a dialogue.
 */
using SevenTails.Game.Game;
using SevenTails.Game.UI;
using SevenTails.Toolkit;

namespace SevenTails.Game.Windows;

/// <summary>What the level play window's code needs of its layout.</summary>
public sealed partial class LevelContentWin
{
    /// <summary>The longest a change of speaker may take, out and back in.</summary>
    public const float PortraitChangeSeconds = 0.6f;

    /// <summary>The smallest size of the dialogue's, the prompt's and the solved popup's text, in design pixels.</summary>
    public const float MinReadingSize = 30;

    /// <summary>
    /// Built once by the static initializer and shared by all instances, although a new window is
    /// made for every level played.
    /// </summary>
    public static readonly WindowContract Layout = Declare();

    public override WindowContract? Contract => Layout;

    /// <summary>
    /// A name or page newly used in the window's code belongs here too. Page counts follow the
    /// highest index selected: the hint popup's "c1" goes up to 3, so it has 4. A slash reaches
    /// into a component, and a controller's last argument names its owner, which keeps the "c1" of
    /// "n46" apart from that of "n45".
    /// </summary>
    static WindowContract Declare()
    {
        var c = new WindowContract("LevelContentWin")
            .Child<UILoader>("Com_Level", "shows the level's scene")
            .Child<UITextField>("Lable_talk", "the step prompt page")
            .Children<UIButton>("a button the window wires", "Btn_talkBack", "Btn_talkNext", "Btn_left", "Btn_right", "Btn_Back",
                "Btn_Setting", "Btn_Tips", "Lable_Hp", "Btn_guide1", "Btn_guide2")
            .Children<UIObject>("a tap area the window wires", "mask1", "mask", "mask3")
            .Child<UILabel>("n44", "the speech box").Child<UITextField>("n44/name", "the speaker's name")
            .Child<UILoader>("n42", "the speaker's portrait")
            .Child<UITextField>("Lable_Hp/time", "the time to the next stamina point")
            .Child<UILabel>("n34", "the solved-step popup").Child<UIObject>("n34/n6", "closes the solved-step popup")
            .Child<UILabel>("n36", "holds the second way back").Child<UIObject>("n36/n6", "leaves the level")
            .Children<UIObject>("the tap markers", "click", "n88")
            .Child<UILabel>("n46", "the hint popup")
            .Children<UIButton>("a button of the hint popup", "n46/Btn_UseTikets", "n46/Btn_Watchwz", "n46/Btn_Watch",
                "n46/Btn_UseTiketswz", "n46/Btn_GetTikets", "n46/n21", "n46/CloseButton")
            .Children<UITextField>("a fixed text of the hint popup", "n46/n18", "n46/n20")
            .Children<UITextField>("the stamina pages' own ribbon and low-stamina line", "n46/staminaTitle", "n46/lowLine")
            .Controller("c1", 4, "the hint popup's pages", "n46").Controller("c2", 2, "the stamina page's two variants", "n46")
            .Child<UILabel>("n45", "the settings panel")
            .Children<UIObject>("a button of the settings panel", "n45/left", "n45/right", "n45/Music", "n45/n2")
            .Child<UIButton>("n45/" + MotionToggle, "the reduced-motion toggle")
            .Children<UITextField>("a caption of the settings panel", "n45/Lable_language", "n45/Lable_sound", "n45/Lable_more", "n36/Lable_leave")
            .Child<UIButton>("n45/Btn_More", "opens the settings screen")
            .Controller("c1", 2, "sound on and off", "n45")
            .Child<UILabel>("GuideDes", "the guide's explanation").Child<UIObject>("Guide", "the guide, hidden when it ends")
            .Controller("character", 3, "the speech box and the portrait: in, out, away")
            .Controller("Page", 2, "the prompt page folded or not")
            .Controller("popupWin", 2, "the solved-step popup")
            .Controller("click", 2, "the tap marker").Controller("DontTouch", 2, "the wait marker")
            .Controller("Tips", 2, "the hint popup").Controller("Setting", 2, "the settings panel")
            .Controller("Guide", 3, "the guide's two pages")
            .Transitions("the window's animations", "t1", "t2", "t3", "t4", "t5", "t6", "t7", "t8")
            .ReadableText(MinReadingSize, "a line read at a glance", "n44/title", "Lable_talk", "n34/title")
            .Rule(StartsAway).Rule(DialogueGears).Rule(Mask1AfterDialogue);
        // Portrait addresses are put together from the speaker while a dialogue runs, so the
        // pictures are declared by name here, one for each entry of the table.
        foreach (var a in AnimalTypes.Names) c.Item(PortraitPrefix + a, PackageItemType.Image, "a dialogue portrait");
        return c;
    }

    /// <summary>The first line comes in through the portrait's gear stop, so "character" must not start on 0.</summary>
    static string? StartsAway(UIComponent pane) =>
        pane.GetController("character") is { SelectedIndex: 0 } ? "controller 'character' starts on page 0; it must start elsewhere so the first line animates in" : null;

    /// <summary>The dialogue waits for the gear stops of "n42" and "n44", and a change of speaker is quick.</summary>
    static string? DialogueGears(UIComponent pane)
    {
        // Fails on a missing child, a missing xy gear, another controller or no tween. MaskClick
        // clears isChangeed, and after a change of speaker only the portrait's gear stop sets it
        // again; without that stop every later tap would be ignored.
        foreach (var name in new[] { "n42", "n44" })
            if (WindowContract.Find(pane, name)?.GetGear(GearKind.XY) is not { } g || g.Controller.Name != "character" || !g.Tween.IsTweened)
                return $"'{name}' needs a tweened xy gear on 'character' (the dialogue waits for its gear stop)";
        // The loop has already returned if "n42" or its gear is missing, so this must stay after
        // it.
        var portrait = WindowContract.Find(pane, "n42")!.GetGear(GearKind.XY)!.Tween;
        // The tween runs twice, to page 1 and back to 0, each time with its delay: 0.25 s plus 0.1
        // s gives 0.7 s and is reported, 0.25 s alone gives 0.5 s and passes.
        float change = 2 * (portrait.Duration + portrait.Delay);
        return change > PortraitChangeSeconds ? $"a change of speaker takes {change:0.##} s (out and in); at most {PortraitChangeSeconds} s" : null;
    }

    /// <summary>After a dialogue "mask1" must let taps through to the scene, or a tap would restart the dialogue.</summary>
    static string? Mask1AfterDialogue(UIComponent pane)
    {
        var mask = WindowContract.Find(pane, "mask1");
        if (mask is null) return null;
        // A look gear on "character" sets this by page, so its value for page 2, where EndDialogue
        // leaves the controller, is what counts, not the pane's present state. Otherwise
        // "character" does not change it through a look gear and the plain property decides.
        bool touchable = mask.GetGear(GearKind.Look) is GearLook { Controller.Name: "character" } look
            ? look.GetValue(2).D >= 0.5f
            : mask.Touchable;
        // By then curTalkStep is back at 0 and TalkBoxHide has set isChangeed, so a tap reaching
        // MaskClick would step to 1 and play the second line again.
        return touchable ? "'mask1' takes taps on page 2 of 'character' (after a dialogue); it must not" : null;
    }
}
