/*
 * Turns the text of layout property values into numbers, colours, enum members, flags and page
 * names, and checks such text against a PropKind. The Try methods do the parsing and report bad
 * text by returning false, while Number, Int, Pair, Color and EnumValue wrap a parse and throw a
 * FormatException that quotes the text. IsValid runs those same parses and drops the results, so a
 * check and a later conversion agree. No state is kept between calls, so they can come in any
 * order.
 */
using System.Globalization;
using SevenTails.Engine;

namespace SevenTails.Toolkit;

/// <summary>The kinds of value a property of a layout line takes.</summary>
internal enum PropKind
{
    /// <summary>
    /// A new kind needs an arm in both IsValid and Describe: without them every value of it is
    /// refused, and it is described as "text".
    /// </summary>
    Number, Int, Pair, Bool, Color, Text, Ease, Align, VAlign, AutoSize, Fill, Overflow, ListLayout, ButtonMode, Stick, Pages, PageList, Rect, Insets,
}

/// <summary>Reads the values of layout properties; the validator and the builder read them the same way.</summary>
internal static class LayoutValues
{
    /// <summary>
    /// The invariant culture keeps "." as the decimal point on every machine, leaving "," free to
    /// separate numbers. The finite check refuses NaN and infinities, which would otherwise spread
    /// through layout arithmetic.
    /// </summary>
    public static bool TryNumber(string s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);

