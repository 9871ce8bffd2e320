using SevenTails.Engine;
using SevenTails.Game.Data;
using SevenTails.Toolkit;

namespace SevenTails.Game.Game;

/// <summary>
/// The face each dialogue line is spoken with. A line listed in the dialogue faces table shows the
/// speaker's portrait with that face ("ui://04_Game/talk_cat_happy"); any other line, and a face the
/// package has not got, shows the speaker's default portrait ("ui://04_Game/talk_cat"). Text ids
/// are the same in every language, so a language change keeps each line's face.
/// </summary>
public static class DialogueFaces
{
    public const string PortraitPrefix = "ui://04_Game/talk_";

    static GameRuntime? _for;
    static Dictionary<int, string> _faces = new();
    static readonly HashSet<string> ReportedMissing = new(StringComparer.Ordinal);

    /// <summary>The face of the line with this text id, or null for the default face.</summary>
    public static string? Face(int textId) => Faces().GetValueOrDefault(textId);

    /// <summary>The portrait of <paramref name="speaker"/> saying the line with this text id.</summary>
    public static string PortraitUrl(AnimalType speaker, int textId)
    {
        string plain = PortraitPrefix + speaker;
        if (Face(textId) is not { } face) return plain;
        string url = plain + "_" + face;
        if (!Stage.HasCurrent || Stage.Current.GetItemByUrl(url) is not null) return url;
        if (ReportedMissing.Add(url))
            GameRuntime.Current.Log.Error($"{dialogueFaces.AssetPath}: line {textId} asks for {url}, which is not in the package; the default face is shown");
        return plain;
    }

    internal static void ResetClassWide()
    {
        _for = null;
        _faces = new Dictionary<int, string>();
        ReportedMissing.Clear();
    }

    static Dictionary<int, string> Faces()
    {
        var runtime = GameRuntime.Current;
        if (ReferenceEquals(_for, runtime)) return _faces;
        _for = runtime;
        ReportedMissing.Clear();
        _faces = new Dictionary<int, string>();
        // Tables made without the builder (a test's own) have none: every line keeps its default face.
        if (!File.Exists(Path.Combine(runtime.Assets.Folder, dialogueFaces.AssetPath + ".json")))
        {
            runtime.Log.Info($"{dialogueFaces.AssetPath}: none; every dialogue line shows its speaker's default face");
            return _faces;
        }
        if (dialogueFaces.Instance is not { } table) return _faces; // the asset store has logged why
        foreach (var row in table.DataList)
        {
            if (string.IsNullOrEmpty(row.face)) continue;
            if (!_faces.TryAdd(row.id, row.face))
                runtime.Log.Error($"{dialogueFaces.AssetPath}: a second row for line {row.id}; the first one stands");
        }
        return _faces;
    }
}
