/*
 * Turns the text of a score into a ScoreDocument in two stages. The first walks the lines in
 * order: Statement sends each one to a directive, to settings that continue an instrument, or to a
 * part line, whose bars become NoteEvents collected per instrument and pattern. The second,
 * Finish, runs once the whole text is read, because only then are the pattern lengths and the
 * pattern names known: it repeats short parts, resolves the sections and places them one after
 * another. The stages share the reader's fields, above all the current line number, the open
 * instrument and the open pattern. The first mistake throws, so a document is returned only when
 * everything was read.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace SevenTails.ContentBuilder.Sound.Score;

/// <summary>
/// Reads a sound source (the score language described in content/sound/README.md) into a
/// <see cref="ScoreDocument"/>. Every mistake is reported as a <see cref="SoundSourceException"/>
/// naming the file and the line; nothing is guessed or silently skipped.
/// </summary>
internal static class ScoreParser
{
    /// <summary>
    /// A new Reader for each call keeps the state of one score from reaching the next.
    /// </summary>
    public static ScoreDocument Parse(string text, string file) => new Reader(text, file).Run();

    /// <summary>
    /// What has been read so far of one instrument's part in one pattern. It outlives a single part
    /// line, so a second line for the same instrument continues where the first ended, with the
    /// same running bar count, last note length and open tie.
    /// </summary>
    sealed class PartState
    {
        /// <summary>
        /// Counts over all lines of the part, so error messages number bars from the start of the
        /// pattern and not of the line.
        /// </summary>
        public int Bars;
        public double Position; // beats from the start of the pattern to the next bar
        /// <summary>
        /// In beats. A note without a length takes that of the note or rest before it, across bars
        /// and lines too; the first one in a part is a quarter note.
        /// </summary>
        public double LastLength = 1;
        /// <summary>
        /// The notes of the last token while its '~' still waits for a partner, null otherwise.
        /// They are the same objects as in Events, so lengthening them here changes the stored
        /// notes.
        /// </summary>
        public List<NoteEvent>? Tie;
        /// <summary>
        /// Ordered by start beat, since bars are read from left to right; Finish relies on that
        /// order when it cuts off a repeat.
        /// </summary>
        public readonly List<NoteEvent> Events = new();
    }

    /// <summary>
    /// A pattern while it is being read. The parts stay apart from Pattern.Events until Finish,
    /// because a part can be repeated only when the longest part of the pattern is known.
    /// </summary>
    sealed class PatternBuilder
    {
        public required Pattern Pattern;
        /// <summary>
        /// Starts as the score's key and may be replaced by a key line inside the pattern, which
        /// then affects only the part lines after it.
        /// </summary>
        public required KeySignature Key;
        public readonly Dictionary<InstrumentDef, PartState> Parts = new();
    }

    sealed class Reader
    {
        static readonly Regex NameRx = new("^[A-Za-z][A-Za-z0-9_]*$", RegexOptions.CultureInvariant);
        /// <summary>
        /// Decides both which lines are directives and which names are refused, so an instrument or
        /// pattern can never hide a directive. A new word here also needs its case in Directive.
        /// </summary>
        static readonly HashSet<string> Keywords = new(StringComparer.Ordinal)
        {
            "tempo", "meter", "key", "swing", "channels", "loop", "tail", "peak", "loudness", "seed",
            "reverb", "delay", "instrument", "pattern", "section",
        };

        readonly string _file;
        readonly string[] _lines;
        readonly ScoreDocument _doc;
        /// <summary>
        /// The same objects as in the document's instrument list, found by name.
        /// </summary>
        readonly Dictionary<string, InstrumentDef> _instruments = new(StringComparer.Ordinal);
        /// <summary>
        /// The line on which each score-wide directive was first given, for the message when it
        /// comes again.
        /// </summary>
        readonly Dictionary<string, int> _setOnLine = new(StringComparer.Ordinal);
        readonly List<PatternBuilder> _patterns = new();
        /// <summary>
        /// Kept as raw words until Finish, so a section may name a pattern that is defined further
        /// down.
        /// </summary>
        readonly List<(int Line, string Label, string[] Uses)> _sections = new();
        KeySignature _key = KeySignature.None;
        InstrumentDef? _instrument; // the instrument that setting-only lines continue
        /// <summary>
        /// At most one of _instrument and _pattern is set: an instrument line closes the pattern,
        /// and a pattern line closes the instrument.
        /// </summary>
        PatternBuilder? _pattern;   // the pattern that part lines belong to
        /// <summary>
        /// Counted from 1 and used by Error. Finish moves it back to the line a late mistake
        /// belongs to; 0 means that no single line is at fault.
        /// </summary>
        int _line;

        public Reader(string text, string file)
        {
            _file = file;
            // The pair \r\n has to be replaced before the lone \r, otherwise each Windows line end
            // would count as two lines and the reported line numbers would drift.
            _lines = text.Replace("\r\n", "\n").Replace('\r', '\n').Split('\n');
            _doc = new ScoreDocument { File = file };
        }

        /// <summary>
        /// Returns the exception instead of throwing it, so that callers can write throw Error(...)
        /// inside expressions such as ?? and switch arms.
        /// </summary>
        SoundSourceException Error(string reason) => new(_file, _line, reason);

        public ScoreDocument Run()
        {
            for (int i = 0; i < _lines.Length; i++)
            {
                _line = i + 1;
                string text = StripComment(_lines[i]).Trim();
                if (text.Length == 0) continue;
                Statement(text);
            }
            _line = 0;
            Finish();
            return _doc;
        }

        /// <summary>A '#' that begins a word starts a comment; inside a word it is a sharp (c#4, F#m).</summary>
        static string StripComment(string line)
        {
            // In "key f# minor # sad" the first '#' follows a letter and stays, while the second
            // follows a space and cuts the line there.
            for (int i = 0; i < line.Length; i++)
                if (line[i] == '#' && (i == 0 || char.IsWhiteSpace(line[i - 1]))) return line[..i];
            return line;
        }

        /// <summary>
        /// A null separator splits at any white space, so tabs and runs of spaces count as one gap.
        /// </summary>
        static string[] Words(string text) => text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);

        void Statement(string text)
        {
            // Tested before everything else: a '|' anywhere makes the line a part line, whatever
            // its first word is.
            if (text.Contains('|'))
            {
                PartLine(text);
                return;
            }
            var words = Words(text);
            string head = words[0];
            var args = words[1..];
            if (Keywords.Contains(head))
            {
                // A key line inside a pattern belongs to that pattern and must leave it open.
                // Other directives end the run of setting lines, and an instrument or section line
                // also closes the pattern, so part lines after it need a new pattern line.
                if (head != "key" || _pattern == null)
                {
                    _instrument = null;
                    if (head is "instrument" or "section") _pattern = null;
                }
                Directive(head, args);
                return;
            }
            // Lets an instrument's settings run on over several lines. Every word must hold a '=',
            // so a line with one stray word falls through to the errors below.
            if (_instrument != null && words.All(w => w.Contains('=')))
            {
                foreach (var w in words) Setting(_instrument, w);
                return;
            }
            // Reached when a line starts with a known instrument but has no '|', which deserves a
            // more helpful message than an unknown statement.
            if (_instruments.ContainsKey(head))
                throw Error($"a part line needs bars: write {head} | notes | notes |");
            throw Error($"unknown statement '{head}'");
        }

        /// <summary>
        /// Refuses a second value for a score-wide directive, where otherwise the later one would
        /// quietly win. Instrument, pattern and section lines may be repeated and do not come here.
        /// </summary>
        void Once(string name)
        {
            if (_setOnLine.TryGetValue(name, out int first))
                throw Error($"'{name}' is set twice (first on line {first})");
            _setOnLine[name] = _line;
        }

        void Directive(string head, string[] args)
        {
            switch (head)
            {
                case "tempo":
                    Once(head);
                    _doc.Tempo = Number(One(head, args), 20, 400, "tempo (beats a minute)");
                    break;
                case "meter":
                {
                    Once(head);
                    string meter = One(head, args);
                    _doc.Meter = meter;
                    if (meter == "free")
                    {
                        _doc.BarBeats = 0;
                        break;
                    }
                    var m = Regex.Match(meter, @"^(\d{1,2})/(2|4|8)$");
                    // A count of zero has to be refused here, because BarBeats 0 is how the
                    // document marks free meter.
                    if (!m.Success || int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) == 0)
                        throw Error($"meter '{meter}' is not one we read: write 4/4, 3/4, 6/8 or similar, or free");
                    // Converts to quarter-note beats: 6/8 gives 6 * 4 / 8 = 3, and 3/4 gives 3 * 4
                    // / 4 = 3. Bars are measured against the meter known when they are read, so
                    // this line belongs before the parts.
                    _doc.BarBeats = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) * 4.0
                        / int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
                    break;
                }
                case "key":
                {
                    if (args.Length != 2) throw Error("key wants a tonic and a mode, as in: key f major");
                    var key = KeySignature.Parse(args[0], args[1])
                        ?? throw Error($"key '{args[0]} {args[1]}' is not one we read: write a tonic (c, f#, eb...) and major or minor");
                    // Inside a pattern the key may change as often as wanted; outside, it is a
                    // score-wide setting and can be given once.
                    if (_pattern != null) _pattern.Key = key;
                    else
                    {
                        Once(head);
                        _key = key;
                    }
                    break;
                }
                case "swing":
                    Once(head);
                    // Percent becomes a fraction: 50 gives exactly 0.5, which BeatToSeconds
                    // compares with to skip the swing, and 66 gives 0.66.
                    _doc.Swing = Number(One(head, args), 50, 75, "swing (percent of the beat where the off-beat eighth falls)") / 100.0;
                    break;
                case "channels":
                    Once(head);
                    _doc.Stereo = Word(One(head, args), head, "stereo", "mono") == "stereo";
                    break;
                case "loop":
                    Once(head);
                    _doc.Loop = Word(One(head, args), head, "on", "off") == "on";
                    break;
                case "tail":
                    Once(head);
                    _doc.Tail = Number(One(head, args), 0, 30, "tail (seconds)");
                    break;
                case "peak":
                    Once(head);
                    _doc.PeakDb = Number(One(head, args), -24, -0.1, "peak (dBFS)");
                    break;
                case "loudness":
                    Once(head);
                    _doc.LoudnessDb = Number(One(head, args), -40, -6, "loudness (dBFS RMS)");
                    break;
                case "seed":
                    Once(head);
                    // NumberStyles.None admits digits only, so a sign, a space or a decimal point
                    // is refused, as is a number too large for 64 bits.
                    if (!ulong.TryParse(One(head, args), NumberStyles.None, CultureInfo.InvariantCulture, out var seed))
                        throw Error($"seed wants a whole number, not '{args[0]}'");
                    _doc.Seed = seed;
                    break;
                case "reverb":
                {
                    Once(head);
                    // Starts from the defaults and changes only the settings named. If one is
                    // given twice on the line, the last one counts.
                    var r = _doc.Reverb;
                    foreach (var (k, v) in Pairs(head, args))
                        r = k switch
                        {
                            "room" => r with { Room = Number(v, 0, 1, k) },
                            "damp" => r with { Damp = Number(v, 0, 1, k) },
                            "level" => r with { Level = Number(v, 0, 1, k) },
                            "predelay" => r with { Predelay = Number(v, 0, 0.2, k) },
                            "width" => r with { Width = Number(v, 0, 1, k) },
                            _ => throw Error($"reverb has no setting '{k}' (it has room, damp, level, predelay, width)"),
                        };
                    _doc.Reverb = r;
                    break;
                }
                case "delay":
                {
                    Once(head);
                    var d = _doc.Delay;
                    foreach (var (k, v) in Pairs(head, args))
                        d = k switch
                        {
                            "time" => d with { TimeBeats = Number(v, 0.05, 4, k) },
                            "feedback" => d with { Feedback = Number(v, 0, 0.9, k) },
                            "tone" => d with { Tone = Number(v, 200, 16000, k) },
                            "level" => d with { Level = Number(v, 0, 1, k) },
                            _ => throw Error($"delay has no setting '{k}' (it has time, feedback, tone, level)"),
                        };
                    _doc.Delay = d;
                    break;
                }
                case "instrument":
                    Instrument(args);
                    break;
                case "pattern":
                {
                    string name = NewName(One(head, args), "pattern");
                    if (_patterns.Any(p => p.Pattern.Name == name)) throw Error($"pattern '{name}' is defined twice");
                    // Takes the key as it stands now; a later score-wide key line does not reach
                    // back into this pattern.
                    _pattern = new PatternBuilder { Pattern = new Pattern { Name = name, Line = _line }, Key = _key };
                    _patterns.Add(_pattern);
                    break;
                }
                case "section":
                    // The label is free text and may repeat; only the pattern names after it are
                    // looked up later.
                    if (args.Length < 2) throw Error("section wants a label and the patterns it plays, as in: section A tune chords beat");
                    _sections.Add((_line, args[0], args[1..]));
                    break;
            }
        }

        string One(string head, string[] args) =>
            args.Length == 1 ? args[0] : throw Error($"{head} wants one value");

        string Word(string value, string head, params string[] words) =>
            words.Contains(value) ? value : throw Error($"{head} is {string.Join(" or ", words)}, not '{value}'");

        double Number(string value, double min, double max, string what)
        {
            // The finite check is needed because "NaN" can parse as a number and would then pass
            // the range test below, both comparisons with it being false.
            if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) || !double.IsFinite(v))
                throw Error($"{what} wants a number, not '{value}'");
            if (v < min || v > max)
                throw Error($"{what} {value} is out of range ({Fmt(min)} to {Fmt(max)})");
            return v;
        }

        static string Fmt(double v) => v.ToString("0.####", CultureInfo.InvariantCulture);

        /// <summary>
        /// Splits at the first '=' and wants something on both sides, so "=1" and "room=" are
        /// refused. Runs lazily: a bad pair throws only when the caller's loop reaches it.
        /// </summary>
        IEnumerable<(string, string)> Pairs(string head, string[] args)
        {
            foreach (var a in args)
            {
                int eq = a.IndexOf('=');
                if (eq <= 0 || eq == a.Length - 1) throw Error($"{head} settings are written name=value, not '{a}'");
                yield return (a[..eq], a[(eq + 1)..]);
            }
        }

        string NewName(string name, string what)
        {
            if (!NameRx.IsMatch(name)) throw Error($"{what} name '{name}' must start with a letter and hold only letters, digits and _");
            if (Keywords.Contains(name)) throw Error($"'{name}' is a keyword and cannot name a {what}");
            return name;
        }

        void Instrument(string[] args)
        {
            if (args.Length < 2) throw Error("instrument wants a name and a kind, as in: instrument lead lead wave=square");
            string name = NewName(args[0], "instrument");
            if (_instruments.ContainsKey(name)) throw Error($"instrument '{name}' is defined twice");
            if (!InstrumentCatalog.Kinds.TryGetValue(args[1], out var kind))
                throw Error($"unknown instrument kind '{args[1]}' (one of {string.Join(", ", InstrumentCatalog.Kinds.Keys)})");
            // Index is the count before this instrument is added, so it equals its position in the
            // document's list.
            var def = new InstrumentDef
            {
                Name = name, Kind = kind, Params = new InstrumentParams(kind), Index = _doc.Instruments.Count, Line = _line,
            };
            _doc.Instruments.Add(def);
            _instruments[name] = def;
            foreach (var w in args[2..]) Setting(def, w);
            // Set last, once the settings on this line are accepted, so that following
            // setting-only lines go to this instrument.
            _instrument = def;
        }

        /// <summary>
        /// Checks one name=value word against the rule for the instrument's kind and stores it over
        /// the default; a repeated setting overwrites the earlier value.
        /// </summary>
        void Setting(InstrumentDef def, string word)
        {
            int eq = word.IndexOf('=');
            if (eq <= 0 || eq == word.Length - 1) throw Error($"instrument settings are written name=value, not '{word}'");
            string name = word[..eq], value = word[(eq + 1)..];
            var rule = InstrumentCatalog.Find(def.Kind, name)
                ?? throw Error($"{def.Kind.ToString().ToLowerInvariant()} instrument '{def.Name}' has no setting '{name}' (it has {string.Join(", ", InstrumentCatalog.RulesFor(def.Kind).Select(s => s.Name))})");
            switch (rule.Kind)
            {
                case ParamKind.Number:
                    def.Params.SetNumber(name, Number(value, rule.Min, rule.Max, name));
                    break;
                case ParamKind.Pitch:
                {
                    // Read without a key signature, so f4 means F natural here whatever the
                    // score's key is. Text that is no pitch is tried as a plain MIDI number: c4
                    // and 60 give the same value.
                    double? p = NoteSyntax.Pitch(value, KeySignature.None);
                    double midi = p ?? Number(value, rule.Min, rule.Max, name);
                    // Number has checked its own range, but a value written as a pitch has not
                    // been checked yet. For voicing, the limits 24 and 96 are c1 and c7.
                    if (midi < rule.Min || midi > rule.Max)
                        throw Error($"{name} {value} is out of range ({Fmt(rule.Min)} to {Fmt(rule.Max)}, c1 to c7)");
                    def.Params.SetNumber(name, midi);
                    break;
                }
                default:
                    // Has to come before the word list test: the vowel rule carries an empty list,
                    // which would refuse every value, because vowel paths are open-ended.
                    if (name == "vowel")
                    {
                        if (!Regex.IsMatch(value, "^[aeiou](>[aeiou])*$"))
                            throw Error($"vowel '{value}' is not a vowel path: write a, e, i, o or u, or a glide such as u>o>a");
                    }
                    else if (rule.Words != null && !rule.Words.Contains(value))
                        throw Error($"{name} is one of {string.Join(", ", rule.Words)}, not '{value}'");
                    def.Params.SetWord(name, value);
                    break;
            }
        }

        // ---- parts ----

        void PartLine(string text)
        {
            var pieces = text.Split('|');
            string name = pieces[0].Trim();
            if (name.Length == 0) throw Error("a part line starts with the instrument that plays it, as in: lead | c4 d4 e4 f4 |");
            if (!_instruments.TryGetValue(name, out var inst))
            {
                if (Words(name).Length > 1) throw Error($"a part line starts with one instrument name, not '{name}'");
                throw Error($"unknown instrument '{name}' (instruments are declared with 'instrument' before the patterns that use them)");
            }
            if (_pattern == null) throw Error($"part '{name}' is outside any pattern: start one with 'pattern NAME'");
            _instrument = null;
            // The first line for this instrument in the pattern creates its part; later ones add
            // bars to it.
            if (!_pattern.Parts.TryGetValue(inst, out var part)) _pattern.Parts[inst] = part = new PartState();

            int last = pieces.Length;
            // "lead | c4 |" splits into three pieces with an empty last one, which is dropped to
            // leave the name and one bar. Just that one is dropped, so an empty piece between bars
            // is still an error.
            if (pieces[^1].Trim().Length == 0) last--; // a closing '|' is welcome
            if (last < 2) throw Error($"part '{name}' has no bars");
            for (int i = 1; i < last; i++)
            {
                string bar = pieces[i].Trim();
                // Raised before the bar is read, because the messages below and in DrumBar and
                // NoteBar quote it as the number of the current bar.
                part.Bars++;
                if (bar.Length == 0) throw Error($"bar {part.Bars} of '{name}' is empty (a silent bar is r:1 or a grid of dots)");
                // Both readers place their events from part.Position and return the beats they
                // used; moving the position on is left to this loop.
                double length = InstrumentCatalog.IsDrum(inst.Kind)
                    ? DrumBar(inst, part, bar, part.Position)
                    : NoteBar(inst, part, bar, part.Position);
                part.Position += length;
            }
            // The longest part sets the length of the pattern; Finish repeats the shorter ones
            // against it.
            _pattern.Pattern.LengthBeats = Math.Max(_pattern.Pattern.LengthBeats, part.Position);
        }

        /// <summary>A bar of a drum grid: its steps share the bar evenly (in free meter each is a sixteenth).</summary>
        double DrumBar(InstrumentDef inst, PartState part, string bar, double start)
        {
            string steps = string.Concat(bar.Where(c => !char.IsWhiteSpace(c)));
            // In 4/4, 16 characters give steps of 0.25 beat and 12 give a third of a beat, which
            // is how triplets are written. The bar is never empty here, since PartLine refuses
            // that, so the division has a divisor.
            double step = _doc.FreeMeter ? 0.25 : _doc.BarBeats / steps.Length;
            for (int i = 0; i < steps.Length; i++)
            {
                double vel = steps[i] switch
                {
                    'x' => 1.0,
                    'X' => 1.3,
                    'o' => 0.45,
                    '.' or '-' => 0,
                    _ => throw Error($"'{steps[i]}' in bar {part.Bars} of drum '{inst.Name}': use x, X (accent) or o (ghost) for hits and . or - for rests"),
                };
                // A rest adds no event, but its index still counts towards the start of the next
                // hit.
                if (vel == 0) continue;
                part.Events.Add(new NoteEvent
                {
                    Instrument = inst, StartBeat = start + i * step, LengthBeats = step, Pitches = Array.Empty<double>(),
                    Velocity = vel, Line = _line,
                });
            }
            return step * steps.Length;
        }

        /// <summary>Splits a bar into tokens, keeping a bracketed chord such as [f4 a4 c5]:2 whole.</summary>
        List<string> Tokens(string bar)
        {
            var tokens = new List<string>();
            var sb = new StringBuilder();
            bool inChord = false;
            foreach (char c in bar)
            {
                if (c == '[')
                {
                    if (inChord) throw Error("a '[' inside a chord");
                    inChord = true;
                }
                else if (c == ']')
                {
                    if (!inChord) throw Error("a ']' without its '['");
                    inChord = false;
                }
                // White space ends a token only outside brackets; inside it is kept, for Paths to
                // split the chord later.
                if (char.IsWhiteSpace(c) && !inChord)
                {
                    if (sb.Length > 0) tokens.Add(sb.ToString());
                    sb.Clear();
                }
                else sb.Append(c);
            }
            if (inChord) throw Error("a chord '[' is not closed with ']'");
            if (sb.Length > 0) tokens.Add(sb.ToString());
            return tokens;
        }

        /// <summary>
        /// Reads the tokens one after another, each starting where the last ended. Tied
        /// continuations and rests count towards the bar although they add no event.
        /// </summary>
        double NoteBar(InstrumentDef inst, PartState part, string bar, double start)
        {
            double pos = 0;
            foreach (var token in Tokens(bar)) pos += Note(inst, part, token, start + pos);
            // The tolerance absorbs the rounding of triplet lengths, which are not exact in
            // binary. In free meter a bar may have any length.
            if (!_doc.FreeMeter && Math.Abs(pos - _doc.BarBeats) > 1e-6)
                throw Error($"bar {part.Bars} of '{inst.Name}' holds {Fmt(pos)} beats but a bar of {_doc.Meter} holds {Fmt(_doc.BarBeats)}");
            return pos;
        }

        /// <summary>Reads one note, chord or rest starting at <paramref name="at"/>; returns its length in beats.</summary>
        double Note(InstrumentDef inst, PartState part, string token, double at)
        {
            string body = token;
            bool staccato = false, accent = false, soft = false, tie = false;
            // Takes marks off the end in any order until something else is met, so they must
            // follow the length: in c4:4.'~ the dot is left as part of the note value.
            while (body.Length > 0 && body[^1] is '\'' or '!' or '?' or '~')
            {
                switch (body[^1])
                {
                    case '\'': staccato = true; break;
                    case '!': accent = true; break;
                    case '?': soft = true; break;
                    default: tie = true; break;
                }
                body = body[..^1];
            }
            string head = body;
            double length = part.LastLength;
            int colon = body.LastIndexOf(':');
            // The colon must come after any ']', so one inside the brackets is not taken for the
            // length of the chord. Without a bracket IndexOf gives -1 and the test passes.
            if (colon >= 0 && body.IndexOf(']') < colon)
            {
                head = body[..colon];
                length = NoteSyntax.Duration(body[(colon + 1)..])
                    ?? throw Error($"'{body[colon..]}' in '{token}' is not a note value: write :4, :8, :8. (dotted), :8t (triplet), :1.5b (beats) or :2+8");
                // Rests pass here too, so in "r:8 c4" the c4 is also an eighth.
                part.LastLength = length;
            }
            if (head.Length == 0) throw Error($"'{token}' has no note before its length");

            if (head == "r")
            {
                // An open tie has to be met by the very next token, since a rest would leave a gap
                // in what is meant to be one sounding note.
                if (part.Tie != null) throw Error($"the tie before '{token}' leads to a rest; a tie (~) joins two notes of the same pitch");
                if (tie || accent || soft || staccato) throw Error($"a rest cannot carry marks: '{token}'");
                return length;
            }

            if (head == "x")
            {
                // a note without a pitch: what an applause is
                if (inst.Kind != InstrumentKind.Applause)
                    throw Error($"'{token}' has no pitch, which only an applause can play; '{inst.Name}' needs a pitch such as c4");
                if (part.Tie != null || tie) throw Error($"'{token}' cannot be tied: hold it with a longer length");
                var hit = new NoteEvent
                {
                    Instrument = inst, StartBeat = at, LengthBeats = length, Pitches = Array.Empty<double>(),
                    Velocity = accent ? 1.3 : soft ? 0.55 : 1.0, Line = _line,
                };
                part.Events.Add(hit);
                return length;
            }

            var paths = Paths(head, inst, token);
            if (part.Tie != null)
            {
                var prev = part.Tie;
                // Chords must list the same pitches in the same order. A glide may begin a tie,
                // compared by the pitch it ends on, but cannot continue one: c4>g4~ g4 is
                // accepted, c4~ c4>g4 is not.
                if (prev.Count != paths.Count || prev.Where((e, i) => e.Pitches[^1] != paths[i][0] || paths[i].Length > 1).Any())
                    throw Error($"'{token}' follows a tie (~) but is not the same pitch; a tie joins two notes of the same pitch");
                foreach (var e in prev)
                {
                    // The earlier note grows and no new event is made. For a quarter tied to a
                    // staccato quarter the length becomes 2 beats and the gate (2 - 0.5) / 2 =
                    // 0.75: the first beat is held in full and the second for half.
                    e.LengthBeats += length;
                    // a staccato mark on the last of tied notes shortens only that last one
                    if (staccato) e.GateScale = (e.LengthBeats - 0.5 * length) / e.LengthBeats;
                }
                // With another '~' the same notes stay open, so a tie can run through any number
                // of tokens and across bar lines.
                if (!tie) part.Tie = null;
                return length;
            }

            var events = new List<NoteEvent>();
            foreach (var path in paths)
            {
                var e = new NoteEvent
                {
                    Instrument = inst, StartBeat = at, LengthBeats = length, Pitches = path,
                    Velocity = accent ? 1.3 : soft ? 0.55 : 1.0, GateScale = staccato ? 0.5 : 1.0, Line = _line,
                };
                events.Add(e);
                // Stored at once, even with the tie still open; a later continuation lengthens
                // this same object.
                part.Events.Add(e);
            }
            part.Tie = tie ? events : null;
            return length;
        }

        /// <summary>
        /// Gives one pitch path for each note that sounds together: each word of a bracketed chord,
        /// each tone of a chord symbol, or a single note. Only the written pitches can glide; chord
        /// symbol tones are steady.
        /// </summary>
        List<double[]> Paths(string head, InstrumentDef inst, string token)
        {
            var paths = new List<double[]>();
            if (head.StartsWith('['))
            {
                if (!head.EndsWith(']')) throw Error($"chord '{token}' must close with ']' before its length");
                var inner = Words(head[1..^1]);
                if (inner.Length == 0) throw Error($"chord '{token}' is empty");
                foreach (var w in inner) paths.Add(Path(w, token));
            }
            else if (NoteSyntax.LooksLikeChordSymbol(head))
            {
                // Capital A to G always means a chord symbol, so C4 is reported as an unknown
                // chord and not read as a note. With the default voicing of 62, C gives 60, 64 and
                // 67.
                var notes = NoteSyntax.Chord(head, inst.Params["voicing"])
                    ?? throw Error($"unknown chord symbol '{head}' (write a root A-G, an optional # or b, a quality such as m, 7, m7, maj7, dim, sus4, and an optional /bass)");
                foreach (var n in notes) paths.Add(new[] { n });
            }
            else paths.Add(Path(head, token));
            return paths;
        }

        /// <summary>
        /// "c4&gt;e4&gt;g4" gives the three pitches 60, 64 and 67 for the note to glide along. An
        /// empty step, as in "c4&gt;", is not a pitch and is refused.
        /// </summary>
        double[] Path(string text, string token)
        {
            var parts = text.Split('>');
            var path = new double[parts.Length];
            for (int i = 0; i < parts.Length; i++)
            {
                var key = _pattern?.Key ?? _key;
                path[i] = NoteSyntax.Pitch(parts[i], key)
                    ?? throw Error($"'{parts[i]}' in '{token}' is not a pitch: write a letter a-g, an optional #, b or n, and an octave (f#4, bb3, en5), or a frequency such as 440hz");
            }
            return path;
        }

        // ---- end of file ----

        void Finish()
        {
            // Merges the parts of each pattern into its event list. The result is grouped by part,
            // not sorted by time across the parts.
            foreach (var p in _patterns)
            {
                if (p.Parts.Count == 0)
                {
                    _line = p.Pattern.Line;
                    throw Error($"pattern '{p.Pattern.Name}' has no parts");
                }
                // A tie may cross bars and part lines, so only here is it certain that no partner
                // follows. The error points to the line where the tied note began.
                foreach (var (inst, part) in p.Parts)
                    if (part.Tie != null)
                    {
                        _line = part.Tie[0].Line;
                        throw Error($"a tie (~) in '{inst.Name}' of pattern '{p.Pattern.Name}' leads nowhere");
                    }
                // in a measured meter a part shorter than its pattern (a one-bar hi-hat in a four-bar
                // beat) repeats to fill it; in free meter every part plays once
                foreach (var part in p.Parts.Values)
                    for (double offset = 0; offset < p.Pattern.LengthBeats - 1e-9 && (offset == 0 || !_doc.FreeMeter); offset += part.Position)
                        foreach (var e in part.Events)
                        {
                            // In a four-bar 4/4 pattern of 16 beats, a one-bar part is laid down
                            // at 0, 4, 8 and 12. A three-bar part starts again at 12 and is cut at
                            // 16; its events are in order of start, so the first one too late ends
                            // the pass.
                            if (offset + e.StartBeat >= p.Pattern.LengthBeats - 1e-9) break;
                            // The first pass uses the events as read. Repeats need their own
                            // objects for their start beats, but share the Pitches array with the
                            // first, so it must not be changed in place.
                            p.Pattern.Events.Add(offset == 0 ? e : new NoteEvent
                            {
                                Instrument = e.Instrument, StartBeat = e.StartBeat + offset, LengthBeats = e.LengthBeats,
                                Pitches = e.Pitches, Velocity = e.Velocity, GateScale = e.GateScale, Line = e.Line,
                            });
                        }
                _doc.Patterns[p.Pattern.Name] = p.Pattern;
            }
            if (_sections.Count == 0)
                throw Error("there is no 'section' line, so nothing would play");
            double at = 0;
            foreach (var (line, label, uses) in _sections)
            {
                _line = line;
                var section = new Section { Label = label, Line = line, StartBeat = at };
                foreach (var use in uses)
                {
                    string name = use;
                    double vel = 1;
                    int atSign = use.IndexOf('@');
                    if (atSign >= 0)
                    {
                        name = use[..atSign];
                        vel = Number(use[(atSign + 1)..], 0, 4, $"the level of '{name}'");
                    }
                    if (!_doc.Patterns.TryGetValue(name, out var pattern))
                        throw Error($"section '{label}' plays pattern '{name}', which is not defined");
                    section.Patterns.Add((pattern, vel));
                    // Patterns in a section start together and the longest sets its length.
                    section.LengthBeats = Math.Max(section.LengthBeats, pattern.LengthBeats);
                }
                _doc.Sections.Add(section);
                // The next section starts where this one ends. ScoreDocument.LengthBeats depends
                // on it, as it reads only the last section.
                at += section.LengthBeats;
            }
        }
    }
}
