using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace SevenTails.ContentBuilder;

/// <summary>
/// One run of the builder. Each output is made from a set of source files; a stamp file in the
/// output folder remembers the hash of those sources, so an output whose sources are unchanged is
/// not made again.
/// </summary>
public sealed class ContentBuild
{
    /// <summary>The parts of a build; tests build only what they look at.</summary>
    [Flags]
    public enum Stages { Tables = 1, Fonts = 2, Sounds = 4, Ui = 8, All = Tables | Fonts | Sounds | Ui }

    const string StampFile = ".content-stamps.json";

    readonly Dictionary<string, string> _oldStamps;
    readonly Dictionary<string, string> _newStamps = new(StringComparer.Ordinal);
    readonly bool _force;
    string? _builderStamp;

    readonly Stages _stages;

    public ContentBuild(string contentDir, string outputDir, bool force = false, Stages stages = Stages.All)
    {
        _stages = stages;
        ContentDir = contentDir;
        OutputDir = outputDir;
        _force = force;
        _oldStamps = LoadStamps();
    }

    public string ContentDir { get; }
    /// <summary>The UI packages to build (all when null); tests that look at one package build only that one.</summary>
    public IReadOnlyCollection<string>? UiPackages { get; init; }
    public string OutputDir { get; }
    public int Built { get; private set; }
    public int Skipped { get; private set; }
    public List<string> Problems { get; } = new();
    /// <summary>Things worth fixing that do not stop the build (content still being drawn).</summary>
    public List<string> Warnings { get; } = new();

    public List<string> Run()
    {
        Directory.CreateDirectory(OutputDir);
        var tables = _stages.HasFlag(Stages.Tables) ? BuildTables() : null;
        if (_stages.HasFlag(Stages.Tables)) CopyConfig();
        if (_stages.HasFlag(Stages.Fonts))
        {
            var fonts = new Fonts.FontStage(this);
            var faces = fonts.Build();
            if (faces is not null && tables is not null) fonts.CheckCoverage(faces, tables);
        }
        if (_stages.HasFlag(Stages.Sounds)) BuildSounds();
        if (_stages.HasFlag(Stages.Ui))
        {
            BuildLogo();
            if (!_stages.HasFlag(Stages.Sounds)) LoadClips();
            new Ui.UiStage(this).Run();
        }
        if (Problems.Count == 0) SaveStamps();
        return Problems;
    }

    Tables.TableSet? BuildTables()
    {
        string dir = Path.Combine(ContentDir, "tables");
        var tables = Tables.TableSet.Read(dir, Problems);
        var uses = Tables.TableChecks.Run(tables, Problems);
        foreach (var use in uses.DistinctBy(u => (u.ArtId, u.Where))) CheckArt(tables, use);
        string dialogueArt = Path.Combine(ContentDir, "art", "04_Game");
        Tables.DialogueFaceChecks.Run(tables, name => File.Exists(Path.Combine(dialogueArt, name + ".svg")), Problems);
        if (!tables.Has("languageConfig")) return null;
        if (Problems.Count > 0) return tables; // checked, but not written
        foreach (var table in tables.All)
        {
            string src = Path.Combine(dir, table.Name + ".json");
            Output(Path.Combine("DataConfig", table.Name + ".json"), new[] { src }, () =>
            {
                Directory.CreateDirectory(Path.Combine(OutputDir, "DataConfig"));
                File.WriteAllText(Path.Combine(OutputDir, "DataConfig", table.Name + ".json"), Tables.TableSet.ToAsset(table));
            });
        }
        BuildLineBreaks(tables["languageConfig"], Path.Combine(dir, "languageConfig.json"), Path.Combine(dir, Tables.LineBreaks.WordsFile));
        BuildLevelMusic(tables["levelConfig"], Path.Combine(dir, "levelConfig.json"));
        return tables;
    }

