using System.Text.Json;

namespace SevenTails.ContentBuilder.Sound;

/// <summary>
/// content/sound/clips.json: which source file renders each clip of the sound archive. The clip
/// names are the names the game asks for ("bgm", "成功界面", ...); the files sit beside the manifest.
/// </summary>
public static class SoundManifest
{
    /// <summary>Clip name to the full path of its source, in the manifest's order.</summary>
    public static IReadOnlyList<KeyValuePair<string, string>> Load(string manifestFile)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(manifestFile))!;
        JsonDocument json;
        try
        {
            json = JsonDocument.Parse(File.ReadAllText(manifestFile));
        }
        catch (JsonException e)
        {
            throw new SoundSourceException(manifestFile, (int)(e.LineNumber ?? -1) + 1, "not valid JSON: " + e.Message);
        }
        using (json)
        {
            if (json.RootElement.ValueKind != JsonValueKind.Object)
                throw new SoundSourceException(manifestFile, 0, "the manifest is an object of clip name to source file");
            var clips = new List<KeyValuePair<string, string>>();
            foreach (var clip in json.RootElement.EnumerateObject())
            {
                if (clip.Value.ValueKind != JsonValueKind.String)
                    throw new SoundSourceException(manifestFile, 0, $"clip '{clip.Name}' must name its source file");
                string source = Path.Combine(folder, clip.Value.GetString()!);
                if (!File.Exists(source))
                    throw new SoundSourceException(manifestFile, 0, $"clip '{clip.Name}' names '{clip.Value.GetString()}', which does not exist");
                clips.Add(new(clip.Name, source));
            }
            return clips;
        }
    }
}
