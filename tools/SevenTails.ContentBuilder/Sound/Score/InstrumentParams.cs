namespace SevenTails.ContentBuilder.Sound.Score;

/// <summary>The kinds of voice an instrument can be; each has its own synthesis and settings.</summary>
internal enum InstrumentKind { Lead, Pad, Bass, Pluck, Marimba, Bell, Kick, Snare, Clap, Hat, Noise, Voice, Applause }

/// <summary>How a setting's value is written.</summary>
internal enum ParamKind { Number, Word, Pitch }

/// <summary>One setting an instrument accepts: its name, default and allowed values.</summary>
internal sealed record SettingRule(string Name, ParamKind Kind, double Default, double Min, double Max,
    string DefaultWord = "", string[]? Words = null);

/// <summary>
/// The settings of one instrument after parsing: every setting its kind accepts, each either as
/// written in the score or at its default.
/// </summary>
internal sealed class InstrumentParams
{
    readonly Dictionary<string, double> _numbers = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> _words = new(StringComparer.Ordinal);

    public InstrumentParams(InstrumentKind kind)
    {
        Kind = kind;
        foreach (var rule in InstrumentCatalog.RulesFor(kind))
        {
            if (rule.Kind == ParamKind.Word) _words[rule.Name] = rule.DefaultWord;
            else _numbers[rule.Name] = rule.Default;
        }
    }

    public InstrumentKind Kind { get; }

    public double this[string name] =>
        _numbers.TryGetValue(name, out var v) ? v : throw new KeyNotFoundException($"no setting '{name}' for {Kind}");

    public string Word(string name) =>
        _words.TryGetValue(name, out var v) ? v : throw new KeyNotFoundException($"no setting '{name}' for {Kind}");

    internal void SetNumber(string name, double value) => _numbers[name] = value;
    internal void SetWord(string name, string value) => _words[name] = value;
}

/// <summary>
/// Which settings each kind of instrument takes, with defaults chosen so that a bare
/// "instrument x marimba" already sounds like one.
/// </summary>
internal static class InstrumentCatalog
{
    static readonly string[] Waves = { "sine", "triangle", "square", "pulse", "saw" };
    static readonly string[] WavesOrNone = { "none", "sine", "triangle", "square", "pulse", "saw" };

    public static readonly IReadOnlyDictionary<string, InstrumentKind> Kinds = new Dictionary<string, InstrumentKind>(StringComparer.Ordinal)
    {
        ["lead"] = InstrumentKind.Lead, ["pad"] = InstrumentKind.Pad, ["bass"] = InstrumentKind.Bass,
        ["pluck"] = InstrumentKind.Pluck, ["marimba"] = InstrumentKind.Marimba, ["bell"] = InstrumentKind.Bell,
        ["kick"] = InstrumentKind.Kick, ["snare"] = InstrumentKind.Snare, ["clap"] = InstrumentKind.Clap,
        ["hat"] = InstrumentKind.Hat, ["noise"] = InstrumentKind.Noise, ["voice"] = InstrumentKind.Voice,
        ["applause"] = InstrumentKind.Applause,
    };

    /// <summary>Drums are written as step grids, not notes.</summary>
    public static bool IsDrum(InstrumentKind kind) =>
        kind is InstrumentKind.Kick or InstrumentKind.Snare or InstrumentKind.Clap or InstrumentKind.Hat;

    static SettingRule N(string name, double def, double min, double max) => new(name, ParamKind.Number, def, min, max);
    static SettingRule W(string name, string def, string[] words) => new(name, ParamKind.Word, 0, 0, 0, def, words);

    // Every instrument: level, place in the stereo field, effect sends, ensembles and timing feel.
    static readonly SettingRule[] Common =
    {
        N("gain", 0, -60, 24),        // dB
        N("pan", 0, -1, 1),
        N("reverb", 0, 0, 1),         // send to the score's reverb
        N("delay", 0, 0, 1),          // send to the score's echo
        N("voices", 1, 1, 32),        // copies per note: unison, section or crowd
        N("detune", 0, 0, 1200),      // cents, spread of the copies
        N("jitter", 0, 0, 1),         // seconds, latest start of a copy
        N("width", 0, 0, 1),          // stereo spread of the copies
        N("humanize", 0, 0, 0.05),    // seconds of random timing; also varies velocity a little
        N("transpose", 0, -48, 48),   // semitones
        N("gate", 0.92, 0.05, 1),     // fraction of each note's length the key is held
        new("voicing", ParamKind.Pitch, 62, 24, 96), // chord symbols are voiced around this note
    };

