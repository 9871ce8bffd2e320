/*
 * Turns script text into a list of checked commands and defines the value formats that checking
 * and playing share. Parse cuts each line into a verb and arguments, tests their count against the
 * arity table, then passes the command to Validate, and the first fault ends the parse with an
 * exception. ScriptRunner depends on this, because it reads the same arguments again without
 * testing them. A new verb therefore needs an arity entry, a Validate case if its arguments have a
 * format, and a case in the runner's Step.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace SevenTails.Engine.Scripting;

/// <summary>One line of a script, parsed.</summary>
public sealed record ScriptCommand(int Line, string Text, string Verb, IReadOnlyList<string> Args);

/// <summary>
/// Reads scripts: one command a line, "#" starts a comment, blank lines are skipped. Arguments are
/// separated by spaces; the last argument of expect, expectpref and expectlog takes the rest of the
/// line, so values may contain spaces.
/// </summary>
public static class ScriptParser
{
    /// <summary>
    /// Both bounds are inclusive. Keys are lower case because Parse lowers the verb before looking
    /// it up. The range for click lets two arguments through, which Validate then refuses.
    /// </summary>
    static readonly Dictionary<string, (int Min, int Max)> Arity = new()
    {
        ["wait"] = (1, 1),
        ["waitfor"] = (1, 2),
        ["waitgone"] = (1, 2),
        ["click"] = (1, 3),
        ["tap"] = (2, 2),
        ["key"] = (1, 2),
        ["pad"] = (1, 1),
        ["stick"] = (3, 3),
        ["wheel"] = (2, 2),
        ["expect"] = (2, 2),
        ["expectpref"] = (2, 2),
        ["expectlog"] = (1, 1),
        ["shot"] = (1, 1),
        ["quit"] = (0, 0),
    };

    /// <summary>Parses a whole script; throws <see cref="FormatException"/> naming the line and the fault.</summary>
    public static List<ScriptCommand> Parse(string text, string fileName = "script")
    {
        var result = new List<ScriptCommand>();
        // Blank lines stay in the array, so i + 1 is the line number in the file, as used in
        // messages and in ScriptCommand.Line.
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string raw = lines[i];
            // The comment goes first, then the spaces that stood before it: "wait 2  # pause"
            // becomes "wait 2".
            string line = StripComment(raw).Trim();
            if (line.Length == 0) continue;
            // Only a space ends the verb. A tab would stay part of it and the line would be
            // refused as an unknown command.
            int sp = line.IndexOf(' ');
            string verb = (sp < 0 ? line : line[..sp]).ToLowerInvariant();
            string rest = sp < 0 ? "" : line[(sp + 1)..].Trim();
            if (!Arity.TryGetValue(verb, out var arity))
                throw new FormatException($"{fileName}:{i + 1}: unknown command '{verb}'");
            // Verbs without a free-text argument are split without limit, so surplus words are
            // counted and refused: "wait 1 2" gives two arguments where one is allowed, while
            // "expect Win/t.text Hello big world" gives exactly two.
            var args = SplitArgs(rest, verb is "expect" or "expectpref" ? 2 : verb == "expectlog" ? 1 : int.MaxValue);
            if (args.Count < arity.Min || args.Count > arity.Max)
                throw new FormatException($"{fileName}:{i + 1}: '{verb}' takes {(arity.Min == arity.Max ? arity.Min.ToString(CultureInfo.InvariantCulture) : $"{arity.Min} to {arity.Max}")} argument(s), got {args.Count}");
            var cmd = new ScriptCommand(i + 1, line, verb, args);
            // Must follow the count check, since Validate indexes the required arguments without
            // testing that they exist.
            Validate(cmd, fileName);
            result.Add(cmd);
        }
        return result;
    }

    /// <summary>
    /// Runs before the arguments are split, so a value cannot hold a "#" after a space: "expect
    /// Win/t.text No #1" expects just "No", while "No#1" stays whole.
    /// </summary>
    static string StripComment(string line)
    {
        // A "#" begins a comment at the start of a line or after a space; "Win/x#c1" keeps its "#".
        for (int i = 0; i < line.Length; i++)
            if (line[i] == '#' && (i == 0 || char.IsWhiteSpace(line[i - 1]))) return line[..i];
        return line;
    }

    static List<string> SplitArgs(string rest, int maxParts)
    {
        var parts = new List<string>();
        if (rest.Length == 0) return parts;
        if (maxParts == 1) { parts.Add(rest); return parts; }
        var tokens = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < tokens.Length; i++)
        {
            // Each pass adds one token, so parts.Count is also the index of the token being looked
            // at. With int.MaxValue this branch is not reached and each token becomes an argument.
            if (parts.Count == maxParts - 1)
            {
                // The last argument is the rest of the line, spaces included.
                int at = IndexOfToken(rest, parts.Count);
                // Cut from the text rather than joined from tokens, so runs of spaces inside the
                // value survive: "a.b  x  y" gives "a.b" and "x  y".
                parts.Add(rest[at..].Trim());
                break;
            }
            parts.Add(tokens[i]);
        }
        return parts;
    }

    /// <summary>
    /// Finds where the token with that zero-based index starts, counting tokens as the split on
    /// spaces does. For "a  b c" and index 1 it passes "a", skips two spaces and returns 3. Too few
    /// tokens give the text's length.
    /// </summary>
    static int IndexOfToken(string text, int tokenIndex)
    {
        int i = 0, seen = 0;
        while (i < text.Length)
        {
            while (i < text.Length && text[i] == ' ') i++;
            if (seen == tokenIndex) return i;
            while (i < text.Length && text[i] != ' ') i++;
            seen++;
        }
        return text.Length;
    }

    /// <summary>
    /// A case throws only when its guard finds a fault; a good command matches no guard and falls
    /// out of the switch. Paths are not looked up here, since objects exist only while the game
    /// runs.
    /// </summary>
    static void Validate(ScriptCommand c, string fileName)
    {
        string Where() => $"{fileName}:{c.Line}";
        // Refuses negative values, and NaN too, because NaN >= 0 is false. Tap uses it as well, so
        // its coordinates cannot be negative.
        bool Number(string s) => double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= 0;
        // Allows negative values but demands a finite one; used for points inside an object and
        // for stick axes.
        bool Coordinate(string s) => double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v);
        switch (c.Verb)
        {
            case "wait" when !Number(c.Args[0]):
                throw new FormatException($"{Where()}: 'wait' needs a number of seconds, got '{c.Args[0]}'");
            case "waitfor" or "waitgone" when c.Args.Count == 2 && !Number(c.Args[1]):
                throw new FormatException($"{Where()}: time limit '{c.Args[1]}' is not a number of seconds");
            case "click" when c.Args.Count == 2:
                throw new FormatException($"{Where()}: 'click' takes a path, or a path and a point X Y in the object's own coordinates");
            case "click" when c.Args.Count == 3 && (!Coordinate(c.Args[1]) || !Coordinate(c.Args[2])):
                throw new FormatException($"{Where()}: 'click' needs the point X Y as two numbers, got '{c.Args[1]} {c.Args[2]}'");
            case "tap" when !Number(c.Args[0]) || !Number(c.Args[1]):
                throw new FormatException($"{Where()}: 'tap' needs two design coordinates");
            case "wheel" when !double.TryParse(c.Args[1], NumberStyles.Float, CultureInfo.InvariantCulture, out _):
                throw new FormatException($"{Where()}: 'wheel' needs a number of notches");
            case "key" when ParseKey(c.Args[0]) is null:
                throw new FormatException($"{Where()}: unknown key '{c.Args[0]}'");
            case "key" when c.Args.Count == 2 && !Number(c.Args[1]):
                throw new FormatException($"{Where()}: 'key' holds a key for a number of seconds, got '{c.Args[1]}'");
            case "pad" when ParsePad(c.Args[0]) is null && !c.Args[0].Equals("unplug", StringComparison.OrdinalIgnoreCase):
                throw new FormatException($"{Where()}: unknown controller button '{c.Args[0]}' (A, B, X, Y, Start, Back, LB, RB, Up, Down, Left, Right, or unplug)");
            // The order matters: || stops at the first fault, so double.Parse only sees text that
            // Coordinate has accepted. "stick -1 0.5 2" passes, "stick 1.5 0 1" does not.
            case "stick" when !Coordinate(c.Args[0]) || !Coordinate(c.Args[1]) || !Number(c.Args[2])
                || Math.Abs(double.Parse(c.Args[0], CultureInfo.InvariantCulture)) > 1 || Math.Abs(double.Parse(c.Args[1], CultureInfo.InvariantCulture)) > 1:
                throw new FormatException($"{Where()}: 'stick' needs X and Y in -1..1 and a number of seconds");
            case "expect":
                if (!c.Args[0].Contains('.') && !c.Args[0].Contains('#'))
                    throw new FormatException($"{Where()}: 'expect' needs PATH.PROPERTY or PATH#CONTROLLER, got '{c.Args[0]}'");
                ValidateRegex(c.Args[1], Where());
                break;
            case "expectpref":
                ValidateRegex(c.Args[1], Where());
                break;
            case "shot" when !c.Args[0].EndsWith(".png", StringComparison.OrdinalIgnoreCase):
                throw new FormatException($"{Where()}: a screenshot is a .png file, got '{c.Args[0]}'");
        }
    }

    static void ValidateRegex(string value, string where)
    {
        // Compiling the pattern once here makes a bad one fail before the script starts instead of
        // midway. Text without the enclosing slashes is literal and needs no check.
        if (!IsRegex(value)) return;
        try { _ = new Regex(value[1..^1]); }
        catch (ArgumentException ex) { throw new FormatException($"{where}: bad regular expression {value}: {ex.Message}"); }
    }

    /// <summary>
    /// The length test keeps a lone "/" literal and makes the [1..^1] slices valid; "//" is an
    /// empty pattern, which matches any text.
    /// </summary>
    internal static bool IsRegex(string value) => value.Length >= 2 && value[0] == '/' && value[^1] == '/';

    /// <summary>An expected value matches: "/REGEX/" by regular expression, anything else exactly.</summary>
    /// <summary>A key name, or "Alt+" and one (Alt+Enter); null for anything else.</summary>
    public static (Key Key, bool Alt)? ParseKey(string name)
    {
        bool alt = name.StartsWith("Alt+", StringComparison.OrdinalIgnoreCase);
        if (alt) name = name[4..];
        // Enum.TryParse also accepts numbers, so the int test refuses "13" as a key name.
        return Enum.TryParse<Key>(name, ignoreCase: true, out var key) && !int.TryParse(name, out _) ? (key, alt) : null;
    }

    /// <summary>A controller button's name (A, B, X, Y, Start, Back, LB, RB and the d-pad's Up, Down, Left, Right); null for anything else.</summary>
    public static PadButton? ParsePad(string name) => name.ToLowerInvariant() switch
    {
        "a" => PadButton.A,
        "b" => PadButton.B,
        "x" => PadButton.X,
        "y" => PadButton.Y,
        "start" => PadButton.Start,
        "back" or "select" => PadButton.Back,
        "lb" or "leftshoulder" => PadButton.LeftShoulder,
        "rb" or "rightshoulder" => PadButton.RightShoulder,
        "up" => PadButton.DPadUp,
        "down" => PadButton.DPadDown,
        "left" => PadButton.DPadLeft,
        "right" => PadButton.DPadRight,
        _ => null,
    };

    /// <summary>
    /// A null actual value compares as empty text. A pattern may match anywhere, so "/ok/" accepts
    /// "token" and needs "/^ok$/" to be exact; literal text must be equal, case included.
    /// </summary>
    public static bool Matches(string expected, string? actual)
    {
        actual ??= "";
        if (IsRegex(expected)) return Regex.IsMatch(actual, expected[1..^1]);
        return string.Equals(expected, actual, StringComparison.Ordinal);
    }
}
