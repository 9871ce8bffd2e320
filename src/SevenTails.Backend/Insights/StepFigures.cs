using SevenTails.Backend.Events;

namespace SevenTails.Backend.Insights;

/// <summary>What players did at one step of one level.</summary>
public sealed record StepFigures(
    int Level, int Step, int Reached, int Solved, double FirstTapShare, double MeanWrongTaps,
    double HintRate, double VideoRate, double QuitRate, double? MedianSeconds);

/// <summary>A wrong tap's place in the design space.</summary>
public readonly record struct TapPoint(float X, float Y);

/// <summary>
/// The figures of the insights page, made from the stored events in one pass. Rates are shares of
/// the players (devices) who reached the step; first-tap share, mean wrong taps and median seconds
/// are over the step's solves.
/// </summary>
public sealed class InsightsFigures
{
    sealed class Tally
    {
        public readonly HashSet<string> Reached = [], Solved = [], Hinted = [], Video = [], Quit = [];
        public readonly List<double> Seconds = [];
        public long Solves, FirstTap, Wrong;
    }

    readonly SortedDictionary<(int Level, int Step), Tally> _steps = new();
    readonly SortedDictionary<int, List<TapPoint>> _wrongTaps = new();

    public long Events { get; private set; }

    public static async Task<InsightsFigures> From(IAsyncEnumerable<PlayEvent> events, CancellationToken cancel)
    {
        var figures = new InsightsFigures();
        await foreach (var e in events.WithCancellation(cancel)) figures.Add(e);
        return figures;
    }

    public void Add(PlayEvent e)
    {
        Events++;
        if (!_steps.TryGetValue((e.Level, e.Step), out var t)) _steps[(e.Level, e.Step)] = t = new Tally();
        t.Reached.Add(e.Device);
        switch (e.Kind)
        {
            case EventKinds.StepSolved:
                t.Solved.Add(e.Device);
                t.Solves++;
                if (e.Wrong == 0) t.FirstTap++;
                t.Wrong += e.Wrong ?? 0;
                if (e.Seconds is double s) t.Seconds.Add(s);
                break;
            case EventKinds.Hint:
                t.Hinted.Add(e.Device);
                if (e.Via == "video") t.Video.Add(e.Device);
                break;
            case EventKinds.LevelLeft:
                t.Quit.Add(e.Device);
                break;
            case EventKinds.Tap when e.Right == false && e.X is float x && e.Y is float y:
                if (!_wrongTaps.TryGetValue(e.Level, out var taps)) _wrongTaps[e.Level] = taps = [];
                taps.Add(new TapPoint(x, y));
                break;
        }
    }

    public IEnumerable<StepFigures> Steps()
    {
        foreach (var ((level, step), t) in _steps)
        {
            double reached = t.Reached.Count;
            yield return new StepFigures(level, step, t.Reached.Count, t.Solved.Count,
                t.Solves == 0 ? 0 : (double)t.FirstTap / t.Solves,
                t.Solves == 0 ? 0 : (double)t.Wrong / t.Solves,
                t.Hinted.Count / reached, t.Video.Count / reached, t.Quit.Count / reached,
                Median(t.Seconds));
        }
    }

    /// <summary>Each level's wrong taps, by level.</summary>
    public IReadOnlyDictionary<int, List<TapPoint>> WrongTaps => _wrongTaps;

    static double? Median(List<double> values)
    {
        if (values.Count == 0) return null;
        values.Sort();
        int mid = values.Count / 2;
        return values.Count % 2 == 1 ? values[mid] : (values[mid - 1] + values[mid]) / 2;
    }
}