    static SettingRule[] Adsr(double a, double d, double s, double r) =>
        new[] { N("attack", a, 0, 10), N("decay", d, 0.001, 20), N("sustain", s, 0, 1), N("release", r, 0.002, 10) };

    static SettingRule[] Tone(string wave, double cutoff, double track, double fenv, double fdecay, double sub,
        double vibrato, double a, double d, double s, double r) =>
        new[]
        {
            W("wave", wave, Waves), N("width", 0.5, 0.05, 0.95),
            W("wave2", "none", WavesOrNone), N("mix2", 0, 0, 1), N("detune2", 0, -1200, 1200),
            N("sub", sub, 0, 1),
            N("cutoff", cutoff, 20, 20000), N("track", track, 0, 1), N("resonance", 0.7, 0.5, 10),
            N("fenv", fenv, -4, 6), N("fdecay", fdecay, 0.005, 10),
            N("vibrato", vibrato, 0, 12), N("depth", 0.12, 0, 2), N("vdelay", 0.25, 0, 5),
            N("tremolo", 0, 0, 60), N("tdepth", 0, 0, 1),
            N("breath", 0, 0, 1), N("slide", 1, 0.01, 1),
        }.Concat(Adsr(a, d, s, r)).ToArray();

    static readonly Dictionary<InstrumentKind, SettingRule[]> OwnSettings = new()
    {
        [InstrumentKind.Lead] = Tone("triangle", 4000, 0.5, 0, 0.2, 0, 5.5, 0.012, 0.3, 0.7, 0.12),
        [InstrumentKind.Pad] = Tone("saw", 1400, 0.3, 0, 0.5, 0, 0, 0.35, 1.0, 0.8, 0.8),
        [InstrumentKind.Bass] = Tone("saw", 500, 0.6, 1.5, 0.12, 0.5, 0, 0.004, 0.25, 0.5, 0.08),
        [InstrumentKind.Pluck] = new[] { N("decay", 0.8, 0.05, 10), N("bright", 0.5, 0, 1), N("release", 0.08, 0.005, 5) },
        [InstrumentKind.Marimba] = new[] { N("decay", 0.6, 0.02, 10), N("hardness", 0.5, 0, 1) },
        [InstrumentKind.Bell] = new[] { N("decay", 1.6, 0.02, 20), N("hardness", 0.5, 0, 1) },
        [InstrumentKind.Kick] = new[] { N("tone", 50, 20, 200), N("punch", 170, 20, 1000), N("sweep", 0.04, 0.002, 0.5), N("decay", 0.35, 0.02, 3), N("click", 0.3, 0, 1) },
        [InstrumentKind.Snare] = new[] { N("tone", 190, 60, 1000), N("decay", 0.14, 0.01, 2), N("snappy", 0.18, 0.01, 2), N("noise", 0.7, 0, 1), N("color", 4000, 200, 16000) },
        [InstrumentKind.Clap] = new[] { N("tone", 1200, 200, 8000), N("decay", 0.12, 0.01, 2), N("spread", 0.011, 0.002, 0.05) },
        [InstrumentKind.Hat] = new[] { N("tone", 8000, 1000, 16000), N("decay", 0.045, 0.005, 3), N("metal", 0.5, 0, 1), N("attack", 0.0005, 0, 0.2) },
        [InstrumentKind.Noise] = new[] { W("mode", "band", new[] { "low", "band", "high" }), N("resonance", 1.2, 0.5, 20) }
            .Concat(Adsr(0.01, 0.2, 0.7, 0.1)).ToArray(),
        [InstrumentKind.Voice] = new[]
        {
            W("vowel", "a", Array.Empty<string>()), N("formant", 1, 0.5, 2), N("breath", 0.1, 0, 1),
            N("vibrato", 5, 0, 12), N("depth", 0.2, 0, 2), N("vdelay", 0.15, 0, 5), N("wobble", 0.1, 0, 2),
            N("slide", 1, 0.01, 1),
        }.Concat(Adsr(0.04, 0.2, 0.8, 0.15)).ToArray(),
        [InstrumentKind.Applause] = new[]
        {
            N("people", 20, 1, 200), N("rate", 4.5, 0.5, 12), N("tone", 1500, 300, 6000),
            N("attack", 0.15, 0, 5), N("release", 0.8, 0.01, 10),
        },
    };

    public static IEnumerable<SettingRule> RulesFor(InstrumentKind kind) => Common.Concat(OwnSettings[kind]);

    public static SettingRule? Find(InstrumentKind kind, string name)
    {
        foreach (var s in RulesFor(kind)) if (s.Name == name) return s;
        return null;
    }
}
