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
        FontFileCheck.Validate(data);
        _info = StbTrueType.CreateFont(data, 0) ?? throw new InvalidDataException($"font '{name}' is not a TrueType/OpenType font");
        int a, d, g;
        unsafe { StbTrueType.stbtt_GetFontVMetrics(_info, &a, &d, &g); }
        _ascent = a; _descent = d; _lineGap = g;
    }

    /// <summary>The name the face was first registered under.</summary>
    public string Name { get; internal set; }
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

/// <summary>
/// Fonts by name. A name may have a face for each language besides its plain face: while
/// <see cref="Language"/> is set, the name gives that language's face when there is one, so one font
/// name in the layouts draws every language in a face made for it. The first font registered is the
/// fallback for names that are not known.
/// </summary>
public sealed class FontLibrary
{
    readonly Dictionary<string, FontFace> _fonts = new(StringComparer.Ordinal);
    readonly Dictionary<(string Name, string Language), FontFace> _languageFaces = new();
    readonly GameLog _log;
    readonly HashSet<string> _reportedMissing = new();
    FontFace? _fallback;
    string? _language;

    readonly ReadAhead? _ahead;

    /// <param name="ahead">Where the font files read ahead while the window opened wait to be taken; null when none were.</param>
    public FontLibrary(GameLog log, ReadAhead? ahead = null)
    {
        _log = log;
        _ahead = ahead;
    }

    public FontFace? Fallback => _fallback;

    /// <summary>The language whose faces the names give (a language code; null: the plain faces).</summary>
    public string? Language
    {
        get => _language;
        set
        {
            if (_language == value) return;
            _language = value;
            Generation++;
        }
    }

    /// <summary>Changes whenever a name may give another face than before: a language switch or a new font. Text laid out earlier is laid out again.</summary>
    public int Generation { get; private set; }

    /// <summary>Reads a font and files it under <paramref name="name"/>, as that name's face for <paramref name="language"/> when one is given.</summary>
    public FontFace? Register(string name, byte[] data, string? language = null)
    {
        FontFace face;
        try { face = new FontFace(name, data); }
        catch (Exception ex) when (ex is InvalidDataException or IndexOutOfRangeException or ArgumentException)
        {
            _log.Error($"fonts: cannot read font '{name}': {ex.Message}; it is not used");
            return null;
        }
        return Register(name, face, language);
    }

    /// <summary>Files a face already read under another name or language too (one file, one face).</summary>
    public FontFace Register(string name, FontFace face, string? language = null)
    {
        if (language is null)
        {
            _fonts[name] = face;
            _fallback ??= face;
        }
        else _languageFaces[(name, language)] = face;
        Generation++;
        return face;
    }

    /// <summary>Every face registered, each once, the current language's first.</summary>
    public List<FontFace> Faces()
    {
        var faces = new List<FontFace>();
        foreach (var (key, face) in _languageFaces) if (key.Language == _language && !faces.Contains(face)) faces.Add(face);
        foreach (var face in _fonts.Values) if (!faces.Contains(face)) faces.Add(face);
        foreach (var face in _languageFaces.Values) if (!faces.Contains(face)) faces.Add(face);
        return faces;
    }

    /// <summary>
    /// Starts reading a font file into a face on the work queue, while the window opens (see
    /// <see cref="Engine.ReadAhead"/>); <see cref="RegisterFile"/> of that file takes it when it is ready.
    /// </summary>
    public static void ReadAhead(ReadAhead ahead, string path)
    {
        string full = Path.GetFullPath(path);
        ahead.Start(ReadAheadKey(full), () => new FontFace(Path.GetFileNameWithoutExtension(full), File.ReadAllBytes(full)));
    }

    static string ReadAheadKey(string path) => "font:" + Path.GetFullPath(path);

    /// <summary>How many faces are registered, plain and per language.</summary>
    public int Count => _fonts.Count + _languageFaces.Count;

    public FontFace? RegisterFile(string name, string path, string? language = null)
    {
        if (_ahead is not null && _ahead.TryTake<FontFace>(ReadAheadKey(path), out var ready))
        {
            ready.Name = name;
            return Register(name, ready, language);
        }
        try { return Register(name, File.ReadAllBytes(path), language); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"fonts: cannot read font file {path}: {ex.Message}");
            return null;
        }
    }

    /// <summary>
    /// The face of that name for the current language, else its plain face, else the fallback (a
    /// name with no face at all is logged once).
    /// </summary>
    public FontFace? Get(string? name)
    {
        if (name is null) return _fallback;
        if (_language is not null && _languageFaces.TryGetValue((name, _language), out var byLanguage)) return byLanguage;
        if (_fonts.TryGetValue(name, out var f)) return f;
        if (_reportedMissing.Add(name) && _fallback is not null)
            _log.Info($"fonts: no font '{name}', using '{_fallback.Name}'");
        return _fallback;
    }
}
