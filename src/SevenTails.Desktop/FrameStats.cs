using System.Diagnostics;
using System.Globalization;

namespace SevenTails.Desktop;

/// <summary>
/// What the benchmarks read of a run in the window (--frame-stats FILE): each frame's cost from the
/// start of its update to the end of its present, with the screen it showed; the process's CPU time
/// and working set every half second, and whether the window was hidden then; at exit, the peak working set. Times
/// are seconds on the clock's own count; clock_start says how long after the process started it began.
/// Frames are kept in a list sized up front, so recording costs a frame nothing.
/// </summary>
public sealed class FrameStats(string file)
{
    readonly record struct Frame(double Start, double WorkMs, string Screen);
    readonly record struct Cpu(double At, double CpuSeconds, bool Hidden, long WorkingSet);

    readonly List<Frame> _frames = new(1 << 16);
    readonly List<Cpu> _cpu = new(1024);
    readonly Stopwatch _clock = Stopwatch.StartNew();
    readonly Process _self = Process.GetCurrentProcess();
    double _frameStart, _nextCpu;

    /// <summary>Seconds from the process's start to this clock's start.</summary>
    readonly double _processAge = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;

    public double Now => _clock.Elapsed.TotalSeconds;

    public void FrameStarted() => _frameStart = Now;

    public void FrameEnded(string screen, bool hidden)
    {
        double now = Now;
        _frames.Add(new Frame(_frameStart, (now - _frameStart) * 1000, screen));
        if (now < _nextCpu) return;
        _nextCpu = now + 0.5;
        _self.Refresh();
        _cpu.Add(new Cpu(now, _self.TotalProcessorTime.TotalSeconds, hidden, _self.WorkingSet64));
    }

    public void Write(int displayRate)
    {
        _self.Refresh();
        var inv = CultureInfo.InvariantCulture;
        using var w = new StreamWriter(file);
        w.WriteLine(string.Format(inv, "peak_working_set,{0}", _self.PeakWorkingSet64));
        w.WriteLine(string.Format(inv, "display_rate,{0}", displayRate));
        w.WriteLine(string.Format(inv, "clock_start,{0:0.0000}", _processAge));
        foreach (var c in _cpu) w.WriteLine(string.Format(inv, "cpu,{0:0.000},{1:0.0000},{2},{3}", c.At, c.CpuSeconds, c.Hidden ? 1 : 0, c.WorkingSet));
        foreach (var f in _frames) w.WriteLine(string.Format(inv, "frame,{0:0.0000},{1:0.000},{2}", f.Start, f.WorkMs, f.Screen));
    }
}
