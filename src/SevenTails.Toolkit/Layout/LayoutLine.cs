namespace SevenTails.Toolkit;

/// <summary>
/// One line of a layout or package index, with the lines indented under it: a keyword, the bare words
/// after it (a name, a target, flags), and key=value properties.
/// </summary>
public sealed class LayoutLine
{
    readonly Dictionary<string, string> _props;

    internal LayoutLine(string file, int number, int indent, string keyword, List<string> words, Dictionary<string, string> props)
    {
        File = file;
        Number = number;
        Indent = indent;
        Keyword = keyword;
        Words = words;
        _props = props;
    }

    public string File { get; }
    public int Number { get; }
    public int Indent { get; }
    public string Keyword { get; }
    /// <summary>The bare words after the keyword, in order.</summary>
    public IReadOnlyList<string> Words { get; }
    public IReadOnlyDictionary<string, string> Props => _props;
    public List<LayoutLine> Children { get; } = new();

    /// <summary>The first bare word (the name of an object, controller or transition; the target of a keyframe).</summary>
    public string? Name => Words.Count > 0 ? Words[0] : null;

    public string? Get(string key) => _props.GetValueOrDefault(key);
    public bool Has(string key) => _props.ContainsKey(key);

    /// <summary>A bool property, or a flag word standing for "true".</summary>
    public bool Flag(string key, bool fallback = false)
    {
        if (_props.TryGetValue(key, out var v)) return v == "true";
        for (int i = 1; i < Words.Count; i++) if (Words[i] == key) return true;
        return fallback;
    }

    internal PackageFormatException Error(string reason) => new(File, Number, reason);

    public override string ToString() => $"{File}:{Number} {Keyword} {Name}";
}

/// <summary>
/// Reads the line format shared by layouts and package indexes: one item per line; lines indented
/// (with spaces) under a line belong to it; "#" at the start of a line makes it a comment; a value
/// with spaces is written in double quotes, with \" \\ \n and \t escapes.
/// </summary>
public static class LayoutReader
{
    /// <summary>The top-level lines of a text, each with the lines under it; throws naming the file and line.</summary>
    public static List<LayoutLine> Read(string file, string text)
    {
        var roots = new List<LayoutLine>();
        var stack = new List<LayoutLine>();
        var lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            string raw = lines[n].TrimEnd('\r');
            int number = n + 1;
            if (number == 1 && raw.Length > 0 && raw[0] == '\uFEFF') raw = raw[1..];
            int indent = 0;
            while (indent < raw.Length && raw[indent] == ' ') indent++;
            if (indent < raw.Length && raw[indent] == '\t') throw new PackageFormatException(file, number, "a tab in the indentation; indent with spaces");
            if (indent == raw.Length || raw[indent] == '#') continue;
            var line = ParseLine(file, number, indent, raw);
            while (stack.Count > 0 && stack[^1].Indent >= indent) stack.RemoveAt(stack.Count - 1);
            if (stack.Count == 0)
            {
                if (indent != 0) throw new PackageFormatException(file, number, "indented, but there is no line above to belong to");
                roots.Add(line);
            }
            else
            {
                var parent = stack[^1];
                if (parent.Children.Count > 0 && parent.Children[0].Indent != indent)
                    throw new PackageFormatException(file, number, $"indented by {indent} spaces, but the lines above it under line {parent.Number} are indented by {parent.Children[0].Indent}");
                parent.Children.Add(line);
            }
            stack.Add(line);
        }
        return roots;
    }

    static LayoutLine ParseLine(string file, int number, int indent, string raw)
    {
        var words = new List<string>(2);
        var props = new Dictionary<string, string>(StringComparer.Ordinal);
        string? keyword = null;
        int i = indent;
        while (i < raw.Length)
        {
            if (raw[i] == ' ') { i++; continue; }
            if (raw[i] == '\t') throw new PackageFormatException(file, number, "a tab between words; use spaces");
            if (raw[i] == '"') throw new PackageFormatException(file, number, "a quoted text must follow a key, as in title=\"...\"");
            int start = i;
            while (i < raw.Length && raw[i] != ' ' && raw[i] != '=' && raw[i] != '"') i++;
            string word = raw[start..i];
            if (i < raw.Length && raw[i] == '"') throw new PackageFormatException(file, number, $"a quote inside '{word}'");
            if (i >= raw.Length || raw[i] != '=')
            {
                if (keyword is null) keyword = word;
                else words.Add(word);
                continue;
            }
            if (word.Length == 0) throw new PackageFormatException(file, number, "'=' with no key before it");
            if (keyword is null) throw new PackageFormatException(file, number, $"the line must begin with a keyword, not '{word}='");
            i++; // '='
            string value;
            if (i < raw.Length && raw[i] == '"') value = ReadQuoted(file, number, raw, ref i);
            else
            {
                int vs = i;
                while (i < raw.Length && raw[i] != ' ')
                {
                    if (raw[i] == '"') throw new PackageFormatException(file, number, $"a quote inside the value of '{word}'; quote the whole value");
                    i++;
                }
                value = raw[vs..i];
            }
            if (!props.TryAdd(word, value)) throw new PackageFormatException(file, number, $"'{word}' is given twice");
        }
        return new LayoutLine(file, number, indent, keyword!, words, props);
    }

    static string ReadQuoted(string file, int number, string raw, ref int i)
    {
        var sb = new System.Text.StringBuilder();
        i++; // opening quote
        while (true)
        {
            if (i >= raw.Length) throw new PackageFormatException(file, number, "a quoted text is not closed");
            char c = raw[i++];
            if (c == '"') break;
            if (c != '\\') { sb.Append(c); continue; }
            if (i >= raw.Length) throw new PackageFormatException(file, number, "a quoted text ends in '\\'");
            char e = raw[i++];
            sb.Append(e switch
            {
                'n' => '\n',
                't' => '\t',
                '"' => '"',
                '\\' => '\\',
                _ => throw new PackageFormatException(file, number, $"unknown escape '\\{e}' (use \\n, \\t, \\\" or \\\\)"),
            });
        }
        if (i < raw.Length && raw[i] != ' ') throw new PackageFormatException(file, number, "a space must follow a closing quote");
        return sb.ToString();
    }
}
