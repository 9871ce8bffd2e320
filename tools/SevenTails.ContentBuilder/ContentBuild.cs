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
    const string StampFile = ".content-stamps.json";

    readonly Dictionary<string, string> _oldStamps;
    readonly Dictionary<string, string> _newStamps = new(StringComparer.Ordinal);
    readonly bool _force;

    public ContentBuild(string contentDir, string outputDir, bool force = false)
    {
        ContentDir = contentDir;
        OutputDir = outputDir;
        _force = force;
        _oldStamps = LoadStamps();
    }

    public string ContentDir { get; }
    public string OutputDir { get; }
    public int Built { get; private set; }
    public int Skipped { get; private set; }
    public List<string> Problems { get; } = new();

    public List<string> Run()
    {
        Directory.CreateDirectory(OutputDir);
        BuildFonts();
        if (Problems.Count == 0) SaveStamps();
        return Problems;
    }

    void BuildFonts()
    {
        string src = Path.Combine(ContentDir, "font");
        string dst = Path.Combine(OutputDir, "fonts");
        foreach (var name in new[] { "fonts.json", "NotoSansSC-Medium-Subset.otf", "LICENSE-OFL.txt" })
        {
            string file = Path.Combine(src, name);
            if (!File.Exists(file)) { Problems.Add($"{file}: missing (the game's font)"); continue; }
            Output(Path.Combine("fonts", name), new[] { file }, () =>
            {
                Directory.CreateDirectory(dst);
                File.Copy(file, Path.Combine(dst, name), overwrite: true);
            });
        }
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

    static string Hash(IEnumerable<string> files)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        // The builder itself is a source of everything it makes.
        sha.AppendData(Encoding.UTF8.GetBytes(typeof(ContentBuild).Assembly.ManifestModule.ModuleVersionId.ToString()));
        foreach (var f in files.Order(StringComparer.Ordinal))
        {
            sha.AppendData(Encoding.UTF8.GetBytes(f));
            sha.AppendData(File.ReadAllBytes(f));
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
