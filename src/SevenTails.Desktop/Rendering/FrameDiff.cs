namespace SevenTails.Desktop.Rendering;

/// <summary>Tells whether quad <c>now</c> of this frame is the same as quad <c>last</c> of the last one.</summary>
interface IQuadMatch
{
    bool Same(int now, int last);
}

/// <summary>
/// The rectangles where two frames of quads can differ. The quads of both frames are matched in order,
/// the same quad with the same quad (each unmatched one is looked for a few places ahead in the other
/// frame); the boxes of those left unmatched, in both frames, are the changed area, gathered into a
/// few rectangles that do not overlap. A pixel outside them is under matched quads only, the same
/// ones in the same order in both frames.
/// </summary>
sealed class FrameDiff
{
    /// <summary>Rectangles the changed area is gathered into at most: each costs its run of draw calls and its copy.</summary>
    public const int MaxAreas = 6;

    /// <summary>How far ahead a quad that does not match is looked for in the other frame.</summary>
    const int LookAhead = 24;

    readonly List<PixelRect> _areas = new(MaxAreas + 1);

    /// <summary>The changed rectangles, which do not overlap.</summary>
    public IReadOnlyList<PixelRect> Areas => _areas;

    public void Clear() => _areas.Clear();

    /// <summary>Adds to <see cref="Areas"/> where the quads of <paramref name="now"/> and <paramref name="last"/> differ, within <paramref name="full"/>.</summary>
    public void Compare<TMatch>(ReadOnlySpan<PixelRect> now, ReadOnlySpan<PixelRect> last, PixelRect full, TMatch match) where TMatch : IQuadMatch
    {
        int n = now.Length, m = last.Length, i = 0, j = 0;
        while (i < n && j < m)
        {
            if (match.Same(i, j)) { i++; j++; continue; }
            // The nearest match ahead in either frame: what lies before it there is new, or gone.
            int skipNow = -1, skipLast = -1;
            for (int d = 1; d <= LookAhead && skipNow < 0 && skipLast < 0; d++)
            {
                if (i + d < n && match.Same(i + d, j)) skipNow = d;
                else if (j + d < m && match.Same(i, j + d)) skipLast = d;
            }
            if (skipNow > 0)
                for (int k = 0; k < skipNow; k++) Add(PixelRect.Intersect(now[i++], full));
            else if (skipLast > 0)
                for (int k = 0; k < skipLast; k++) Add(PixelRect.Intersect(last[j++], full));
            else
            {
                // Changed in place (moved, turned, another colour).
                Add(PixelRect.Intersect(now[i++], full));
                Add(PixelRect.Intersect(last[j++], full));
            }
        }
        while (i < n) Add(PixelRect.Intersect(now[i++], full));
        while (j < m) Add(PixelRect.Intersect(last[j++], full));
    }

    /// <summary>
    /// Adds a box to the changed area. Where it overlaps a rectangle already there, the two are joined
    /// when that adds little, or else only the parts of the box outside it are added (a valance
    /// dropping over two curtain halves is three rectangles, not the whole window). When there are too
    /// many, the two whose join grows least are joined, and joining takes over from there.
    /// </summary>
    public void Add(PixelRect box, bool join = false)
    {
        if (box.IsEmpty) return;
        for (int i = 0; i < _areas.Count; i++)
        {
            var a = _areas[i];
            if (!a.Intersects(box)) continue;
            if (a.Contains(box)) return;
            var union = PixelRect.Union(a, box);
            long covered = a.Area + box.Area - PixelRect.Intersect(a, box).Area;
            if (join || union.Area <= covered + covered / 4 + 4096)
            {
                _areas.RemoveAt(i);
                Add(union, join);
                return;
            }
            // The box's parts above, below, left and right of the rectangle.
            int top = Math.Max(a.Top, box.Top), bottom = Math.Min(a.Bottom, box.Bottom);
            if (a.Top > box.Top) Add(new PixelRect(box.X, box.Y, box.Width, a.Top - box.Top));
            if (a.Bottom < box.Bottom) Add(new PixelRect(box.X, a.Bottom, box.Width, box.Bottom - a.Bottom));
            if (a.Left > box.Left) Add(new PixelRect(box.X, top, a.Left - box.Left, bottom - top));
            if (a.Right < box.Right) Add(new PixelRect(a.Right, top, box.Right - a.Right, bottom - top));
            return;
        }
        _areas.Add(box);
        if (_areas.Count <= MaxAreas) return;
        int first = 0, second = 1;
        long least = long.MaxValue;
        for (int i = 0; i < _areas.Count; i++)
            for (int j = i + 1; j < _areas.Count; j++)
            {
                long growth = PixelRect.Union(_areas[i], _areas[j]).Area - _areas[i].Area - _areas[j].Area;
                if (growth < least) (least, first, second) = (growth, i, j);
            }
        var joined = PixelRect.Union(_areas[first], _areas[second]);
        _areas.RemoveAt(second);
        _areas.RemoveAt(first);
        Add(joined, join: true);
    }
}