    /// <summary>The music of each level (see <see cref="Sound.LevelMusicTable"/>), checked against the levels and the clips.</summary>
    void BuildLevelMusic(Tables.Table levels, string levelFile)
    {
        string source = Path.Combine(ContentDir, "sound", Sound.LevelMusicTable.SourceFile);
        if (!File.Exists(source)) return; // every level plays the theme
        IReadOnlyList<KeyValuePair<string, string>> clips;
        try { clips = Sound.SoundManifest.Load(SoundManifestFile); }
        catch (Exception ex) when (ex is Sound.SoundSourceException or IOException) { Problems.Add(ex.Message); return; }
        string asset = Path.Combine("DataConfig", Sound.LevelMusicTable.AssetName + ".json");
        // The scores are sources too: a clip that stops looping must be refused.
        Output(asset, clips.Select(c => c.Value).Append(source).Append(SoundManifestFile).Append(levelFile).ToArray(), () =>
        {
            int before = Problems.Count;
            var entries = Sound.LevelMusicTable.Read(source, levels.Rows.Count, clips, UiClips, Problems);
            if (Problems.Count > before) return;
            Directory.CreateDirectory(Path.Combine(OutputDir, "DataConfig"));
            File.WriteAllText(Path.Combine(OutputDir, asset), Sound.LevelMusicTable.ToAsset(entries));
        });
    }

    /// <summary>Where the Chinese texts may not break a line (see <see cref="Tables.LineBreaks"/>).</summary>
    void BuildLineBreaks(Tables.Table language, string languageFile, string wordsFile)
    {
        var sources = File.Exists(wordsFile) ? new[] { languageFile, wordsFile } : new[] { languageFile };
        string asset = Path.Combine("DataConfig", Tables.LineBreaks.AssetName + ".json");
        Output(asset, sources, () =>
        {
            var words = Tables.LineBreaks.ReadWords(wordsFile, Problems);
            var entries = Tables.LineBreaks.Find(language, words, Tables.LineBreaks.Jieba(words), Problems);
            File.WriteAllText(Path.Combine(OutputDir, asset), Tables.LineBreaks.ToAsset(entries));
        });
    }

    /// <summary>A picture named by the tables must exist in the package its consumer loads it from.</summary>
    void CheckArt(Tables.TableSet tables, Tables.TableChecks.ArtUse use)
    {
        var art = tables["artResourceConfig"];
        var row = art.Rows.First(r => r["id"]!.GetValue<int>() == use.ArtId);
        string name = row["texture"]!.GetValue<string>();
        string svg = Path.Combine(ContentDir, "art", use.Package, name + ".svg");
        if (!File.Exists(svg)) Problems.Add($"{use.Where}: picture {use.ArtId} '{name}' is not drawn (expected content/art/{use.Package}/{name}.svg)");
    }

    /// <summary>Clips that belong to a UI package instead of the sound archive (the button click).</summary>
    public static readonly string[] UiClips = ["按钮按下"];

    /// <summary>The level of every clip of the sound archive as built, when it was built in this run.</summary>
    public List<Sound.Mastering.Built> SoundLevels { get; } = new();

    /// <summary>The rendered UI clips by name, for the UI packages.</summary>
    public Dictionary<string, Func<byte[]>> UiSounds { get; } = new(StringComparer.Ordinal);

    string SoundManifestFile => Path.Combine(ContentDir, "sound", "clips.json");

    /// <summary>Reads the sound manifest and notes how to render the UI's own clips; null (a problem) when it cannot be read.</summary>
    IReadOnlyList<KeyValuePair<string, string>>? LoadClips()
    {
        IReadOnlyList<KeyValuePair<string, string>> clips;
        try { clips = Sound.SoundManifest.Load(SoundManifestFile); }
        catch (Exception ex) when (ex is Sound.SoundSourceException or IOException) { Problems.Add(ex.Message); return null; }
        foreach (var (name, source) in clips)
            if (UiClips.Contains(name)) UiSounds[name] = () => Sound.SoundBuilder.RenderWav(source, normalize: false);
        return clips;
    }

