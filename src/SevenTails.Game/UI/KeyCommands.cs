using SevenTails.Engine;
using SevenTails.Toolkit;

namespace SevenTails.Game.UI;

/// <summary>
/// The keys a desktop player reaches for: Esc does what the top window's close or back button does
/// (its open popup first, see <see cref="UIBase.BackTarget"/>), and Space or Enter advance what the
/// top window offers to advance (<see cref="UIBase.AdvanceTarget"/>), each by clicking that object
/// as the pointer would; Tab and the arrow keys go to a window with a keyboard focus
/// (<see cref="UIBase.TakeKey"/>). Only the top window is asked, and only a window that is not on
/// its way out; a window that names nothing makes the key do nothing. Enter with Alt held is the
/// window's full-screen key, not an advance.
/// </summary>
public sealed class KeyCommands : Component
{
    public const string Name = "KeyCommands";

    protected override void Update()
    {
        var input = Runtime.Input;
        bool back = input.GetKeyDown(Key.Escape);
        // Alt+Enter is the full-screen key (ScreenMode), not an advance.
        bool advance = input.GetKeyDown(Key.Space) || (input.GetKeyDown(Key.Enter) && !input.AltHeld);
        var focusKey = FocusKey(input);
        if (!back && !advance && focusKey == Key.None || !Stage.HasCurrent) return;
        var top = TopWindow(Stage.Current);
        if (top is null) return;
        if (focusKey != Key.None && top.TakeKey(focusKey)) return;
        if (!back && !advance) return;
        var target = back ? top.BackTarget : top.AdvanceTarget;
        if (target is not null) Stage.Current.Click(target);
    }

    static readonly Key[] FocusKeys = [Key.Tab, Key.Up, Key.Down, Key.Left, Key.Right];

    static Key FocusKey(InputState input)
    {
        foreach (var key in FocusKeys) if (input.GetKeyDown(key)) return key;
        return Key.None;
    }

    /// <summary>The game window drawn above the others, unless it is hiding.</summary>
    public static UIBase? TopWindow(Stage stage)
    {
        var root = stage.Root;
        for (int i = root.NumChildren - 1; i >= 0; i--)
        {
            if (root.GetChildAt(i) is not UIWindow window || !window.IsVisibleSelf) continue;
            return window is UIBase { IsHiding: false } game ? game : null;
        }
        return null;
    }
}
