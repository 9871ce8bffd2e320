using System.Diagnostics;

namespace SevenTails.Engine;

/// <summary>
/// A kind of work a frame's time is told apart by when a frame runs long. The engine names its own
/// (<see cref="FrameCosts.Settings"/>); the layers above name theirs with <see cref="FrameCosts.Kind"/>.
/// </summary>
public readonly record struct FrameCost
{
    internal FrameCost(int index) => Index = index;

    /// <summary>Where the kind's figures stand in what <see cref="FrameCosts.Take"/> writes.</summary>
    public int Index { get; }

    /// <summary>What the long-frame account calls it ("settings written").</summary>
    public string Name => FrameCosts.NameOf(Index);
}

/// <summary>
/// Where the time of the frame being run goes, by kind of work: cheap enough to stay on in every
/// build (two clock reads a measured piece), and kept per thread so that games run side by side in
/// tests do not mix their figures. Nested measures of one kind count once, the outermost.
/// The host takes the figures at the end of each frame (<see cref="Take"/>) and says where a long
/// frame's time went, kind by kind in the order the kinds were named.
/// </summary>
public static class FrameCosts
{
    /// <summary>How many kinds there can be: the figures are kept in arrays of this length, made once a thread.</summary>
    public const int MaxKinds = 16;

    static readonly Lock Gate = new();
    static readonly string[] Names = new string[MaxKinds];
    static int _count;

    /// <summary>Stored settings written to disk.</summary>
    public static readonly FrameCost Settings = Kind("settings written");

    /// <summary>
    /// The kind of work called <paramref name="name"/> in the long-frame account, named the first time
    /// it is asked for; the same name gives the same kind.
    /// </summary>
    public static FrameCost Kind(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        lock (Gate)
        {
            for (int i = 0; i < _count; i++)
                if (Names[i] == name) return new FrameCost(i);
            if (_count == MaxKinds) throw new InvalidOperationException($"frame costs: no room for a kind '{name}' (there are {MaxKinds} already)");
            int index = _count;
            Names[index] = name;
            // The name is in before the count says so: a reader on another thread sees it whole.
            Volatile.Write(ref _count, index + 1);
            return new FrameCost(index);
        }
    }

    /// <summary>How many kinds are named so far; their figures are the first this many of <see cref="Take"/>'s.</summary>
    public static int KindCount => Volatile.Read(ref _count);

    /// <summary>The name of the kind at <paramref name="index"/>.</summary>
    public static string NameOf(int index) =>
        (uint)index < (uint)KindCount ? Names[index] : throw new ArgumentOutOfRangeException(nameof(index));

    [ThreadStatic] static long[]? _ticks;
    [ThreadStatic] static int[]? _counts;
    [ThreadStatic] static int[]? _depth;

    /// <summary>Measures the work until the returned scope is disposed.</summary>
    public static Scope Measure(FrameCost kind)
    {
        var depth = _depth ??= new int[MaxKinds];
        return new Scope(kind, depth[kind.Index]++ == 0 ? Stopwatch.GetTimestamp() : 0);
    }

    public readonly struct Scope : IDisposable
    {
        readonly FrameCost _kind;
        readonly long _start;

        internal Scope(FrameCost kind, long start)
        {
            _kind = kind;
            _start = start;
        }

        public void Dispose()
        {
            int k = _kind.Index;
            if (--_depth![k] != 0 || _start == 0) return;
            (_ticks ??= new long[MaxKinds])[k] += Stopwatch.GetTimestamp() - _start;
            (_counts ??= new int[MaxKinds])[k]++;
        }
    }

    /// <summary>Milliseconds and pieces of each kind since the last take, written into the spans by the kinds' indexes; resets them.</summary>
    public static void Take(Span<double> milliseconds, Span<int> pieces)
    {
        var ticks = _ticks ??= new long[MaxKinds];
        var counts = _counts ??= new int[MaxKinds];
        for (int k = 0; k < MaxKinds; k++)
        {
            if (k < milliseconds.Length) milliseconds[k] = ticks[k] * 1000.0 / Stopwatch.Frequency;
            if (k < pieces.Length) pieces[k] = counts[k];
            ticks[k] = 0;
            counts[k] = 0;
        }
    }
}
