using System.Text.Json;

namespace SevenTails.Game.Audio;

/// <summary>
/// Which music each level plays: the data asset "DataConfig/levelMusic" that the content builder
/// writes from content/sound/levelMusic.txt, {"DataList": [{"level": 5, "music": "bgm_night"}, ...]}.
/// A level without a row plays the theme. Read off the main thread with the sound archive.
/// </summary>
public static class LevelMusic
{
    public const string AssetPath = "DataConfig/levelMusic";
    /// <summary>The theme: the title, level selection and every level without music of its own.</summary>
    public const string Theme = "bgm";

    /// <summary>
    /// The music by level number, from the asset in <paramref name="assetsFolder"/>. No file is no
    /// fault (every level plays the theme); a damaged file or row is named in <paramref name="errors"/>
    /// and left out, so the levels it would have set play the theme.
    /// </summary>
    public static Dictionary<int, string> Read(string assetsFolder, List<string> errors)
    {
        var music = new Dictionary<int, string>();
        string file = Path.Combine(assetsFolder, AssetPath + ".json");
        if (!File.Exists(file)) return music;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(File.ReadAllBytes(file)); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            errors.Add($"{AssetPath}: unreadable ({ex.Message}); every level plays the theme");
            return music;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("DataList", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                errors.Add($"{AssetPath}: no DataList of rows; every level plays the theme");
                return music;
            }
            int row = 0;
            foreach (var item in list.EnumerateArray())
            {
                row++;
                if (item.ValueKind == JsonValueKind.Object
                    && item.TryGetProperty("level", out var level) && level.ValueKind == JsonValueKind.Number && level.TryGetInt32(out int n)
                    && item.TryGetProperty("music", out var name) && name.ValueKind == JsonValueKind.String && name.GetString() is { Length: > 0 } clip)
                {
                    if (!music.TryAdd(n, clip)) errors.Add($"{AssetPath}: row {row} gives level {n} a second music; the first is kept");
                }
                else errors.Add($"{AssetPath}: row {row} is not a level and a music clip; left out");
            }
        }
        return music;
    }
}
