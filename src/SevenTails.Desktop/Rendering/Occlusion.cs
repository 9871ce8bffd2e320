namespace SevenTails.Desktop.Rendering;

/// <summary>
/// Which quads of a frame show in an area, given each quad's box and the part of it that is opaque.
/// Walking down from the top, a quad whose part there lies inside the opaque part of one above it is
/// hidden; the part of a shown quad that an opaque part above covers along a whole side is cut off
/// (a backdrop beside the edge of a sliding curtain shows in a strip).
/// </summary>
sealed class Occlusion
{
    /// <summary>Opaque parts kept to test the quads beneath against: the largest ones seen.</summary>
    public const int MaxOccluders = 12;

    readonly PixelRect[] _occluders = new PixelRect[MaxOccluders];
    bool[] _visible = new bool[4096];
    PixelRect[] _parts = new PixelRect[4096];

    /// <summary>Whether quad <paramref name="q"/> showed in the last area marked.</summary>
    public bool Shows(int q) => _visible[q];

    /// <summary>The part of shown quad <paramref name="q"/> not under an opaque part above it, as far as one rectangle can say.</summary>
    public PixelRect Part(int q) => _parts[q];

    /// <summary>
    /// Marks the quads (bottom first) that show in <paramref name="area"/>. <paramref name="opaque"/>
    /// holds each quad's opaque part, or empty. <paramref name="covered"/>: one opaque part covers the
    /// whole area; <paramref name="hidden"/>: the quads hidden.
    /// </summary>
    public void Mark(ReadOnlySpan<PixelRect> boxes, ReadOnlySpan<PixelRect> opaque, PixelRect area, out bool covered, out int hidden)
    {
        int n = boxes.Length;
        if (_visible.Length < n)
        {
            _visible = new bool[Math.Max(n, _visible.Length * 2)];
            _parts = new PixelRect[_visible.Length];
        }
        int occluders = 0;
        hidden = 0;
        covered = false;
        for (int q = n - 1; q >= 0; q--)
        {
            var box = PixelRect.Intersect(boxes[q], area);
            bool shows = !box.IsEmpty;
            for (int k = 0; shows && k < occluders; k++)
            {
                var o = _occluders[k];
                if (o.Contains(box)) shows = false;
                else if (!o.Intersects(box)) continue;
                else if (o.Top <= box.Top && o.Bottom >= box.Bottom)
                {
                    if (o.Left <= box.Left) box = new PixelRect(o.Right, box.Y, box.Right - o.Right, box.Height);
                    else if (o.Right >= box.Right) box = new PixelRect(box.X, box.Y, o.Left - box.Left, box.Height);
                }
                else if (o.Left <= box.Left && o.Right >= box.Right)
                {
                    if (o.Top <= box.Top) box = new PixelRect(box.X, o.Bottom, box.Width, box.Bottom - o.Bottom);
                    else if (o.Bottom >= box.Bottom) box = new PixelRect(box.X, box.Y, box.Width, o.Top - box.Top);
                }
            }
            _visible[q] = shows;
            _parts[q] = box;
            if (!shows)
            {
                hidden++;
                continue;
            }
            if (opaque[q].IsEmpty) continue;
            var solid = PixelRect.Intersect(opaque[q], area);
            if (solid.IsEmpty) continue;
            AddOccluder(ref occluders, solid, 2);
        }
        for (int k = 0; k < occluders; k++)
            if (_occluders[k].Contains(area)) covered = true;
    }

    /// <summary>
    /// Keeps an opaque part to test the quads beneath against, the largest ones when there are too
    /// many. Two that meet along a side make a larger one together (the halves of a closed curtain,
    /// each with its hem, hide the whole window between them, though none of them does alone):
    /// joined with each kept part, the rectangle their two spans share one way and join the other is
    /// kept as well when it reaches beyond both, and joined again, <paramref name="depth"/> deep.
    /// </summary>
    void AddOccluder(ref int occluders, PixelRect opaque, int depth)
    {
        for (int k = 0; k < occluders; k++)
            if (_occluders[k].Contains(opaque)) return;
        // Those it contains make room.
        for (int k = occluders - 1; k >= 0; k--)
            if (opaque.Contains(_occluders[k])) _occluders[k] = _occluders[--occluders];
        if (occluders < MaxOccluders) _occluders[occluders++] = opaque;
        else
        {
            int smallest = 0;
            for (int k = 1; k < occluders; k++)
                if (_occluders[k].Area < _occluders[smallest].Area) smallest = k;
            if (opaque.Area <= _occluders[smallest].Area) return;
            _occluders[smallest] = opaque;
        }
        if (depth == 0) return;
        for (int k = 0, kept = occluders; k < kept; k++)
        {
            var o = _occluders[k];
            if (o == opaque) continue;
            int left = Math.Max(o.Left, opaque.Left), right = Math.Min(o.Right, opaque.Right);
            int top = Math.Max(o.Top, opaque.Top), bottom = Math.Min(o.Bottom, opaque.Bottom);
            // Side by side or one above the other, meeting or overlapping.
            var joined = PixelRect.Empty;
            if (right > left && bottom >= top) joined = new PixelRect(left, Math.Min(o.Top, opaque.Top), right - left, Math.Max(o.Bottom, opaque.Bottom) - Math.Min(o.Top, opaque.Top));
            long across = bottom > top && right >= left ? (long)(Math.Max(o.Right, opaque.Right) - Math.Min(o.Left, opaque.Left)) * (bottom - top) : 0;
            if (across > joined.Area) joined = new PixelRect(Math.Min(o.Left, opaque.Left), top, Math.Max(o.Right, opaque.Right) - Math.Min(o.Left, opaque.Left), bottom - top);
            if (!joined.IsEmpty && !o.Contains(joined) && !opaque.Contains(joined)) AddOccluder(ref occluders, joined, depth - 1);
        }
    }
}
