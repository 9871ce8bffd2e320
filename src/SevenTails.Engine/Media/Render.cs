namespace SevenTails.Engine;

/// <summary>A colour with straight (not premultiplied) alpha, each channel 0 to 1.</summary>
public readonly record struct Color4(float R, float G, float B, float A)
{
    public static readonly Color4 White = new(1, 1, 1, 1);
    public static readonly Color4 Black = new(0, 0, 0, 1);
    public static readonly Color4 Transparent = new(0, 0, 0, 0);

    public Color4 WithAlpha(float a) => new(R, G, B, a);

    public static Color4 operator *(Color4 a, Color4 b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>Parses "#RRGGBB" or "#AARRGGBB".</summary>
    public static bool TryParse(string text, out Color4 color)
    {
        color = White;
        if (string.IsNullOrEmpty(text) || text[0] != '#') return false;
        if (!uint.TryParse(text.AsSpan(1), System.Globalization.NumberStyles.HexNumber, null, out var v)) return false;
        if (text.Length == 7) { color = new(((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f, 1f); return true; }
        if (text.Length == 9) { color = new(((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f, ((v >> 24) & 255) / 255f); return true; }
        return false;
    }
}

/// <summary>An axis-aligned rectangle.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public bool Contains(float x, float y) => x >= X && y >= Y && x < Right && y < Bottom;

    public RectF Intersect(RectF o)
    {
        float x = Math.Max(X, o.X), y = Math.Max(Y, o.Y);
        float r = Math.Min(Right, o.Right), b = Math.Min(Bottom, o.Bottom);
        return new RectF(x, y, Math.Max(0, r - x), Math.Max(0, b - y));
    }
}

/// <summary>
/// A 2D affine transform: x' = A*x + C*y + Tx, y' = B*x + D*y + Ty.
/// </summary>
public readonly record struct Affine2D(float A, float B, float C, float D, float Tx, float Ty)
{
    public static readonly Affine2D Identity = new(1, 0, 0, 1, 0, 0);

    public (float X, float Y) Apply(float x, float y) => (A * x + C * y + Tx, B * x + D * y + Ty);

    /// <summary>First <paramref name="inner"/>, then this.</summary>
    public Affine2D Then(Affine2D inner) => new(
        A * inner.A + C * inner.B, B * inner.A + D * inner.B,
        A * inner.C + C * inner.D, B * inner.C + D * inner.D,
        A * inner.Tx + C * inner.Ty + Tx, B * inner.Tx + D * inner.Ty + Ty);

    public static Affine2D Translation(float x, float y) => new(1, 0, 0, 1, x, y);

    /// <summary>Translate to (x, y), rotate by degrees, scale, about the pivot point (px, py) of the local frame.</summary>
    public static Affine2D Compose(float x, float y, float scaleX, float scaleY, float rotationDegrees, float px, float py)
    {
        float rad = rotationDegrees * MathF.PI / 180f;
        float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        float a = cos * scaleX, b = sin * scaleX, c = -sin * scaleY, d = cos * scaleY;
        // local point p maps to: (x + px) + R*S*(p - pivot)
        float tx = x + px - (a * px + c * py);
        float ty = y + py - (b * px + d * py);
        return new(a, b, c, d, tx, ty);
    }

    public bool TryInvert(out Affine2D inverse)
    {
        float det = A * D - B * C;
        if (MathF.Abs(det) < 1e-12f) { inverse = Identity; return false; }
        float id = 1f / det;
        inverse = new(D * id, -B * id, -C * id, A * id, (C * Ty - D * Tx) * id, (B * Tx - A * Ty) * id);
        return true;
    }

    public float ScaleX => MathF.Sqrt(A * A + B * B);
    public float ScaleY => MathF.Sqrt(C * C + D * D);
}

/// <summary>A picture on the graphics device (an atlas page); headless textures only know their size.</summary>
public interface ITexture
{
    int Width { get; }
    int Height { get; }
}

/// <summary>Makes textures; the desktop makes real ones, headless makes size-only ones. Main thread only.</summary>
public interface IGraphicsDevice
{
    /// <summary>A texture from straight-alpha RGBA8 pixels, rows top to bottom.</summary>
    ITexture CreateTexture(int width, int height, byte[] rgba);

    /// <summary>
    /// A texture from premultiplied RGBA8 pixels: the first width x height x 4 bytes of
    /// <paramref name="pixels"/>, sent to the device as they are (nothing of them is kept).
    /// </summary>
    ITexture CreatePremultipliedTexture(int width, int height, ReadOnlySpan<byte> pixels);

    /// <summary>
    /// A texture of that size whose pixels are sent afterwards, some rows at a time
    /// (<see cref="SetRows"/>), so that a large picture need not reach the device in one frame;
    /// null when this device takes a texture's pixels only whole.
    /// </summary>
    ITexture? CreateBlankTexture(int width, int height) => null;

    /// <summary>
    /// Sends rows <paramref name="firstRow"/> to <paramref name="firstRow"/> + <paramref name="rows"/>
    /// of a texture made by <see cref="CreateBlankTexture"/>, from premultiplied RGBA8 pixels of the
    /// whole texture (rows top to bottom; only the rows sent are read).
    /// </summary>
    void SetRows(ITexture texture, ReadOnlySpan<byte> pixels, int firstRow, int rows) =>
        throw new NotSupportedException("this device takes a texture's pixels only whole");

    /// <summary>
    /// True when the device keeps pictures in BC3 (DXT5) blocks as they are and samples them itself:
    /// a quarter of the memory of RGBA8. Otherwise pages of blocks are decoded to RGBA8 before they come.
    /// </summary>
    bool TakesBc3Blocks => false;

    /// <summary>
    /// A texture of that size in BC3 blocks (both sides multiples of 4), whose blocks are sent
    /// afterwards some rows at a time (<see cref="SetBlockRows"/>); only where <see cref="TakesBc3Blocks"/>.
    /// </summary>
    ITexture CreateBlankBc3Texture(int width, int height) =>
        throw new NotSupportedException("this device does not take BC3 blocks");

    /// <summary>
    /// Sends the blocks of rows <paramref name="firstRow"/> to <paramref name="firstRow"/> +
    /// <paramref name="rows"/> of a texture made by <see cref="CreateBlankBc3Texture"/>, from the
    /// blocks of the whole texture (rows of blocks top to bottom; only those sent are read). Both are
    /// multiples of 4.
    /// </summary>
    void SetBlockRows(ITexture texture, ReadOnlySpan<byte> blocks, int firstRow, int rows) =>
        throw new NotSupportedException("this device does not take BC3 blocks");

    /// <summary>False when a texture only needs its size (headless): pictures are then never decoded.</summary>
    bool NeedsPixels => true;

    /// <summary>Frees a texture made here; drawing it afterwards is a fault.</summary>
    void Release(ITexture texture) => (texture as IDisposable)?.Dispose();
}

/// <summary>
/// What the UI toolkit draws through, in stage coordinates: textured quads, text runs and clip
/// rectangles. The host maps stage coordinates to window pixels with the view it is given.
/// Consecutive quads of one texture are expected to be batched into one draw call by the host.
/// </summary>
public interface IRenderContext
{
    /// <summary>Stage to pixels: pixel = stage * scale + offset.</summary>
    void SetView(float scale, float offsetX, float offsetY);

    /// <summary>A textured quad. Corners in order top-left, top-right, bottom-right, bottom-left; uv in 0..1.</summary>
    void DrawQuad(ITexture texture, in QuadCorners corners, in RectF uv, Color4 color);

    /// <summary>
    /// A textured quad of which the part of the texture in <paramref name="opaqueUv"/> (inside
    /// <paramref name="uv"/>, sampled with its neighbours) is wholly opaque: drawn with an opaque
    /// colour it hides what lies beneath it there, which a host may then leave undrawn.
    /// </summary>
    void DrawQuad(ITexture texture, in QuadCorners corners, in RectF uv, Color4 color, in RectF opaqueUv) => DrawQuad(texture, corners, uv, color);

    /// <summary>A single line of text, its top-left (the top of the line box) at the transform's origin.</summary>
    void DrawText(FontFace font, float size, string text, in Affine2D transform, Color4 color);

    /// <summary>Restricts drawing to a stage rectangle (intersected with the current one) until the matching pop.</summary>
    void PushClip(RectF stageRect);
    void PopClip();
}

/// <summary>Four corners of a quad in stage coordinates.</summary>
public readonly record struct QuadCorners(float X0, float Y0, float X1, float Y1, float X2, float Y2, float X3, float Y3)
{
    public static QuadCorners FromRect(in Affine2D t, float x, float y, float w, float h)
    {
        var (x0, y0) = t.Apply(x, y);
        var (x1, y1) = t.Apply(x + w, y);
        var (x2, y2) = t.Apply(x + w, y + h);
        var (x3, y3) = t.Apply(x, y + h);
        return new(x0, y0, x1, y1, x2, y2, x3, y3);
    }
}

/// <summary>Headless graphics: textures that only know their size.</summary>
public sealed class NullGraphicsDevice : IGraphicsDevice
{
    public ITexture CreateTexture(int width, int height, byte[] rgba) => new NullTexture(width, height);
    public ITexture CreatePremultipliedTexture(int width, int height, ReadOnlySpan<byte> pixels) => new NullTexture(width, height);
    public bool NeedsPixels => false;

    sealed record NullTexture(int Width, int Height) : ITexture;
}

/// <summary>Draws nothing; counts what it was asked to draw (benchmarks, tests).</summary>
public sealed class CountingRenderContext : IRenderContext
{
    ITexture? _lastTexture;
    public int Quads { get; private set; }
    public int TextRuns { get; private set; }
    /// <summary>Draw calls a batching renderer would make: a new one for each change of texture, text or clip.</summary>
    public int Batches { get; private set; }

    public void Reset() { Quads = 0; TextRuns = 0; Batches = 0; _lastTexture = null; }
    public void SetView(float scale, float offsetX, float offsetY) { }

    public void DrawQuad(ITexture texture, in QuadCorners corners, in RectF uv, Color4 color)
    {
        Quads++;
        if (!ReferenceEquals(texture, _lastTexture)) { Batches++; _lastTexture = texture; }
    }

    public void DrawText(FontFace font, float size, string text, in Affine2D transform, Color4 color)
    {
        TextRuns++;
        if (_lastTexture is not null) { Batches++; _lastTexture = null; }
    }

    public void PushClip(RectF stageRect) { Batches++; _lastTexture = null; }
    public void PopClip() { Batches++; _lastTexture = null; }
}
