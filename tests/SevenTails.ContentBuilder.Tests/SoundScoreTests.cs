/*
 * Pins down the score language by parsing small texts and inspecting the resulting document. Note
 * tests wrap a bar with OneBar, read it back through Notes and compare pitch, length, velocity and
 * gate; others look at pattern events, the performed arrangement or the beat-to-seconds mapping.
 * Faulty scores must throw SoundSourceException with the file, line and reason. Two tests go
 * beyond the parser to SoundBuilder, one with the readme's example and one with a temporary file
 * on disk.
 */
using SevenTails.ContentBuilder.Sound;
using SevenTails.ContentBuilder.Sound.Score;
using SevenTails.ContentBuilder.Sound.Synth;
using Xunit;
using static SevenTails.ContentBuilder.Tests.SoundTestKit;

namespace SevenTails.ContentBuilder.Tests;

/// <summary>The score language: what notes mean, how an arrangement unfolds, and what is refused.</summary>
public sealed class SoundScoreTests
{
    /// <summary>
    /// The name is a label and no such file is read; the tests of mistakes expect it back in the
    /// exception.
    /// </summary>
    static ScoreDocument Parse(string text) => ScoreParser.Parse(text, "test.score");

    /// <summary>
    /// Wraps notes in the smallest complete score: one instrument, one pattern, one section. An
    /// empty key or head leaves a blank line, so these tests also rely on the parser passing over
    /// blank lines. The bar has to fill four beats, as the score sets no other meter.
    /// </summary>
    static string OneBar(string notes, string key = "", string head = "") => $"""
        tempo 120
        {head}
        {(key.Length > 0 ? "key " + key : "")}
        instrument p pluck voicing=c4
        pattern a
          p | {notes} |
        section s a
        """;

    /// <summary>
    /// Sorting by start and then by first pitch lists simultaneous notes from low to high, whatever
    /// order the parser made them in. An event without pitches sorts as 0 instead of throwing.
    /// </summary>
    static List<NoteEvent> Notes(string text) =>
        Parse(text).Patterns["a"].Events.OrderBy(e => e.StartBeat).ThenBy(e => e.Pitches.FirstOrDefault()).ToList();

    // written bar, key, MIDI numbers of its notes in order, their lengths in beats
    public static TheoryData<string, string, double[], double[]> Bars => new()
    {
        { "c4 d4 e4 f4", "", new double[] { 60, 62, 64, 65 }, new double[] { 1, 1, 1, 1 } },
        { "a4:2 c#5:4 bb3", "", new double[] { 69, 73, 58 }, new double[] { 2, 1, 1 } },
        // a key signature raises or lowers its letters unless the note says otherwise
        { "b4:2 bn4:4 e4", "f major", new double[] { 70, 71, 64 }, new double[] { 2, 1, 1 } },
        { "f4:4 c5 g4 bn3", "d major", new double[] { 66, 73, 67, 59 }, new double[] { 1, 1, 1, 1 } },
        { "b4:4 e5 a4 d4", "eb major", new double[] { 70, 75, 68, 62 }, new double[] { 1, 1, 1, 1 } },
        // dotted, double dotted, triplets, beats, sums; a length carries on to the next note
        { "c4:4. d4:8 e4:8t f4 g4 a4:8.. r:32", "", new double[] { 60, 62, 64, 65, 67, 69 }, new double[] { 1.5, 0.5, 1.0 / 3, 1.0 / 3, 1.0 / 3, 0.875 } },
        { "c4:1.5b r:0.5b d4:2", "", new double[] { 60, 62 }, new double[] { 1.5, 2 } },
        { "c4:2+8 r:8 c-1:4", "", new double[] { 60, 0 }, new double[] { 2.5, 1 } },
        { "440hz:1", "", new double[] { 69 }, new double[] { 4 } },
    };

    [Theory]
    [MemberData(nameof(Bars))]
    public void Notes_have_the_pitches_and_lengths_written(string bar, string key, double[] pitches, double[] lengths)
    {
        // Rests leave no event but do take up time: "c4:2+8 r:8 c-1:4" yields two notes, of 2.5
        // beats and 1 beat.
        var notes = Notes(OneBar(bar, key));
        // Rounding absorbs floating-point error in pitches that are computed, such as 440hz, which
        // has to come out as note 69.
        Assert.Equal(pitches, notes.Select(n => Math.Round(n.Pitches[0], 6)));
        // Both sides are rounded alike because a triplet eighth is a third of a beat, which a
        // double cannot hold exactly.
        Assert.Equal(lengths.Select(l => Math.Round(l, 9)), notes.Select(n => Math.Round(n.LengthBeats, 9)));
    }

