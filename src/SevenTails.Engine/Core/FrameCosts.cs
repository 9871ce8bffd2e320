using System.Diagnostics;

namespace SevenTails.Engine;

/// <summary>The kinds of work a frame's time is told apart by when a frame runs long.</summary>
public enum FrameCost
{
    /// <summary>Objects made from their layouts (a window, a list item, a level's scene).</summary>
    Layouts,
    /// <summary>Packages read and added to the stage.</summary>
    Packages,
    /// <summary>Atlas pages sent to the graphics device.</summary>
    PageUploads,
    /// <summary>The tree walked into the draw list.</summary>
    DrawList,
    /// <summary>Glyphs rasterised into the glyph pages.</summary>
    Glyphs,
    /// <summary>Sound clips made and voices fed.</summary>
    Sound,
    /// <summary>Text broken into lines.</summary>
    Text,
    /// <summary>Stored settings written to disk.</summary>
    Settings,
}

/// <summary>
/// Where the time of the frame being run goes, by kind of work: cheap enough to stay on in every
/// build (two clock reads a measured piece), and kept per thread so that games run side by side in
/// tests do not mix their figures. Nested measures of one kind count once, the outermost.
/// The host takes the figures at the end of each frame (<see cref="Take"/>) and says where a long
/// frame's time went.
/// </summary>
public static class FrameCosts
{
    const int Kinds = (int)FrameCost.Settings + 1;

    [ThreadStatic] static long[]? _ticks;
    [ThreadStatic] static int[]? _counts;
    [ThreadStatic] static int[]? _depth;

    /// <summary>Measures the work until the returned scope is disposed.</summary>
    public static Scope Measure(FrameCost kind)
    {
        var depth = _depth ??= new int[Kinds];
        return new Scope(kind, depth[(int)kind]++ == 0 ? Stopwatch.GetTimestamp() : 0);
    }

    public readonly struct Scope : IDisposable
    {
        readonly FrameCost _kind;
        readonly long _start;

        internal Scope(FrameCost kind, long start)
        {
            _kind = kind;
            _start = start;
        }

        public void Dispose()
        {
            int k = (int)_kind;
            if (--_depth![k] != 0 || _start == 0) return;
            (_ticks ??= new long[Kinds])[k] += Stopwatch.GetTimestamp() - _start;
            (_counts ??= new int[Kinds])[k]++;
        }
    }

    /// <summary>Milliseconds and pieces of each kind since the last take, written into the spans; resets them.</summary>
    public static void Take(Span<double> milliseconds, Span<int> pieces)
    {
        var ticks = _ticks ??= new long[Kinds];
        var counts = _counts ??= new int[Kinds];
        for (int k = 0; k < Kinds; k++)
        {
            if (k < milliseconds.Length) milliseconds[k] = ticks[k] * 1000.0 / Stopwatch.Frequency;
            if (k < pieces.Length) pieces[k] = counts[k];
            ticks[k] = 0;
            counts[k] = 0;
        }
    }

    public static int KindCount => Kinds;
}
