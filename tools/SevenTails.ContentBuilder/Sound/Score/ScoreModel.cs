namespace SevenTails.ContentBuilder.Sound.Score;

/// <summary>
/// A parsed sound source: the global settings, the instruments, the patterns with their notes in
/// beats, and the arrangement of patterns into sections. Built by <see cref="ScoreParser"/>, played
/// by the renderer; nothing in here knows about samples.
/// </summary>
internal sealed class ScoreDocument
{
    public required string File { get; init; }
    public double Tempo { get; set; } = 120;
    /// <summary>Length of a bar in quarter-note beats (4/4: 4, 3/4: 3, 6/8: 3); 0 in free meter.</summary>
    public double BarBeats { get; set; } = 4;
    /// <summary>Free meter: bars are only groupings and may hold any length (for sound effects).</summary>
    public bool FreeMeter => BarBeats == 0;
    public string Meter { get; set; } = "4/4";
    /// <summary>Where the off-beat eighth falls, as a fraction of the beat (0.5 is straight).</summary>
    public double Swing { get; set; } = 0.5;
    public bool Stereo { get; set; } = true;
    public bool Loop { get; set; }
    /// <summary>Seconds of ringing kept after the last note of a sound that does not loop.</summary>
    public double Tail { get; set; } = 1.0;
    public double PeakDb { get; set; } = -1.0;
    /// <summary>RMS level the mix is driven towards before the soft limiter; null leaves it alone.</summary>
    public double? LoudnessDb { get; set; }
    public ulong Seed { get; set; } = 1;
    public ReverbSettings Reverb { get; set; } = new();
    public DelaySettings Delay { get; set; } = new();
    public List<InstrumentDef> Instruments { get; } = new();
    public Dictionary<string, Pattern> Patterns { get; } = new(StringComparer.Ordinal);
    public List<Section> Sections { get; } = new();

    public double SecondsPerBeat => 60.0 / Tempo;

    /// <summary>Total length of the arrangement in beats.</summary>
    public double LengthBeats => Sections.Count == 0 ? 0 : Sections[^1].StartBeat + Sections[^1].LengthBeats;

    /// <summary>Seconds from the start to a position in beats, with swing applied.</summary>
    public double BeatToSeconds(double beat)
    {
        if (Swing == 0.5) return beat * SecondsPerBeat;
        double whole = Math.Floor(beat);
        double p = beat - whole;
        double q = p < 0.5 ? p * (Swing / 0.5) : Swing + (p - 0.5) * ((1 - Swing) / 0.5);
        return (whole + q) * SecondsPerBeat;
    }
}

internal sealed record ReverbSettings(double Room = 0.75, double Damp = 0.45, double Level = 0.35,
    double Predelay = 0.012, double Width = 1.0);

internal sealed record DelaySettings(double TimeBeats = 0.75, double Feedback = 0.3, double Tone = 3000,
    double Level = 0.35);

/// <summary>One instrument of a score: its name, its kind of voice and its settings.</summary>
internal sealed class InstrumentDef
{
    public required string Name { get; init; }
    public required InstrumentKind Kind { get; init; }
    public required InstrumentParams Params { get; init; }
    /// <summary>Position in the score; part of every random seed drawn for this instrument.</summary>
    public required int Index { get; init; }
    public required int Line { get; init; }
}

/// <summary>A named block of parts, some bars long, played by one or more sections.</summary>
internal sealed class Pattern
{
    public required string Name { get; init; }
    public required int Line { get; init; }
    public double LengthBeats { get; set; }
    public List<NoteEvent> Events { get; } = new();
}

/// <summary>
/// One note (or drum hit) of a pattern. <see cref="Pitches"/> is a path of MIDI note numbers the
/// note glides along over its length (one entry for a steady note, none for a drum hit).
/// </summary>
internal sealed class NoteEvent
{
    public required InstrumentDef Instrument { get; init; }
    public double StartBeat { get; set; }
    public double LengthBeats { get; set; }
    public required double[] Pitches { get; init; }
    public double Velocity { get; set; } = 1.0;
    /// <summary>Fraction of the note's length that the key is held (staccato shortens it).</summary>
    public double GateScale { get; set; } = 1.0;
    public required int Line { get; init; }
}

/// <summary>A stretch of the arrangement: patterns played together from <see cref="StartBeat"/>.</summary>
internal sealed class Section
{
    public required string Label { get; init; }
    public required int Line { get; init; }
    public List<(Pattern Pattern, double Velocity)> Patterns { get; } = new();
    public double StartBeat { get; set; }
    public double LengthBeats { get; set; }
}
