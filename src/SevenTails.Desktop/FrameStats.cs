using System.Diagnostics;
using System.Globalization;
using System.Text;
using SevenTails.Engine;

namespace SevenTails.Desktop;

/// <summary>
/// Each frame's cost from the start of its update to the end of its present, in parts: the update
/// (the game's frame), the sound, building the draw list, sending it to the device and the present,
/// with the kinds of work the engine tells apart (<see cref="FrameCosts"/>) and the collections the
/// garbage collector ran during the frame. A frame over <see cref="LongFrameMs"/> says where its time
/// went, in the log.
///
/// With --frame-stats FILE the benchmarks' figures are kept as well: every frame's cost, the screen
/// it showed, its parts (update with the sound, draw list, send, present) and what it drew (quads,
/// pixels drawn again, pixels its quads covered there), the process's CPU time and working set every half second and whether the window was hidden then
/// (with what the game holds at that moment: the managed heap, the atlas and glyph pages on the card,
/// malloc's large blocks and its heap in use), at exit
/// the peak working set, and each long frame's parts. Times are seconds on the clock's own count;
/// clock_start says how long after the process started it began. Frames are kept in a list sized up
/// front, so recording costs a frame nothing.
/// </summary>
public sealed class FrameStats
{
    public const double LongFrameMs = 50;

    /// <summary>The parts of a frame, in the order they run.</summary>
    public enum Part { Update, Sound, DrawList, Send, Present }
    const int Parts = (int)Part.Present + 1;

    readonly record struct Frame(double Start, double WorkMs, string Screen, double UpdateMs, double DrawListMs, double SendMs, double PresentMs, int Quads, long Changed, long Filled);
    readonly record struct Cpu(double At, double CpuSeconds, bool Hidden, long WorkingSet);
    readonly record struct Memory(double At, long GcHeap, long GcCommitted, long Pages, long Glyphs, long NativeLarge, long NativeHeap);

    readonly string? _file;
    readonly List<Frame> _frames;
    readonly List<Cpu> _cpu;
    readonly List<Memory> _memory;
    readonly List<string> _long = new();
    readonly Stopwatch _clock = Stopwatch.StartNew();
    readonly Process? _self;
    readonly double[] _parts = new double[Parts];
    readonly double[] _costMs = new double[FrameCosts.MaxKinds];
    readonly int[] _costPieces = new int[FrameCosts.MaxKinds];
    readonly int[] _gcAtStart = new int[3];
    double _frameStart, _partStart, _nextCpu;
    long _frameIndex;
    int _quads;
    long _changed, _filled;

    /// <summary>Seconds from the process's start to this clock's start.</summary>
    readonly double _processAge;

    /// <param name="file">Where the benchmarks' figures are written at exit; null keeps none.</param>
    public FrameStats(string? file)
    {
        _file = file;
        _frames = new(file is null ? 0 : 1 << 16);
        _cpu = new(file is null ? 0 : 1024);
        _memory = new(file is null ? 0 : 1024);
        if (file is null) return;
        _self = Process.GetCurrentProcess();
        _processAge = (DateTime.Now - _self.StartTime).TotalSeconds;
    }

    /// <summary>Where a long frame's account goes (the game's log, once it exists).</summary>
    public Action<string>? Report { get; set; }

    public double Now => _clock.Elapsed.TotalSeconds;

    /// <summary>Bytes of the atlas pages and of the glyph pages on the graphics device, for the memory figures.</summary>
    public Func<(long Pages, long Glyphs)>? TextureBytes { get; set; }

    public void FrameStarted()
    {
        _frameStart = _partStart = Now;
        Array.Clear(_parts);
        _quads = 0;
        _changed = _filled = 0;
        for (int g = 0; g < 3; g++) _gcAtStart[g] = GC.CollectionCount(g);
        // Work between two frames (the window's events) is not the frame's.
        FrameCosts.Take(_costMs, _costPieces);
    }

    /// <summary>Ends a part of the frame: the time since the last part ended (or the frame started) is its.</summary>
    public void PartEnded(Part part)
    {
        double now = Now;
        _parts[(int)part] += (now - _partStart) * 1000;
        _partStart = now;
    }

    /// <summary>What the frame drew: its quads, the pixels it drew again (the changed area) and the pixels its quads covered there.</summary>
    public void Drawn(int quads, long changedPixels, long filledPixels)
    {
        _quads = quads;
        _changed = changedPixels;
        _filled = filledPixels;
    }

