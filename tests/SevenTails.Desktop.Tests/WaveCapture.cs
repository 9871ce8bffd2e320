using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace SevenTails.Desktop.Tests;

/// <summary>
/// Sends this test process's sound to a WAV file instead of a sound card, so that the audio tests
/// hear what was played on any machine, a server without a sound card included. OpenAL Soft writes
/// its mix to a file when told to by its environment, which it reads once, when MonoGame first
/// opens it; so the environment is set as this assembly loads, before any test runs. A caller who
/// already chose an OpenAL driver keeps it, and the tests that listen to the file are skipped.
/// </summary>
static class WaveCapture
{
    public static string? File { get; private set; }
    public static string? Unavailable { get; private set; } = "the sound capture was not set up";

#pragma warning disable CA2255 // The environment must be set before the first test touches OpenAL.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Setup()
    {
        if (Environment.GetEnvironmentVariable("ALSOFT_DRIVERS") is { Length: > 0 } drivers)
        {
            Unavailable = $"ALSOFT_DRIVERS is already set to '{drivers}'";
            return;
        }
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            Unavailable = "the sound capture sets OpenAL's environment through the C library, which is done on Linux and macOS only";
            return;
        }
        string folder = Path.Combine(Path.GetTempPath(), $"seventails-audio-{Environment.ProcessId}");
        Directory.CreateDirectory(folder);
        string conf = Path.Combine(folder, "alsoft.conf");
        string wav = Path.Combine(folder, "out.wav");
        System.IO.File.WriteAllText(conf, $"[general]\nsample-type=int16\n[wave]\nfile={wav}\n");
        // OpenAL reads the C library's environment, which Environment.SetEnvironmentVariable does not change.
        SetNative("ALSOFT_DRIVERS", "wave");
        SetNative("ALSOFT_CONF", conf);
        File = wav;
        Unavailable = null;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
    }

    static void SetNative(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value);
        setenv(name, value, 1);
    }

    [DllImport("libc", CharSet = CharSet.Ansi)]
    static extern int setenv(string name, string value, int overwrite);

    /// <summary>How far the file has been written.</summary>
    public static long Mark() => new FileInfo(File!).Length;

    /// <summary>
    /// The loudest sample written between two marks, 0 to 1. OpenAL fills in the header's sizes only
    /// when it closes the file, so the samples are taken to run to the end of the file.
    /// </summary>
    public static float Peak(long from, long to)
    {
        using var stream = new FileStream(File!, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var header = new byte[Math.Min(stream.Length, 128)];
        stream.ReadExactly(header);
        int dataStart = DataStart(header, out int bits);
        if (bits != 16) throw new InvalidDataException($"the capture holds {bits}-bit samples; 16 were asked for");
        from = Math.Max(from, dataStart);
        from += (from - dataStart) & 1;
        if (to <= from) return 0;
        var samples = new byte[to - from];
        stream.Position = from;
        stream.ReadExactly(samples);
        int peak = 0;
        for (int i = 0; i + 1 < samples.Length; i += 2)
            peak = Math.Max(peak, Math.Abs((int)BinaryPrimitives.ReadInt16LittleEndian(samples.AsSpan(i))));
        return peak / 32768f;
    }

    static int DataStart(ReadOnlySpan<byte> header, out int bits)
    {
        bits = 0;
        for (int pos = 12; pos + 8 <= header.Length;)
        {
            var id = header.Slice(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(header.Slice(pos + 4, 4));
            if (id.SequenceEqual("fmt "u8)) bits = BinaryPrimitives.ReadUInt16LittleEndian(header[(pos + 22)..]);
            if (id.SequenceEqual("data"u8)) return pos + 8;
            pos += 8 + size;
        }
        throw new InvalidDataException("the capture has no data chunk yet");
    }
}