    void BuildSounds()
    {
        var clips = LoadClips();
        if (clips is null) return;
        string manifest = SoundManifestFile;
        var archiveClips = clips.Where(c => !UiClips.Contains(c.Key)).ToList();
        Output("sound.rpack", archiveClips.Select(c => c.Value).Append(manifest).ToArray(), () =>
        {
            var assets = new List<(string, string, string, byte[])>();
            // Music and effects go in as Ogg Vorbis when the machine has an encoder, else as WAVE. The
            // game streams the music and decodes each effect whole, once, in either form.
            string? encoder = Sound.OggEncoder.Find();
            foreach (var (name, source) in archiveClips)
            {
                byte[] wav;
                try { wav = Sound.SoundBuilder.RenderWav(source); }
                catch (Sound.SoundSourceException ex) { Problems.Add(ex.Message); return; }
                if (encoder is null)
                {
                    Warnings.Add($"sound '{name}' is stored as WAVE ({wav.Length / 1048576.0:0.0} MB): install Debian's vorbis-tools (oggenc) for Ogg Vorbis sound");
                    assets.Add((name, "sound", $"sound/{assets.Count:00}.wav", wav));
                    continue;
                }
                try { assets.Add((name, "sound", $"sound/{assets.Count:00}.ogg", Sound.OggEncoder.Encode(encoder, wav))); }
                catch (InvalidOperationException ex) { Problems.Add($"sound '{name}': {ex.Message}"); return; }
            }
            // What the game will play, read back after encoding: the levels are checked on that.
            var built = assets.Select(a => new Sound.Mastering.Built(a.Item1, "content/sound/" + Path.GetFileName(clips.First(c => c.Key == a.Item1).Value),
                Sound.Mastering.Read(a.Item1, a.Item4))).ToList();
            SoundLevels.AddRange(built);
            var refused = Sound.Mastering.Check(built);
            if (refused.Count > 0) { Problems.AddRange(refused); return; }
            WriteArchive("sound.rpack", assets);
        });
    }

    /// <summary>Writes an archive beside the others, replacing the old one only once the new one is complete.</summary>
    public void WriteArchive(string fileName, IEnumerable<(string Name, string Kind, string File, byte[] Bytes)> assets)
    {
        var archive = new MemoryStream();
        Engine.ResourceArchive.Write(archive, assets);
        WriteArchive(fileName, archive.ToArray());
    }

    /// <summary>Writes an archive's bytes beside the others, replacing the old one only once the new one is complete.</summary>
    public void WriteArchive(string fileName, byte[] archive)
    {
        string target = Path.Combine(OutputDir, fileName);
        string tmp = target + ".tmp";
        File.WriteAllBytes(tmp, archive);
        File.Move(tmp, target, overwrite: true);
    }

    /// <summary>The start-up logo, drawn by the engine before the UI exists: plain pictures in logo/.</summary>
    void BuildLogo()
    {
        foreach (var name in new[] { "logo", "emblem" })
        {
            string svg = Path.Combine(ContentDir, "art", "logo", name + ".svg");
            if (!File.Exists(svg)) { Problems.Add($"{svg}: missing (the start-up logo)"); continue; }
            Output(Path.Combine("logo", name + ".png"), new[] { svg }, () =>
            {
                // The logo is on screen for three seconds at start-up, so it is drawn at the design size:
                // a quarter of the pixels to decode before the first frame.
                var raster = Art.SvgRasterizer.Render(svg, 1f);
                Directory.CreateDirectory(Path.Combine(OutputDir, "logo"));
                File.WriteAllBytes(Path.Combine(OutputDir, "logo", name + ".png"), Art.SvgRasterizer.EncodePng(raster.Width, raster.Height, raster.Rgba));
            });
        }
    }

