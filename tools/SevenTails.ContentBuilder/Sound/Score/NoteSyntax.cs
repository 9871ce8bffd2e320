using System.Globalization;
using System.Text.RegularExpressions;

namespace SevenTails.ContentBuilder.Sound.Score;

/// <summary>
/// A key signature: how many semitones each letter A to G is raised or lowered when a note is
/// written without an accidental.
/// </summary>
internal sealed class KeySignature
{
    static readonly int[] MajorSteps = { 0, 2, 4, 5, 7, 9, 11 };
    static readonly int[] MinorSteps = { 0, 2, 3, 5, 7, 8, 10 };
    const string Letters = "cdefgab";

    readonly int[] _shift = new int[7];

    public static readonly KeySignature None = new();

    KeySignature() { }

    public int ShiftOf(char letter) => _shift[Letters.IndexOf(letter)];

    /// <summary>Reads "f major", "d minor", "eb major", "f# minor"; null when it is none of those.</summary>
    public static KeySignature? Parse(string tonic, string mode)
    {
        var m = Regex.Match(tonic, "^([a-g])(#|b)?$");
        if (!m.Success) return null;
        int[] steps = mode switch { "major" => MajorSteps, "minor" => MinorSteps, _ => Array.Empty<int>() };
        if (steps.Length == 0) return null;
        int letter = Letters.IndexOf(m.Groups[1].Value[0]);
        int tonicPc = NoteSyntax.NaturalPitchClass(m.Groups[1].Value[0]) + (m.Groups[2].Value == "#" ? 1 : m.Groups[2].Value == "b" ? -1 : 0);
        var key = new KeySignature();
        for (int i = 0; i < 7; i++)
        {
            char l = Letters[(letter + i) % 7];
            int want = ((tonicPc + steps[i]) % 12 + 12) % 12;
            int diff = ((want - NoteSyntax.NaturalPitchClass(l)) % 12 + 12) % 12;
            if (diff > 6) diff -= 12;
            key._shift[Letters.IndexOf(l)] = diff;
        }
        return key;
    }
}

/// <summary>
/// The small pieces of the score language: pitches ("f#4", "bb3", "en5", "440hz"), note values
/// (":8", ":4.", ":8t", ":1.5b", ":2+8") and chord symbols ("F", "Dm7", "Bb/D", "C7b9").
/// </summary>
internal static class NoteSyntax
{
    static readonly Regex PitchRx = new(@"^([a-g])(##|#|bb|b|n)?(-?\d)$", RegexOptions.CultureInvariant);
    static readonly Regex HzRx = new(@"^(\d+(?:\.\d+)?)hz$", RegexOptions.CultureInvariant);
    static readonly Regex ValueRx = new(@"^(1|2|4|8|16|32|64)(t?)(\.{0,2})$", RegexOptions.CultureInvariant);
    static readonly Regex BeatsRx = new(@"^(\d+(?:\.\d+)?)b$", RegexOptions.CultureInvariant);
    static readonly Regex ChordRx = new(@"^([A-G])(#|b)?(maj7|maj|m7b5|m7|m6|m9|madd9|m|dim7|dim|aug|sus2|sus4|add9|7b9|7sus4|7|6|9)?(?:/([A-G])(#|b)?)?$", RegexOptions.CultureInvariant);

    static readonly Dictionary<string, int[]> Qualities = new(StringComparer.Ordinal)
    {
        [""] = new[] { 0, 4, 7 }, ["maj"] = new[] { 0, 4, 7 }, ["m"] = new[] { 0, 3, 7 },
        ["7"] = new[] { 0, 4, 7, 10 }, ["maj7"] = new[] { 0, 4, 7, 11 }, ["m7"] = new[] { 0, 3, 7, 10 },
        ["m6"] = new[] { 0, 3, 7, 9 }, ["m9"] = new[] { 0, 3, 7, 10, 14 }, ["madd9"] = new[] { 0, 3, 7, 14 },
        ["dim"] = new[] { 0, 3, 6 }, ["dim7"] = new[] { 0, 3, 6, 9 }, ["m7b5"] = new[] { 0, 3, 6, 10 },
        ["aug"] = new[] { 0, 4, 8 }, ["sus2"] = new[] { 0, 2, 7 }, ["sus4"] = new[] { 0, 5, 7 },
        ["7sus4"] = new[] { 0, 5, 7, 10 }, ["add9"] = new[] { 0, 4, 7, 14 }, ["7b9"] = new[] { 0, 4, 7, 10, 13 },
        ["6"] = new[] { 0, 4, 7, 9 }, ["9"] = new[] { 0, 4, 7, 10, 14 },
    };

