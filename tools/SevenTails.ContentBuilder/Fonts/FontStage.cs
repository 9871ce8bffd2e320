using SevenTails.Engine;
using SevenTails.Engine.Hosting;

namespace SevenTails.ContentBuilder.Fonts;

/// <summary>
/// The game's fonts: content/font/fonts.json and every face it names (with the licence) go to the
/// assets' fonts folder, and each language's face must have a glyph for every character of that
/// language's texts and of the extra texts the windows write in it (content/font/extra_chars.txt).
/// </summary>
public sealed class FontStage(ContentBuild build)
{
    /// <summary>The languages of the text table; each is drawn in its own face of each font name.</summary>
    public static readonly string[] Languages = ["ch", "en", "tw"];

    /// <summary>The font name the game's windows are drawn in; it must have a face for every language.</summary>
    public const string GameFontName = "SourceHanSansCN-Medium";

    const string Recut = "cut the faces again: /usr/bin/python3 content/font/cut_font.py";

    string FontDir => Path.Combine(build.ContentDir, "font");

    /// <summary>Copies the fonts; returns the faces the manifest names, or null when it cannot be used.</summary>
    public List<FontManifestEntry>? Build()
    {
        string manifest = Path.Combine(FontDir, FontManifest.FileName);
        if (!File.Exists(manifest)) { build.Problems.Add($"{manifest}: missing (the game's fonts)"); return null; }
        var problems = new List<string>();
        var entries = FontManifest.Read(manifest, problems);
        build.Problems.AddRange(problems);
        if (problems.Count > 0) return null;
        if (!entries.Any(e => e.Name == GameFontName))
            build.Problems.Add($"content/font/fonts.json: no font '{GameFontName}' (the windows' font)");
        var files = entries.Select(e => e.File).Append(FontManifest.FileName).Append("LICENSE-OFL.txt").Distinct();
        foreach (var name in files)
        {
            string file = Path.Combine(FontDir, name);
            if (!File.Exists(file)) { build.Problems.Add($"content/font/{name}: missing (named by content/font/fonts.json)"); continue; }
            build.Output(Path.Combine(GameBoot.FontsFolder, name), new[] { file }, () =>
            {
                Directory.CreateDirectory(Path.Combine(build.OutputDir, GameBoot.FontsFolder));
                File.Copy(file, Path.Combine(build.OutputDir, GameBoot.FontsFolder, name), overwrite: true);
            });
        }
        return entries;
    }

    /// <summary>Every character each language shows must be in that language's face of every font name.</summary>
    public void CheckCoverage(List<FontManifestEntry> entries, Tables.TableSet tables)
    {
        var log = new GameLog(null, toConsole: false);
        var faces = new Dictionary<string, FontFace?>(StringComparer.Ordinal);
        var texts = tables["languageConfig"];
        var extra = ExtraTexts();
        foreach (var name in entries.Select(e => e.Name).Distinct())
            foreach (var language in Languages)
            {
                var entry = entries.FirstOrDefault(e => e.Name == name && e.Language == language)
                    ?? entries.FirstOrDefault(e => e.Name == name && e.Language is null);
                if (entry is null) { build.Problems.Add($"content/font/fonts.json: font '{name}' has no face for '{language}' and no \"{FontManifest.DefaultKey}\" face"); continue; }
                if (!faces.TryGetValue(entry.File, out var face))
                {
                    string path = Path.Combine(FontDir, entry.File);
                    faces[entry.File] = face = File.Exists(path) ? new FontLibrary(log).Register(entry.File, File.ReadAllBytes(path)) : null;
                    if (face is null && File.Exists(path)) build.Problems.Add($"content/font/{entry.File}: not a font the game can read");
                }
                if (face is null) continue;
                var missing = new SortedDictionary<char, string>();
                for (int i = 0; i < texts.Rows.Count; i++)
                    Scan(texts.Rows[i][language]!.GetValue<string>(), texts.Where(i, language));
                foreach (var (line, number) in extra)
                    if (line.Language is null || line.Language == language) Scan(line.Text, $"content/font/extra_chars.txt, line {number}");
                foreach (var (c, where) in missing)
                    build.Problems.Add($"{where}: the {language} face of '{name}' ({entry.File}) has no '{c}' (U+{(int)c:X4}); {Recut}");

                void Scan(string text, string where)
                {
                    foreach (char c in text)
                        if (!char.IsSurrogate(c) && !char.IsWhiteSpace(c) && !face.HasGlyph(c)) missing.TryAdd(c, where);
                }
            }
    }

    /// <summary>The lines of extra_chars.txt: "ch:", "en:" or "tw:" in front keeps a line to that language's face.</summary>
    List<((string? Language, string Text) Line, int Number)> ExtraTexts()
    {
        var lines = new List<((string?, string), int)>();
        string path = Path.Combine(FontDir, "extra_chars.txt");
        if (!File.Exists(path)) return lines;
        var all = File.ReadAllLines(path);
        for (int i = 0; i < all.Length; i++)
        {
            string line = all[i];
            if (line.Length == 0 || line.StartsWith('#')) continue;
            int colon = line.IndexOf(':');
            string? language = colon > 0 && Languages.Contains(line[..colon]) ? line[..colon] : null;
            lines.Add(((language, language is null ? line : line[(colon + 1)..]), i + 1));
        }
        return lines;
    }
}
