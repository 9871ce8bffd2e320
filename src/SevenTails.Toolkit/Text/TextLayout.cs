using SevenTails.Engine;

namespace SevenTails.Toolkit;

/// <summary>
/// Breaks text into lines with a font's metrics, the same in every host. A line may break between
/// two characters when either is a CJK character (so Chinese wraps between characters), and after
/// spaces (so English wraps between words); a word longer than a line is cut where it must. Closing
/// punctuation never starts a line and opening punctuation never ends one; closing punctuation that
/// does not fit hangs past the line's end, and a paragraph does not end on a line of one Chinese
/// character. "\n" always breaks. A text with keep-together positions (the inside of its Chinese
/// words, from a <see cref="LineBreakTable"/>) breaks between words wherever a word fits.
/// </summary>
public static class TextLayout
{
    /// <summary>Appends the lines of <paramref name="text"/> no wider than <paramref name="maxWidth"/> (no limit when not positive).</summary>
    public static void Wrap(FontFace? font, float size, string text, float maxWidth, List<string> lines, List<float> widths, int[]? keepTogether = null)
    {
        using var cost = FrameCosts.Measure(ToolkitCosts.Text);
        int start = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            int end = i > start && text[i - 1] == '\r' ? i - 1 : i;
            WrapParagraph(font, size, text, start, end, maxWidth, lines, widths, keepTogether);
            start = i + 1;
        }
    }

    static void WrapParagraph(FontFace? font, float size, string text, int start, int end, float maxWidth, List<string> lines, List<float> widths, int[]? keep)
    {
        if (maxWidth <= 0 || font is null)
        {
            AddLine(font, size, text, start, end, lines, widths);
            return;
        }
        int previous = -1; // where the line before this one began, in this paragraph
        while (true)
        {
            float width = 0;
            int i = start, lastBreak = -1;
            while (i < end)
            {
                int len = char.IsHighSurrogate(text[i]) && i + 1 < end ? 2 : 1;
                int cp = len == 2 ? char.ConvertToUtf32(text[i], text[i + 1]) : text[i];
                float advance = font.Advance(cp, size);
                // Closing punctuation that does not fit hangs past the end of the line instead of
                // taking the character before it down to the next line (a lone "过。" below).
                if (width + advance > maxWidth && i > start && !char.IsWhiteSpace(text[i]) && !Hangs(text, i, start)) break;
                width += advance;
                i += len;
                if (i < end && CanBreak(text, i, keep)) lastBreak = i;
            }
            if (i >= end)
            {
                // A last line of one character (and its closing marks) takes the character before it
                // along, so a paragraph never ends on a lone "过。".
                if (previous >= 0 && IsLoneCharacter(text, start, end))
                {
                    int from = start - 1; // the character to take along, with the marks that follow it
                    while (from > previous && IsNoLineStart(text[from])) from--;
                    if (from - previous >= 2 && IsCjk(text[from]) && CanBreak(text, from, keep))
                    {
                        lines.RemoveAt(lines.Count - 1);
                        widths.RemoveAt(widths.Count - 1);
                        AddLine(font, size, text, previous, from, lines, widths);
                        start = from;
                    }
                }
                AddLine(font, size, text, start, end, lines, widths);
                return;
            }
            int cut = lastBreak > start ? lastBreak : i;
            AddLine(font, size, text, start, cut, lines, widths);
            previous = start;
            start = cut;
            while (start < end && text[start] == ' ') start++;
            if (start >= end) return;
        }
    }

    static void AddLine(FontFace? font, float size, string text, int start, int end, List<string> lines, List<float> widths)
    {
        while (end > start && char.IsWhiteSpace(text[end - 1])) end--;
        var line = text.Substring(start, end - start);
        lines.Add(line);
        widths.Add(font?.Measure(line, size) ?? 0);
    }

    /// <summary>Whether a line may end before index <paramref name="at"/>.</summary>
    static bool CanBreak(string text, int at, int[]? keep)
    {
        char before = text[at - 1], after = text[at];
        if (char.IsLowSurrogate(after)) return false;
        if (keep is not null && Array.BinarySearch(keep, at) >= 0) return false;
        if (IsNoLineStart(after) || IsNoLineEnd(before)) return false;
        if (char.IsWhiteSpace(before) || char.IsWhiteSpace(after)) return true;
        if (before == '-' || before == '/') return char.IsLetterOrDigit(after);
        return IsCjk(before) || IsCjk(after);
    }

    /// <summary>Han, kana, hangul, CJK punctuation and full-width forms: each character is a place to break.</summary>
    public static bool IsCjk(char c) =>
        c is >= '\u2E80' and <= '\u9FFF'        // radicals, CJK punctuation, kana, unified ideographs
        or >= '\uAC00' and <= '\uD7AF'          // hangul
        or >= '\uF900' and <= '\uFAFF'          // compatibility ideographs
        or >= '\uFE30' and <= '\uFE4F'          // compatibility forms
        or >= '\uFF00' and <= '\uFFEF'          // full-width forms
        || char.IsSurrogate(c);                 // supplementary ideographs

    /// <summary>
    /// Whether the closing mark at <paramref name="at"/> may hang past the line end: one or two small
    /// marks ("。", "。」") right after a character of the line. Wide marks (…, —) never hang.
    /// </summary>
    static bool Hangs(string text, int at, int lineStart)
    {
        if (!IsHanging(text[at])) return false;
        int before = at - 1;
        if (before > lineStart && IsHanging(text[before])) before--;
        return before >= lineStart && !IsNoLineStart(text[before]) && !char.IsWhiteSpace(text[before]);
    }

    /// <summary>One CJK character, then nothing but closing marks.</summary>
    static bool IsLoneCharacter(string text, int start, int end)
    {
        if (!IsCjk(text[start]) || IsNoLineStart(text[start]) || char.IsSurrogate(text[start])) return false;
        for (int i = start + 1; i < end; i++)
            if (!IsNoLineStart(text[i])) return false;
        return true;
    }

    static bool IsHanging(char c) => "，。、．！？；：）」』》〉】〕”’,.!?;:)]}".Contains(c);

    static bool IsNoLineStart(char c) => "，。、．！？；：）」』》〉】〕”’…—,.!?;:)]}%".Contains(c);
    static bool IsNoLineEnd(char c) => "（「『《〈【〔“‘([{".Contains(c);
}
