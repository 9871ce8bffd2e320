namespace SevenTails.Desktop.Rendering;

/// <summary>
/// A rectangle of whole back-buffer pixels, for the renderer's bookkeeping (what changed, what is
/// hidden) apart from the graphics device. Empty is the all-zero rectangle, which
/// <see cref="Intersect"/> gives for two that do not meet; <see cref="Union"/> treats it as nothing.
/// </summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public static readonly PixelRect Empty = default;

    public int Left => X;
    public int Top => Y;
    public int Right => X + Width;
    public int Bottom => Y + Height;
    public bool IsEmpty => X == 0 && Y == 0 && Width == 0 && Height == 0;
    public long Area => (long)Width * Height;

    public bool Contains(PixelRect r) => X <= r.X && r.Right <= Right && Y <= r.Y && r.Bottom <= Bottom;

    public bool Intersects(PixelRect r) => r.Left < Right && Left < r.Right && r.Top < Bottom && Top < r.Bottom;

    /// <summary>The pixels both hold, or <see cref="Empty"/>.</summary>
    public static PixelRect Intersect(PixelRect a, PixelRect b)
    {
        if (!a.Intersects(b)) return Empty;
        int left = Math.Max(a.Left, b.Left), top = Math.Max(a.Top, b.Top);
        return new PixelRect(left, top, Math.Min(a.Right, b.Right) - left, Math.Min(a.Bottom, b.Bottom) - top);
    }

    /// <summary>The box of both; an empty one adds nothing.</summary>
    public static PixelRect Union(PixelRect a, PixelRect b)
    {
        if (a.IsEmpty) return b;
        if (b.IsEmpty) return a;
        int left = Math.Min(a.Left, b.Left), top = Math.Min(a.Top, b.Top);
        return new PixelRect(left, top, Math.Max(a.Right, b.Right) - left, Math.Max(a.Bottom, b.Bottom) - top);
    }

    public override string ToString() => $"{{X:{X} Y:{Y} Width:{Width} Height:{Height}}}";
}
