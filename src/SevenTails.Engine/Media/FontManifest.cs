using System.Text.Json;

namespace SevenTails.Engine;

/// <summary>One face of a font name: the file of the fonts folder it is read from, for one language or (null) the plain face.</summary>
public sealed record FontManifestEntry(string Name, string? Language, string File);

/// <summary>
/// "fonts.json" of the fonts folder: each font name maps to a font file, or to an object of font
/// files by language code, with "default" for the plain face (the one any other language, or no
/// language yet, is drawn in):
/// <code>{ "SourceHanSansCN-Medium": { "default": "a.otf", "en": "b.otf", "tw": "c.otf" } }</code>
/// </summary>
public static class FontManifest
{
    public const string FileName = "fonts.json";
    public const string DefaultKey = "default";

    /// <summary>The faces the manifest names; each entry it cannot use is a problem naming the file and the font.</summary>
    public static List<FontManifestEntry> Read(string path, List<string> problems)
    {
        var entries = new List<FontManifestEntry>();
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            root = doc.RootElement.Clone();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            problems.Add($"{path} is unreadable: {ex.Message}");
            return entries;
        }
        if (root.ValueKind != JsonValueKind.Object)
        {
            problems.Add($"{path}: must be an object of font names");
            return entries;
        }
        foreach (var font in root.EnumerateObject())
        {
            if (font.Value.ValueKind == JsonValueKind.String) Add(font.Name, null, font.Value);
            else if (font.Value.ValueKind == JsonValueKind.Object)
                foreach (var face in font.Value.EnumerateObject())
                    Add(font.Name, face.Name == DefaultKey ? null : face.Name, face.Value);
            else problems.Add($"{path}: font '{font.Name}' must name a file or an object of files by language");
        }
        return entries;

        void Add(string name, string? language, JsonElement value)
        {
            string where = language is null ? $"font '{name}'" : $"font '{name}', language '{language}'";
            string? file = value.ValueKind == JsonValueKind.String ? value.GetString() : null;
            if (string.IsNullOrEmpty(file)) problems.Add($"{path}: {where} must name a font file");
            else if (file.Contains('/') || file.Contains('\\') || file.Contains("..")) problems.Add($"{path}: {where}: '{file}' is not a file of the fonts folder");
            else entries.Add(new FontManifestEntry(name, language, file));
        }
    }
}
