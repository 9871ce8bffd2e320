using SevenTails.Engine;

namespace SevenTails.Desktop;

/// <summary>The window host's kinds of work in the account of a long frame.</summary>
static class HostCosts
{
    /// <summary>Glyphs rasterised into the glyph pages.</summary>
    public static readonly FrameCost Glyphs = FrameCosts.Kind("glyphs");

    /// <summary>Sound clips made and voices fed.</summary>
    public static readonly FrameCost Sound = FrameCosts.Kind("sound");
}
