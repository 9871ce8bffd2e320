using SevenTails.Engine;

namespace SevenTails.Toolkit;

/// <summary>The toolkit's kinds of work in the account of a long frame.</summary>
public static class ToolkitCosts
{
    /// <summary>Objects made from their layouts (a window, a list item, a level's scene).</summary>
    public static readonly FrameCost Layouts = FrameCosts.Kind("layouts");

    /// <summary>Packages read and added to the stage.</summary>
    public static readonly FrameCost Packages = FrameCosts.Kind("packages");

    /// <summary>Atlas pages sent to the graphics device.</summary>
    public static readonly FrameCost PageUploads = FrameCosts.Kind("page uploads");

    /// <summary>The tree walked into the draw list.</summary>
    public static readonly FrameCost DrawList = FrameCosts.Kind("tree walk");

    /// <summary>Text broken into lines.</summary>
    public static readonly FrameCost Text = FrameCosts.Kind("text lines");
}
