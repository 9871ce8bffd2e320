using FontStashSharp;
using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using SevenTails.Engine;

namespace SevenTails.Desktop.Rendering;

/// <summary>
/// Draws lines of text with FontStashSharp into the quad batch: FontStashSharp rasterises glyphs
/// into its glyph pages and hands back one textured quad per glyph, which is transformed here.
///
/// Placement follows the engine's <see cref="FontFace"/> metrics, because the UI toolkit lays text
/// out with them in every host, headless included:
/// - glyphs are rasterised at the size in window pixels (the stage size times the view scale,
///   rounded to half a pixel so that resizing the window does not fill the glyph pages), and the
///   quads are scaled back by what that rounding changed;
/// - each glyph is placed at its pen position from <see cref="FontFace.Advance"/>, not at
///   FontStashSharp's whole-pixel advances, so a long line ends where <see cref="FontFace.Measure"/>
///   says it does;
/// - FontStashSharp puts the baseline at the draw position plus the font's ascent rounded to whole
///   pixels; the draw position is moved so that the baseline lands at the top of the line box plus
///   <see cref="FontFace.Ascent"/>.
/// When the text is axis-aligned, pen positions and the baseline are rounded to whole window pixels
/// so that glyphs are sampled texel for pixel and stay crisp.
///
/// A line is drawn as one run: each glyph's quad (its page and its corners about the pen) is asked of
/// FontStashSharp once per font, size and character and kept, so drawing a line afterwards is a
/// lookup and a quad per character.
/// </summary>
sealed class TextDrawer : IFontStashRenderer2, IDisposable
{
    const float RasterStep = 0.5f;

    readonly QuadBatch _batch;
    readonly Dictionary<FontFace, Face> _faces = new();
    // State of the line being drawn, read by the glyph callback.
    Affine2D _rasterToPixels;
    Color _color;
    // While a glyph is asked of FontStashSharp, its quad lands here instead of in the batch.
    bool _capturing;
    Glyph _captured;

    /// <summary>One glyph at one size: its page and its corners in the raster frame, about a pen at the origin.</summary>
    struct Glyph
    {
        public Texture2D? Texture;
        public VertexPositionColorTexture TopLeft, TopRight, BottomRight, BottomLeft;
    }

    /// <summary>A font's FontStashSharp system and the glyphs it has drawn, by size and character.</summary>
    sealed class Face(FontSystem system)
    {
        public FontSystem System { get; } = system;
        public Dictionary<long, Glyph> Glyphs { get; } = new();
        public DynamicSpriteFont? Sprite;
        public float SpriteSize = -1;
    }

    public TextDrawer(GraphicsDevice device, QuadBatch batch)
    {
        GraphicsDevice = device;
        _batch = batch;
    }

    public GraphicsDevice GraphicsDevice { get; }

    /// <summary>Bytes of the glyph pages made so far, over every face.</summary>
    public long PageBytes
    {
        get
        {
            long total = 0;
            foreach (var face in _faces.Values)
                foreach (var atlas in face.System.Atlases) total += (long)atlas.Width * atlas.Height * 4;
            return total;
        }
    }

    /// <summary>The size glyphs are rasterised at for a size in window pixels.</summary>
    internal static float RasterSize(float pixelSize) => MathF.Max(RasterStep, MathF.Round(pixelSize / RasterStep) * RasterStep);

