using System.Text.Json.Serialization;
using SevenTails.Engine;
using SevenTails.Toolkit;

namespace SevenTails.Game.Data;

/// <summary>
/// Hands the stage the table of where the Chinese texts may not break a line (the inside of their
/// words), which the content builder writes beside the text table. Without it, or with a damaged
/// one, texts wrap between any two characters as before, and the log says why.
/// </summary>
public static class TextLineBreaks
{
    public const string AssetPath = "DataConfig/lineBreaks";

    /// <summary>One text and the positions inside its words.</summary>
    public sealed class Row
    {
        [JsonPropertyName("text")] public string Text { get; set; } = "";
        [JsonPropertyName("keep")] public int[] Keep { get; set; } = [];
    }

    public static void Install(GameRuntime runtime)
    {
        if (!Stage.HasCurrent) return;
        // Tables made without the builder (a test's own) have none: that is no fault.
        if (!File.Exists(Path.Combine(runtime.Assets.Folder, AssetPath + ".json")))
        {
            runtime.Log.Info($"{AssetPath}: none; Chinese lines break between any two characters");
            return;
        }
        var rows = runtime.Assets.Load<List<Row>>(AssetPath); // a damaged table is logged where it is wrong
        if (rows is null)
        {
            runtime.Log.Error($"{AssetPath}: unreadable; Chinese lines break between any two characters");
            return;
        }
        Stage.Current.LineBreaks = new LineBreakTable(rows.Where(r => r?.Text is not null && r.Keep is not null)
            .Select(r => KeyValuePair.Create(r.Text, r.Keep)));
    }
}
