using StbTrueTypeSharp;

namespace SevenTails.Engine;

/// <summary>
/// A TrueType font and its metrics. The UI toolkit lays text out with these metrics in every host,
/// headless included, so a headless run sees the same line breaks as the window; the desktop
/// renderer draws from the same font bytes. A size is the pixel height from descender to ascender.
/// </summary>
public sealed class FontFace
{
    readonly StbTrueType.stbtt_fontinfo _info;
    readonly Dictionary<int, (int Glyph, int Advance)> _glyphs = new();
    readonly int _ascent, _descent, _lineGap;

    internal FontFace(string name, byte[] data)
    {
        Name = name;
        Data = data;
        _info = StbTrueType.CreateFont(data, 0) ?? throw new InvalidDataException($"font '{name}' is not a TrueType/OpenType font");
        int a, d, g;
        unsafe { StbTrueType.stbtt_GetFontVMetrics(_info, &a, &d, &g); }
        _ascent = a; _descent = d; _lineGap = g;
    }

    public string Name { get; }
    /// <summary>The font file, for renderers that rasterise it themselves.</summary>
    public byte[] Data { get; }

    float Scale(float size) => size / (_ascent - _descent);

    /// <summary>Distance from the top of the line box to the baseline.</summary>
    public float Ascent(float size) => _ascent * Scale(size);

    /// <summary>Height of one line (the line box; a line gap is left to the caller's line spacing).</summary>
    public float LineHeight(float size) => (_ascent - _descent) * Scale(size);

    public bool HasGlyph(int codepoint) => Glyph(codepoint).Glyph != 0;

    /// <summary>The horizontal advance of one character.</summary>
    public float Advance(int codepoint, float size) => Glyph(codepoint).Advance * Scale(size);

    /// <summary>The width of a run of text on one line.</summary>
    public float Measure(ReadOnlySpan<char> text, float size)
    {
        float w = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            w += Glyph(cp).Advance;
        }
        return w * Scale(size);
    }

    (int Glyph, int Advance) Glyph(int codepoint)
    {
        if (_glyphs.TryGetValue(codepoint, out var g)) return g;
        int glyph = StbTrueType.stbtt_FindGlyphIndex(_info, codepoint);
        int adv, lsb;
        unsafe { StbTrueType.stbtt_GetGlyphHMetrics(_info, glyph, &adv, &lsb); }
        g = (glyph, adv);
        _glyphs[codepoint] = g;
        return g;
    }
}

/// <summary>Fonts by name. The first font registered is the fallback for names that are not known.</summary>
public sealed class FontLibrary
{
    readonly Dictionary<string, FontFace> _fonts = new(StringComparer.Ordinal);
    readonly GameLog _log;
    readonly HashSet<string> _reportedMissing = new();
    FontFace? _fallback;

    public FontLibrary(GameLog log) => _log = log;

    public FontFace? Fallback => _fallback;

    public FontFace? Register(string name, byte[] data)
    {
        try
        {
            var face = new FontFace(name, data);
            _fonts[name] = face;
            _fallback ??= face;
            return face;
        }
        catch (Exception ex) when (ex is InvalidDataException or IndexOutOfRangeException or ArgumentException)
        {
            _log.Error($"fonts: cannot read font '{name}': {ex.Message}");
            return null;
        }
    }

    public FontFace? RegisterFile(string name, string path)
    {
        try { return Register(name, File.ReadAllBytes(path)); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"fonts: cannot read font file {path}: {ex.Message}");
            return null;
        }
    }

    /// <summary>The font of that name, else the fallback (the miss is logged once per name).</summary>
    public FontFace? Get(string? name)
    {
        if (name is not null && _fonts.TryGetValue(name, out var f)) return f;
        if (name is not null && _reportedMissing.Add(name) && _fallback is not null)
            _log.Info($"fonts: no font '{name}', using '{_fallback.Name}'");
        return _fallback;
    }
}
