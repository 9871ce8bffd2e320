using SevenTails.Engine;
using SevenTails.Toolkit;

namespace SevenTails.Game.UI;

/// <summary>
/// The keys a desktop player reaches for: Esc does what the top window's close or back button does
/// (its open popup first, see <see cref="UIBase.BackTarget"/>), and Space or Enter advance what the
/// top window offers to advance (<see cref="UIBase.AdvanceTarget"/>), each by clicking that object
/// as the pointer would; Tab and the arrow keys move the focus of a window that has one
/// (<see cref="UIBase.MoveFocus"/>). Only the top window is asked, and only a window that is not on
/// its way out; a window that names nothing makes the key do nothing.
/// </summary>
public sealed class KeyCommands : Component
{
    public const string Name = "KeyCommands";

    protected override void Update()
    {
        var input = Runtime.Input;
        bool back = input.GetKeyDown(Key.Escape);
        bool advance = input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.Enter);
        int step = input.GetKeyDown(Key.Tab) || input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.Down) ? 1
            : input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.Up) ? -1 : 0;
        if (!back && !advance && step == 0 || !Stage.HasCurrent) return;
        var top = TopWindow(Stage.Current);
        if (top is null) return;
        if (step != 0 && top.MoveFocus(step)) return;
        if (!back && !advance) return;
        var target = back ? top.BackTarget : top.AdvanceTarget;
        if (target is not null) Stage.Current.Click(target);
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