    [Fact]
    public void Chords_glides_ties_and_marks()
    {
        // Each beat tries one feature: a bracketed chord at 0, a chord symbol at 1, a glide at 2
        // and two tied eighths at 3. The assertions below pick their notes by those start beats.
        var notes = Notes(OneBar("[c4 e4 g4]:4' C7/E:4! c4>g4:4? c5:8~ c5:8'"));
        // a bracketed chord: three notes at once, staccato
        Assert.Equal(new double[] { 60, 64, 67 }, notes.Where(n => n.StartBeat == 0).Select(n => n.Pitches[0]));
        // The ' mark halves the gate, the share of the written length that sounds; the tie below
        // builds on this 0.5.
        Assert.All(notes.Where(n => n.StartBeat == 0), n => Assert.Equal(0.5, n.GateScale));
        // a chord symbol, voiced around c4 (within half an octave), its slash bass below
        Assert.Equal(new double[] { 52, 55, 58, 60, 64 }, notes.Where(n => n.StartBeat == 1).Select(n => n.Pitches[0]));
        Assert.All(notes.Where(n => n.StartBeat == 1), n => Assert.True(n.Velocity > 1));
        // a glide is one note with a path
        var glide = Assert.Single(notes, n => n.StartBeat == 2);
        // Both ends of the glide sit in one event's Pitches, whereas a chord becomes one event for
        // each note.
        Assert.Equal(new double[] { 60, 67 }, glide.Pitches);
        Assert.True(glide.Velocity < 1);
        // a tie makes one note of two; the staccato of the second shortens only its own half
        var tied = Assert.Single(notes, n => n.StartBeat == 3);
        Assert.Equal(1, tied.LengthBeats);
        // The first eighth sounds in full and the second for half: (0.5 × 1 + 0.5 × 0.5) / 1 beat
        // = 0.75.
        Assert.Equal(0.75, tied.GateScale, 9);
    }

    [Fact]
    public void Drum_grids_short_parts_and_short_patterns_repeat_to_fill()
    {
        // The bars differ in step count on purpose: eight kick steps are half a beat each, four
        // hat steps a whole beat each. Spaces inside a bar only group the steps.
        var doc = Parse("""
            tempo 120
            instrument k kick
            instrument h hat
            pattern beat
              k | x... X... | x.o. .... |
              h | x.x. |
            pattern two
              k | x... |
            section s beat two
            """);
        var beat = doc.Patterns["beat"].Events;
        // eight steps to a bar of four beats: eighths
        Assert.Equal(new[] { 0.0, 2.0, 4.0, 5.0 }, beat.Where(e => e.Instrument.Name == "k").Select(e => e.StartBeat));
        // The step's letter sets the velocity: x is 1.0, X an accent of 1.3 and o a soft 0.45. The
        // o is the third step of bar two, so it falls at 4 + 2 × 0.5 = beat 5.
        Assert.Equal(new[] { 1.0, 1.3, 1.0, 0.45 }, beat.Where(e => e.Instrument.Name == "k").Select(e => e.Velocity));
        // the one-bar hat fills the two-bar pattern
        Assert.Equal(new[] { 0.0, 2.0, 4.0, 6.0 }, beat.Where(e => e.Instrument.Name == "h").Select(e => e.StartBeat));
        // the one-bar pattern plays twice in its two-bar section
        Assert.Equal(8, doc.LengthBeats);
        // Performance lays the section out in time, with both patterns sounding together. Pattern
        // two adds kicks at 0 and 4, where beat already has them, so those times appear twice.
        var kicks = ScoreRenderer.Performance(doc).Where(p => p.Note.Instrument.Name == "k").Select(p => p.StartBeat).Order();
        Assert.Equal(new[] { 0.0, 0.0, 2.0, 4.0, 4.0, 5.0 }, kicks);
    }

    [Fact]
    public void Swing_moves_the_off_beat_eighth_and_bends_the_beat_around_it()
    {
        var doc = Parse(OneBar("c4:1", head: "swing 60"));
        // Swing 60 moves the middle of a beat from 0.5 to 0.6 and stretches each half evenly. Beat
        // 1.25 is halfway through the first half, so it lands at 1 + 0.3; beat 1.75 is halfway
        // through the second, so it lands at 1.6 + 0.4 / 2 = 1.8. At half a second a beat, that is
        // 0.65 s and 0.9 s.
        Assert.Equal(0.5 * 0.6, doc.BeatToSeconds(0.5), 9);     // 120 bpm: a beat is half a second
        Assert.Equal(0.5 * 1.3, doc.BeatToSeconds(1.25), 9);    // the first sixteenth stretches with it
        Assert.Equal(0.5 * (1.6 + 0.2), doc.BeatToSeconds(1.75), 9);
        Assert.Equal(1.0, doc.BeatToSeconds(2), 9);             // beats stay where they were
    }