    /// <summary>
    /// One line: <paramref name="toPixels"/> maps the text's local stage frame (top-left of the line
    /// box at the origin) to window pixels; <paramref name="pixelSize"/> is the size in window pixels.
    /// </summary>
    public void Draw(FontFace font, float size, float pixelSize, string text, in Affine2D toPixels, Color premultiplied)
    {
        float raster = RasterSize(pixelSize);
        float k = size / raster;
        var local = toPixels.Then(new Affine2D(k, 0, 0, k, 0, 0));
        if (MathF.Abs(local.A * local.D - local.B * local.C) < 1e-6f) return;
        var face = FaceFor(font);
        if (face.SpriteSize != raster)
        {
            face.Sprite = face.System.GetFont(raster);
            face.SpriteSize = raster;
        }
        long sizeKey = (long)BitConverter.SingleToInt32Bits(raster) << 32;
        _rasterToPixels = local;
        _color = premultiplied;

        bool snap = local.B == 0 && local.C == 0;
        float baseline = font.Ascent(raster);
        int stashAscent = (int)(baseline + 0.5f);
        float y = snap ? (MathF.Round(local.D * baseline + local.Ty) - local.Ty) / local.D : baseline;
        y -= stashAscent;

        float pen = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int length = 1;
            int codepoint = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                codepoint = char.ConvertToUtf32(text[i], text[i + 1]);
                length = 2;
            }
            if (codepoint > ' ')
            {
                float x = snap ? (MathF.Round(local.A * pen + local.Tx) - local.Tx) / local.A : pen;
                if (!face.Glyphs.TryGetValue(sizeKey | (uint)codepoint, out var glyph))
                {
                    glyph = Capture(face.Sprite!, new StringSegment(text, i, length));
                    face.Glyphs[sizeKey | (uint)codepoint] = glyph;
                }
                if (glyph.Texture is not null)
                    _batch.Add(glyph.Texture, Map(glyph.TopLeft, x, y), Map(glyph.TopRight, x, y), Map(glyph.BottomRight, x, y), Map(glyph.BottomLeft, x, y));
            }
            pen += font.Advance(codepoint, raster);
            i += length - 1;
        }
    }

    /// <summary>
    /// Readies a face before any text of it is drawn: its glyph system, its first glyph page and the
    /// code that rasterises, which together cost the first line drawn in it tens of milliseconds.
    /// </summary>
    public void Prepare(FontFace font)
    {
        if (_faces.ContainsKey(font)) return;
        var face = FaceFor(font);
        Capture(face.System.GetFont(16), new StringSegment("0"));
    }

    /// <summary>Has FontStashSharp draw one character at the origin and keeps what it drew.</summary>
    Glyph Capture(DynamicSpriteFont sprite, StringSegment character)
    {
        using var cost = FrameCosts.Measure(HostCosts.Glyphs);
        _captured = default;
        _capturing = true;
        try { sprite.DrawText(this, character, Vector2.Zero, Color.White); }
        finally { _capturing = false; }
        return _captured;
    }

    Face FaceFor(FontFace font)
    {
        if (_faces.TryGetValue(font, out var face)) return face;
        // Glyph pages of 512 x 512 (1 MB each): every face is readied with a page of its own, and the
        // faces of the languages not being read never fill theirs; a face that needs more gets more.
        var system = new FontSystem(new FontSystemSettings
        {
            TextureWidth = 512,
            TextureHeight = 512,
            PremultiplyAlpha = true,
            FontResolutionFactor = 1,
            KernelWidth = 0,
            KernelHeight = 0,
        });
        // Pairs are not kerned: the toolkit's layout does not kern either.
        system.UseKernings = false;
        system.AddFont(font.Data);
        face = new Face(system);
        _faces.Add(font, face);
        return face;
    }

    /// <summary>One glyph from FontStashSharp, in the line's raster frame.</summary>
    public void DrawQuad(Texture2D texture, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
        ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight)
    {
        if (_capturing)
        {
            _captured = new Glyph { Texture = texture, TopLeft = topLeft, TopRight = topRight, BottomRight = bottomRight, BottomLeft = bottomLeft };
            return;
        }
        _batch.Add(texture, Map(topLeft, 0, 0), Map(topRight, 0, 0), Map(bottomRight, 0, 0), Map(bottomLeft, 0, 0));
    }

    /// <summary>A corner of a glyph drawn with its pen at (penX, penY) of the raster frame, in window pixels.</summary>
    VertexPositionColorTexture Map(in VertexPositionColorTexture v, float penX, float penY)
    {
        var (x, y) = _rasterToPixels.Apply(v.Position.X + penX, v.Position.Y + penY);
        return new VertexPositionColorTexture(new Vector3(x, y, 0), _color, v.TextureCoordinate);
    }

    public void Dispose()
    {
        foreach (var face in _faces.Values) face.System.Dispose();
        _faces.Clear();
    }
}