    public void FrameEnded(string screen, bool hidden)
    {
        double now = Now;
        double ms = (now - _frameStart) * 1000;
        _frameIndex++;
        FrameCosts.Take(_costMs, _costPieces);
        // The first frame is the window's own start, counted apart.
        if (ms > LongFrameMs && _frameIndex > 1)
        {
            string account = Account(ms, screen);
            Report?.Invoke(account);
            if (_file is not null) _long.Add(string.Format(CultureInfo.InvariantCulture, "long,{0:0.0000},{1}", _frameStart, account));
        }
        if (_file is null) return;
        _frames.Add(new Frame(_frameStart, ms, screen, _parts[(int)Part.Update] + _parts[(int)Part.Sound], _parts[(int)Part.DrawList],
            _parts[(int)Part.Send], _parts[(int)Part.Present], _quads, _changed, _filled));
        if (now < _nextCpu) return;
        _nextCpu = now + 0.5;
        _self!.Refresh();
        _cpu.Add(new Cpu(now, _self.TotalProcessorTime.TotalSeconds, hidden, _self.WorkingSet64));
        var gc = GC.GetGCMemoryInfo();
        var (pages, glyphs) = TextureBytes?.Invoke() ?? (0, 0);
        var (large, heap) = NativeHeap.InUse();
        _memory.Add(new Memory(now, GC.GetTotalMemory(false), gc.TotalCommittedBytes, pages, glyphs, large, heap));
    }

    /// <summary>"frame 2817: 83.1 ms on MainWin: update 61.0, sound 0.2, draw list 12.0, send 6.1, present 3.8; of which layouts 55.2 x3, glyphs 10.4 x96; collections gen0 1 gen1 0 gen2 0".</summary>
    string Account(double ms, string screen)
    {
        var inv = CultureInfo.InvariantCulture;
        var s = new StringBuilder();
        s.Append(inv, $"frame {_frameIndex}: {ms:0.0} ms on {screen}:");
        double parted = 0;
        for (int p = 0; p < Parts; p++)
        {
            parted += _parts[p];
            s.Append(inv, $"{(p == 0 ? " " : ", ")}{PartName((Part)p)} {_parts[p]:0.0}");
        }
        if (ms - parted > 0.5) s.Append(inv, $", between {ms - parted:0.0}");
        bool first = true;
        for (int k = 0; k < FrameCosts.KindCount; k++)
        {
            if (_costPieces[k] == 0) continue;
            s.Append(first ? "; of which " : ", ");
            first = false;
            s.Append(inv, $"{FrameCosts.NameOf(k)} {_costMs[k]:0.0} x{_costPieces[k]}");
        }
        s.Append("; collections");
        for (int g = 0; g < 3; g++) s.Append(inv, $" gen{g} {GC.CollectionCount(g) - _gcAtStart[g]}");
        return s.ToString();
    }

    static string PartName(Part p) => p switch
    {
        Part.Update => "update",
        Part.Sound => "sound",
        Part.DrawList => "draw list",
        Part.Send => "send",
        _ => "present",
    };

    public void Write(int displayRate)
    {
        if (_file is null || _self is null) return;
        _self.Refresh();
        var inv = CultureInfo.InvariantCulture;
        using var w = new StreamWriter(_file);
        w.WriteLine(string.Format(inv, "peak_working_set,{0}", _self.PeakWorkingSet64));
        w.WriteLine(string.Format(inv, "display_rate,{0}", displayRate));
        w.WriteLine(string.Format(inv, "clock_start,{0:0.0000}", _processAge));
        foreach (var c in _cpu) w.WriteLine(string.Format(inv, "cpu,{0:0.000},{1:0.0000},{2},{3}", c.At, c.CpuSeconds, c.Hidden ? 1 : 0, c.WorkingSet));
        foreach (var m in _memory) w.WriteLine(string.Format(inv, "memory,{0:0.000},{1},{2},{3},{4},{5},{6}", m.At, m.GcHeap, m.GcCommitted, m.Pages, m.Glyphs, m.NativeLarge, m.NativeHeap));
        foreach (var f in _frames)
            w.WriteLine(string.Format(inv, "frame,{0:0.0000},{1:0.000},{2},{3:0.000},{4:0.000},{5:0.000},{6:0.000},{7},{8},{9}",
                f.Start, f.WorkMs, f.Screen, f.UpdateMs, f.DrawListMs, f.SendMs, f.PresentMs, f.Quads, f.Changed, f.Filled));
        foreach (var l in _long) w.WriteLine(l);
    }
}