    [Fact]
    public void The_example_at_the_top_of_the_readme_is_a_working_score()
    {
        string readme = File.ReadAllText(Path.Combine(SoundDir, "README.md"));
        // The search wants a bare fence ended by a line feed; adding 4 steps over its three
        // backticks and that line feed.
        int start = readme.IndexOf("```\n", StringComparison.Ordinal) + 4;
        // The slice stops just before the closing fence, so the text handed to the builder is pure
        // score.
        string example = readme[start..readme.IndexOf("```", start, StringComparison.Ordinal)];
        var sound = SoundBuilder.RenderText(example, "README.md");
        Assert.Equal(2, sound.Channels.Length);
        Assert.Equal(new[] { "A", "A2" }, sound.Sections.Select(s => s.Label));
        Assert.Equal(8.0, sound.Seconds, 3); // two sections of two bars at 120
    }

    // a score, the line the mistake is on, and words the message must hold
    public static TheoryData<string, int, string> Mistakes => new()
    {
        { "tempo 120\ninstrument p pluck\npattern a\n  p | c4 d4 e4 |\nsection s a", 4, "bar 1 of 'p' holds 3 beats but a bar of 4/4 holds 4" },
        { "instrument p pluck\npattern a\n  p | c4:1 |\n  q | c4:1 |\nsection s a", 4, "unknown instrument 'q'" },
        { "instrument p pluck\npattern a\n  p | h4:1 |\nsection s a", 3, "'h4' in 'h4:1' is not a pitch" },
        { "instrument p pluck\npattern a\n  p | c4:5 |\nsection s a", 3, "':5' in 'c4:5' is not a note value" },
        { "instrument p pluck\npattern a\n  p | Cm13:1 |\nsection s a", 3, "unknown chord symbol 'Cm13'" },
        { "instrument p pluck\npattern a\n  p | c4:2~ d4:2 |\nsection s a", 3, "follows a tie (~) but is not the same pitch" },
        { "instrument p pluck brightness=2\n", 1, "has no setting 'brightness'" },
        { "instrument p pluck\n    decay=99\n", 2, "decay 99 is out of range (0.05 to 10)" },
        { "instrument p flute\n", 1, "unknown instrument kind 'flute'" },
        { "instrument p voice vowel=y\n", 1, "vowel 'y' is not a vowel path" },
        { "instrument k kick\npattern a\n  k | x..z |\nsection s a", 3, "'z' in bar 1 of drum 'k'" },
        { "instrument p pluck\npattern a\n  p | c4:1 |\nsection s a missing", 4, "plays pattern 'missing', which is not defined" },
        { "tempo 120\ntempo 90\n", 2, "'tempo' is set twice (first on line 1)" },
        { "tempo fast\n", 1, "tempo (beats a minute) wants a number, not 'fast'" },
        { "instrument p pluck\npattern a\n  p | c4:1 |\n", 0, "there is no 'section' line" },
        { "instrument p pluck\npattern a\n  p | c4:1 |\nsection s a\nwobble on", 5, "unknown statement 'wobble'" },
        { "  p | c4:1 |\n", 1, "unknown instrument 'p'" },
        { "instrument p pluck\npattern a\n  p | r:2 c4:2~ |\nsection s a", 3, "a tie (~) in 'p' of pattern 'a' leads nowhere" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void A_mistake_is_refused_with_the_file_the_line_and_what_is_wrong(string score, int line, string reason)
    {
        // Parsing alone has to throw, so a mistake is caught before any sound is rendered.
        var e = Assert.Throws<SoundSourceException>(() => Parse(score));
        Assert.Equal("test.score", e.File);
        Assert.Equal(line, e.Line);
        // A fragment is enough here, which leaves the wording around it free to change.
        Assert.Contains(reason, e.Reason);
        Assert.StartsWith(line > 0 ? $"test.score:{line}: " : "test.score: ", e.Message);
    }

    [Fact]
    public void The_builder_entry_point_names_the_source_file_it_was_given()
    {
        // The random name keeps test runs that share the temp folder from touching each other's
        // file.
        string file = Path.Combine(Path.GetTempPath(), $"seventails-bad-{Guid.NewGuid():N}.score");
        File.WriteAllText(file, "tempo 120\ninstrument p pluck\npattern a\n  p | c4 |\nsection s a\n");
        try
        {
            // The message has to start with the full path as it was passed in, not just the file
            // name.
            var e = Assert.Throws<SoundSourceException>(() => SoundBuilder.RenderWav(file));
            Assert.StartsWith(file + ":4: bar 1 of 'p' holds 1 beats", e.Message);
            // Nothing was written under this name: an unreadable source must surface as the same
            // exception type as a faulty one.
            var missing = Assert.Throws<SoundSourceException>(() => SoundBuilder.RenderWav(file + ".gone"));
            Assert.Contains("cannot be read", missing.Message);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