    public static int NaturalPitchClass(char letter) => letter switch
    {
        'c' or 'C' => 0,
        'd' or 'D' => 2,
        'e' or 'E' => 4,
        'f' or 'F' => 5,
        'g' or 'G' => 7,
        'a' or 'A' => 9,
        _ => 11,
    };

    /// <summary>A pitch as a MIDI note number (C4 = 60, A4 = 440 Hz = 69); null when it is not one.</summary>
    public static double? Pitch(string text, KeySignature key)
    {
        var hz = HzRx.Match(text);
        if (hz.Success)
        {
            double f = double.Parse(hz.Groups[1].Value, CultureInfo.InvariantCulture);
            if (f < 8 || f > 20000) return null;
            return 69 + 12 * Math.Log2(f / 440.0);
        }
        var m = PitchRx.Match(text);
        if (!m.Success) return null;
        char letter = m.Groups[1].Value[0];
        int octave = int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture);
        int shift = m.Groups[2].Value switch
        {
            "#" => 1,
            "##" => 2,
            "b" => -1,
            "bb" => -2,
            "n" => 0,
            _ => key.ShiftOf(letter),
        };
        return 12 * (octave + 1) + NaturalPitchClass(letter) + shift;
    }

    /// <summary>A note value in beats (quarter notes); null when it is not one.</summary>
    public static double? Duration(string text)
    {
        if (text.Length == 0) return null;
        double total = 0;
        foreach (var part in text.Split('+'))
        {
            var b = BeatsRx.Match(part);
            if (b.Success)
            {
                double v = double.Parse(b.Groups[1].Value, CultureInfo.InvariantCulture);
                if (v <= 0) return null;
                total += v;
                continue;
            }
            var m = ValueRx.Match(part);
            if (!m.Success) return null;
            double beats = 4.0 / int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            if (m.Groups[2].Value == "t") beats *= 2.0 / 3.0;
            int dots = m.Groups[3].Value.Length;
            total += beats * (dots == 0 ? 1 : dots == 1 ? 1.5 : 1.75);
        }
        return total;
    }

    public static bool LooksLikeChordSymbol(string text) => text.Length > 0 && text[0] is >= 'A' and <= 'G';

    /// <summary>
    /// The notes of a chord symbol as MIDI numbers, each chord tone placed within half an octave of
    /// <paramref name="centre"/> so that successive chords move smoothly; a slash bass goes below.
    /// Null when the symbol is not one we know.
    /// </summary>
    public static double[]? Chord(string text, double centre)
    {
        var m = ChordRx.Match(text);
        if (!m.Success) return null;
        int root = Pc(m.Groups[1].Value, m.Groups[2].Value);
        var intervals = Qualities[m.Groups[3].Value];
        var notes = new List<double>();
        double lo = centre - 6;
        foreach (int iv in intervals)
        {
            int pc = ((root + iv) % 12 + 12) % 12;
            double n = Math.Ceiling((lo - pc) / 12.0) * 12 + pc; // lowest n >= lo with this pitch class
            if (!notes.Contains(n)) notes.Add(n);
        }
        notes.Sort();
        if (m.Groups[4].Success)
        {
            int bass = Pc(m.Groups[4].Value, m.Groups[5].Value);
            double n = Math.Ceiling((lo - bass) / 12.0) * 12 + bass;
            while (n >= notes[0]) n -= 12;
            notes.Insert(0, n);
        }
        return notes.ToArray();
    }

    static int Pc(string letter, string accidental) =>
        (NaturalPitchClass(letter[0]) + (accidental == "#" ? 1 : accidental == "b" ? -1 : 0) + 12) % 12;
}
