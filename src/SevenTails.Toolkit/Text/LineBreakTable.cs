namespace SevenTails.Toolkit;

/// <summary>
/// Where each known Chinese text may not break a line: the positions inside its words, which the
/// content builder finds (Chinese has no spaces, so the layout could otherwise break inside
/// "不能" or a name). Looked up by the text itself when a text field lays out its lines; a text
/// the table does not know wraps between any two characters, as before.
/// </summary>
public sealed class LineBreakTable
{
    readonly Dictionary<string, int[]> _keep;

    /// <param name="entries">Each text with its keep-together positions (sorted; a line may not end before them).</param>
    public LineBreakTable(IEnumerable<KeyValuePair<string, int[]>> entries)
    {
        _keep = new Dictionary<string, int[]>(StringComparer.Ordinal);
        foreach (var (text, keep) in entries)
        {
            var sorted = keep.Where(k => k > 0 && k < text.Length).Distinct().Order().ToArray();
            if (sorted.Length > 0) _keep[text] = sorted;
        }
    }

    public int Count => _keep.Count;

    /// <summary>The positions of <paramref name="text"/> a line may not end before, or null when the table does not know it.</summary>
    public int[]? KeepTogether(string text) => _keep.GetValueOrDefault(text);
}