    /// <summary>The game's shipped settings, checked to be JSON.</summary>
    void CopyConfig()
    {
        string src = Path.Combine(ContentDir, "config", "game.json");
        if (!File.Exists(src)) { Problems.Add($"{src}: missing (the game's shipped settings)"); return; }
        try { System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(src)); }
        catch (JsonException ex) { Problems.Add($"content/config/game.json: line {(ex.LineNumber ?? 0) + 1}: not valid JSON: {ex.Message}"); return; }
        Output(Path.Combine("config", "game.json"), new[] { src }, () =>
        {
            Directory.CreateDirectory(Path.Combine(OutputDir, "config"));
            File.Copy(src, Path.Combine(OutputDir, "config", "game.json"), overwrite: true);
        });
    }

    /// <summary>Makes one output unless its sources are unchanged since the last build.</summary>
    public void Output(string outputName, IReadOnlyCollection<string> sources, Action make)
    {
        string hash = Hash(sources);
        _newStamps[outputName] = hash;
        string target = Path.Combine(OutputDir, outputName);
        if (!_force && File.Exists(target) && _oldStamps.TryGetValue(outputName, out var old) && old == hash)
        {
            Skipped++;
            return;
        }
        make();
        Built++;
    }

    string Hash(IEnumerable<string> files)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        // The builder itself is a source of everything it makes.
        sha.AppendData(Encoding.UTF8.GetBytes(_builderStamp ??= BuilderStamp(ContentDir)));
        foreach (var f in files.Order(StringComparer.Ordinal))
        {
            sha.AppendData(Encoding.UTF8.GetBytes(f));
            sha.AppendData(File.ReadAllBytes(f));
        }
        return Convert.ToHexString(sha.GetHashAndReset());
    }

    /// <summary>The code that makes the content: the builder's own and the engine's and toolkit's it
    /// writes with. In a checkout that is their sources, so that a change to the game's windows (whose
    /// layout needs the build only checks, at every build) rebuilds nothing; elsewhere the builder's
    /// own build identity.</summary>
    static string BuilderStamp(string contentDir)
    {
        string repo = Path.GetFullPath(Path.Combine(contentDir, ".."));
        string[] folders = [Path.Combine("tools", "SevenTails.ContentBuilder"), Path.Combine("src", "SevenTails.Engine"), Path.Combine("src", "SevenTails.Toolkit")];
        if (!folders.All(f => Directory.Exists(Path.Combine(repo, f))))
            return typeof(ContentBuild).Assembly.ManifestModule.ModuleVersionId.ToString();
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var folder in folders)
        {
            var files = Directory.EnumerateFiles(Path.Combine(repo, folder), "*.*", SearchOption.AllDirectories)
                .Where(f => f.EndsWith(".cs", StringComparison.Ordinal) || f.EndsWith(".csproj", StringComparison.Ordinal))
                .Select(f => Path.GetRelativePath(repo, f))
                .Where(f => !f.Split(Path.DirectorySeparatorChar).Any(part => part is "bin" or "obj"))
                .Order(StringComparer.Ordinal);
            foreach (var f in files)
            {
                sha.AppendData(Encoding.UTF8.GetBytes(f));
                sha.AppendData(File.ReadAllBytes(Path.Combine(repo, f)));
            }
        }
        return Convert.ToHexString(sha.GetHashAndReset());
    }

    Dictionary<string, string> LoadStamps()
    {
        try
        {
            string file = Path.Combine(OutputDir, StampFile);
            if (File.Exists(file))
                return JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(file)) ?? new();
        }
        catch (Exception ex) when (ex is IOException or JsonException) { }
        return new();
    }

    void SaveStamps()
    {
        string file = Path.Combine(OutputDir, StampFile);
        File.WriteAllText(file, JsonSerializer.Serialize(_newStamps, new JsonSerializerOptions { WriteIndented = true }));
    }
}