    public static bool TryInt(string s, out int v) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out v);

    /// <summary>Numbers separated by commas; exactly <paramref name="count"/> of them, or from <paramref name="min"/> up to that.</summary>
    public static bool TryNumbers(string s, Span<float> into, int count, int min = -1)
    {
        if (min < 0) min = count;
        int n = 0, start = 0;
        // Runs one step past the last character so that the end of the text closes the final
        // number as a comma would. For "10,20" the pieces close at i = 2 and i = 5.
        for (int i = 0; i <= s.Length; i++)
        {
            if (i < s.Length && s[i] != ',') continue;
            // Tested before the write, so a surplus number never lands past count; the span must
            // hold at least count values.
            if (n >= count) return false;
            // An empty piece does not parse, so "", "1,,2" and "1,2," all fail. Numbers read
            // before a failure stay in the span.
            if (!TryNumber(s[start..i], out into[n])) return false;
            n++;
            start = i + 1;
        }
        return n >= min;
    }

    public static (float A, float B) Pair(string s)
    {
        Span<float> v = stackalloc float[2];
        if (!TryNumbers(s, v, 2)) throw new FormatException($"'{s}' is not two numbers");
        return (v[0], v[1]);
    }

    public static float Number(string s) => TryNumber(s, out var v) ? v : throw new FormatException($"'{s}' is not a number");

    public static int Int(string s) => TryInt(s, out var v) ? v : throw new FormatException($"'{s}' is not a whole number");

    public static Color4 Color(string s) => Color4.TryParse(s, out var c) ? c : throw new FormatException($"'{s}' is not a colour");

    /// <summary>
    /// Enum.TryParse also accepts numeric text, so the digit test stops "1" from selecting a member
    /// by its value. That test must stay last: empty text already fails the parse, and s[0] is then
    /// not reached.
    /// </summary>
    public static bool TryEnum<T>(string s, out T value) where T : struct, Enum =>
        Enum.TryParse(s, ignoreCase: true, out value) && Enum.IsDefined(value) && !char.IsDigit(s[0]);

    public static T EnumValue<T>(string s) where T : struct, Enum =>
        TryEnum<T>(s, out var v) ? v : throw new FormatException($"'{s}' is not a {typeof(T).Name}");

    /// <summary>"right,bottom" into the flags of <see cref="Toolkit.Stick"/>.</summary>
    public static bool TryStick(string s, out Stick stick)
    {
        stick = Stick.None;
        foreach (var part in s.Split(','))
        {
            // "none" is refused even on its own. On failure, stick still holds the flags gathered
            // so far, so use it only when the result is true.
            if (!TryEnum<Stick>(part, out var one) || one == Stick.None) return false;
            stick |= one;
        }
        return true;
    }

    /// <summary>Page names from "a,b,c", or "0".."n-1" from a count "n".</summary>
    public static string[]? Pages(string s)
    {
        // Whole numbers are taken as a count first, so "3" gives pages "0", "1" and "2", not one
        // page named "3".
        if (TryInt(s, out int count))
        {
            if (count < 1 || count > 1000) return null;
            var names = new string[count];
            for (int i = 0; i < count; i++) names[i] = i.ToString(CultureInfo.InvariantCulture);
            return names;
        }
        var parts = s.Split(',');
        foreach (var p in parts) if (p.Length == 0) return null;
        // Names are compared exactly, without trimming or case folding: "a,A" is two pages, "a,a"
        // gives null.
        return parts.Distinct(StringComparer.Ordinal).Count() == parts.Length ? parts : null;
    }

    /// <summary>A page by name, or else by index; -1 when neither.</summary>
    public static int ResolvePage(IReadOnlyList<string> pages, string token)
    {
        // Names win over positions: with pages "1,0", the token "0" gives index 1.
        for (int i = 0; i < pages.Count; i++) if (pages[i] == token) return i;
        return TryInt(token, out int index) && index >= 0 && index < pages.Count ? index : -1;
    }

    public static bool IsValid(PropKind kind, string s)
    {
        // Scratch space for the widest kind, four numbers; the parsed values are thrown away.
        Span<float> v = stackalloc float[4];
        return kind switch
        {
            PropKind.Number => TryNumber(s, out _),
            PropKind.Int => TryInt(s, out _),
            PropKind.Pair => TryNumbers(s, v, 2),
            PropKind.Rect or PropKind.Insets => TryNumbers(s, v, 4),
            PropKind.Bool => s is "true" or "false",
            PropKind.Color => Color4.TryParse(s, out _),
            PropKind.Text => true,
            PropKind.Ease => s.Length > 0 && Ease.TryParse(s, out _),
            PropKind.Align => s.Length > 0 && TryEnum<TextAlign>(s, out _),
            PropKind.VAlign => s.Length > 0 && TryEnum<VerticalAlign>(s, out _),
            PropKind.AutoSize => s.Length > 0 && TryEnum<AutoSize>(s, out _),
            PropKind.Fill => s.Length > 0 && TryEnum<LoaderFill>(s, out _),
            PropKind.Overflow => s.Length > 0 && TryEnum<Overflow>(s, out _),
            PropKind.ListLayout => s.Length > 0 && TryEnum<ListLayout>(s, out _),
            PropKind.ButtonMode => s.Length > 0 && TryEnum<ButtonMode>(s, out _),
            PropKind.Stick => s.Length > 0 && TryStick(s, out _),
            PropKind.Pages => Pages(s) is not null,
            PropKind.PageList => s.Length > 0,
            _ => false,
        };
    }

    /// <summary>
    /// Keep this wording in step with what IsValid accepts, since nothing ties the two switches
    /// together.
    /// </summary>
    public static string Describe(PropKind kind) => kind switch
    {
        PropKind.Number => "a number",
        PropKind.Int => "a whole number",
        PropKind.Pair => "two numbers, as 10,20",
        PropKind.Rect => "four numbers x,y,width,height",
        PropKind.Insets => "four numbers left,top,right,bottom",
        PropKind.Bool => "true or false",
        PropKind.Color => "a colour #RRGGBB or #AARRGGBB",
        PropKind.Ease => "an ease (linear, quadIn, quadOut, quadInOut, cubicIn, cubicOut, cubicInOut, sineIn, sineOut, sineInOut, backIn, backOut, backInOut, bounceOut, elasticOut)",
        PropKind.Align => "left, center or right",
        PropKind.VAlign => "top, middle or bottom",
        PropKind.AutoSize => "none, both or height",
        PropKind.Fill => "none, scale, scaleMatchHeight, scaleMatchWidth, scaleFree or scaleNoBorder",
        PropKind.Overflow => "visible, hidden or scroll",
        PropKind.ListLayout => "column or grid",
        PropKind.ButtonMode => "common, check or radio",
        PropKind.Stick => "right, bottom, center, middle, width, height, joined by commas",
        PropKind.Pages => "page names a,b,c (all different) or a page count",
        PropKind.PageList => "pages separated by commas",
        _ => "text",
    };
}
