/*
 * Plays generated tones through the MonoGame audio device and measures what OpenAL really wrote,
 * instead of trusting the device's own state. Most tests open a captured device, start a voice,
 * and use Listen to take the peak level over a stretch of the output. Since sound reaches the
 * capture with a delay, the tests wait between an action and its measurement. They also leave the
 * output silent at their end, because the capture is shared through WaveCapture. The last test
 * runs a child process instead, so that OpenAL starts there without a usable driver.
 */
using System.Diagnostics;
using Microsoft.Xna.Framework.Audio;
using SevenTails.Desktop.Audio;
using SevenTails.Engine;
using Xunit;

namespace SevenTails.Desktop.Tests;

/// <summary>
/// The MonoGame audio device, heard through OpenAL's WAV writer (see <see cref="WaveCapture"/>), and
/// the silent fallback of a machine without sound.
/// </summary>
public class AudioDeviceTests
{
    /// <summary>Long enough for OpenAL to mix and write what was played.</summary>
    const int SettleMs = 200;

    /// <summary>
    /// Makes a 440 Hz sine as 16-bit mono PCM. For 0.1 s at 22050 Hz that is 2205 samples in 4410
    /// bytes; the peak is about half of full scale by default, well above the 0.1 the tests listen
    /// for.
    /// </summary>
    static AudioClip Tone(string name, double seconds, int sampleRate = 22050, double amplitude = 0.5)
    {
        int n = (int)(seconds * sampleRate);
        var pcm = new byte[n * 2];
        for (int i = 0; i < n; i++)
        {
            short s = (short)(Math.Sin(i * 2 * Math.PI * 440 / sampleRate) * amplitude * short.MaxValue);
            // Low byte first, as 16-bit PCM requires: 0x1234 is stored as 0x34, 0x12.
            pcm[2 * i] = (byte)s;
            pcm[2 * i + 1] = (byte)(s >> 8);
        }
        return new AudioClip(name, pcm, 1, sampleRate);
    }

    sealed class Heard
    {
        public readonly GameLog Log = new(null, toConsole: false);
        public readonly LogCapture Captured;
        public IAudioDevice Device = null!;
        /// <summary>
        /// The capture is attached before a device exists, so messages logged while the device is
        /// being created are kept too.
        /// </summary>
        public Heard() => Captured = new LogCapture(Log);
        public List<string> Lines => Captured.Lines.Select(l => l.Message).ToList();
    }

    /// <summary>
    /// Skips the test, rather than failing it, when the output cannot be captured or the device
    /// fell back to silence. A caller that gets a result therefore has a device that really plays.
    /// </summary>
    static Heard OpenCapturedDevice()
    {
        Skip.If(WaveCapture.Unavailable is not null, $"no sound capture: {WaveCapture.Unavailable}");
        var heard = new Heard();
        heard.Device = MonoGameAudioDevice.Create(heard.Log);
        Skip.If(heard.Device.IsSilent, "OpenAL could not open its WAV writer: " + string.Join("; ", heard.Lines));
        return heard;
    }

    /// <summary>The loudest sample OpenAL wrote while <paramref name="during"/> ran and settled.</summary>
    static float Listen(Action during, int ms = SettleMs)
    {
        // Marks the capture before and after, so sound written earlier does not count. The sleep
        // comes before the second mark because OpenAL mixes behind the calls; without it the end
        // of the sound could be missed.
        long from = WaveCapture.Mark();
        during();
        Thread.Sleep(ms);
        return WaveCapture.Peak(from, WaveCapture.Mark());
    }

    /// <summary>
    /// Polls every 10 ms and fails after 10 seconds, so a voice that never ends cannot hang the
    /// run.
    /// </summary>
    static void WaitUntil(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), $"gave up waiting: {what}");
            Thread.Sleep(10);
        }
    }

    [SkippableFact]
    public void A_played_clip_reaches_the_output_and_ends()
    {
        var heard = OpenCapturedDevice();
        var clip = Tone("tone", 0.3);
        using var voice = heard.Device.CreateVoice();

        // A baseline: without it, leftover sound from elsewhere could pass for the clip.
        Assert.True(Listen(() => { }) < 0.01f, "the output is not silent before anything plays");
        float peak = Listen(() =>
        {
            voice.Play(clip, loop: false, volume: 1);
            Assert.True(voice.IsPlaying);
            WaitUntil(() => !voice.IsPlaying, "the clip to end");
        });
        Assert.True(peak > 0.1f, $"the played clip is not in the output (peak {peak:0.000})");
        Assert.IsType<SoundEffect>(clip.DeviceData);
        // The first play leaves a SoundEffect on the clip. The check after the one-shot requires
        // the same object, so the sound data is converted once and shared by voices and one-shots.
        var decoded = clip.DeviceData;

        float oneShot = Listen(() => heard.Device.PlayOneShot(clip, 1), 500);
        Assert.True(oneShot > 0.1f, $"the one-shot sound is not in the output (peak {oneShot:0.000})");
        Assert.Same(decoded, clip.DeviceData);
        Assert.Empty(heard.Lines);
    }

    [SkippableFact]
    public void A_looped_voice_plays_at_its_volume_until_stopped()
    {
        var heard = OpenCapturedDevice();
        var clip = Tone("loop", 0.1);
        using var voice = heard.Device.CreateVoice();

        voice.Play(clip, loop: true, volume: 1);
        // 400 ms is four lengths of the 0.1 s clip, so a voice that did not loop would have ended
        // by now.
        float loud = Listen(() => { }, 400);
        Assert.True(voice.IsPlaying, "a looped clip stopped after its length");
        voice.SetVolume(0.25f);
        // Lets the louder sound already on its way pass before measuring, or it would set the peak
        // of the quiet stretch.
        Thread.Sleep(SettleMs);
        float quiet = Listen(() => { }, 400);
        Assert.True(loud > 0.1f, $"the loop is not heard (peak {loud:0.000})");
        // Compares the two peaks, so the result does not depend on the overall output level. A
        // volume of 0.25 should give a ratio near 0.25, with 0.1 of tolerance either way.
        Assert.InRange(quiet / loud, 0.15f, 0.35f);

        voice.Stop();
        Assert.False(voice.IsPlaying);
        Thread.Sleep(SettleMs);
        Assert.True(Listen(() => { }) < 0.01f, "the loop is still heard after it was stopped");
    }

    [SkippableFact]
    public void Paused_music_holds_where_it_was_counts_as_playing_and_goes_on_from_there()
    {
        var heard = OpenCapturedDevice();
        var device = (MonoGameAudioDevice)heard.Device;
        using var music = device.CreateVoice();
        music.Play(Tone("music", 1.2), loop: false, volume: 1);
        Thread.Sleep(400);

        device.SetPaused(true); // minimised
        Thread.Sleep(SettleMs);
        float held = Listen(() => { }, 1500); // longer than what was left of the clip
        Assert.True(held < 0.01f, $"heard while paused (peak {held:0.000})");
        Assert.True(music.IsPlaying, "a held voice must not look stopped: the music would be started again from the top");

        // The watch starts just before resuming, so it times only the rest of the clip. A restart
        // from the top would take about 1.2 s and exceed the upper bound below.
        var resumed = Stopwatch.StartNew();
        device.SetPaused(false);
        Assert.True(Listen(() => { }, 300) > 0.1f, "not heard again after the pause");
        WaitUntil(() => !music.IsPlaying, "the clip's end");
        // What was left (about 0.8 s) is played, not the whole clip again, and nothing was lost to the pause.
        Assert.InRange(resumed.Elapsed.TotalSeconds, 0.5, 1.1);
        Thread.Sleep(SettleMs);
        Assert.True(Listen(() => { }) < 0.01f, "still heard after its end"); // and the next test starts in silence
    }

    [SkippableFact]
    public void A_clip_the_device_cannot_play_is_reported_once_and_stays_quiet()
    {
        var heard = OpenCapturedDevice();
        // MonoGame plays 8 to 48 kHz.
        var clip = Tone("too-slow", 0.2, sampleRate: 4000);
        using var voice = heard.Device.CreateVoice();

        voice.Play(clip, loop: false, volume: 1);
        heard.Device.PlayOneShot(clip, 1);
        // The third attempt, after a voice and a one-shot: the failure is remembered across both
        // ways of playing, so just one line is logged.
        voice.Play(clip, loop: true, volume: 1);

        Assert.False(voice.IsPlaying);
        var line = Assert.Single(heard.Lines);
        Assert.Contains("too-slow", line);
    }

    [SkippableFact]
    public void Without_a_sound_device_the_game_goes_on_silently()
    {
        // The test assembly itself is started through "dotnet exec", with an argument that selects
        // the audio probe. A separate process is needed because the driver setting must be in
        // place before OpenAL loads.
        string assembly = typeof(ProbeProgram).Assembly.Location;
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(assembly);
        start.ArgumentList.Add(ProbeProgram.AudioDeviceProbe);
        // A driver that does not exist: OpenAL finds no device, as on a machine without a sound card.
        start.Environment["ALSOFT_DRIVERS"] = "no-such-driver";
        // The child inherits this process's environment, and a configuration file named there
        // could affect which output OpenAL picks.
        start.Environment.Remove("ALSOFT_CONF");
        using var probe = Process.Start(start)!;
        // Both streams are drained at the same time; if stderr were left unread, a full pipe could
        // block the probe while this side waits for stdout.
        var stderr = probe.StandardError.ReadToEndAsync();
        string output = probe.StandardOutput.ReadToEnd();
        Assert.True(probe.WaitForExit(60_000), "the probe did not finish");
        Assert.True(probe.ExitCode == 0, $"the probe failed ({probe.ExitCode}): {output}{stderr.Result}");

        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Lines are compared whole after trimming, so the probe must print exactly this device
        // name and state.
        Assert.Contains($"device {nameof(SilentAudioDevice)} silent=True", lines);
        var logged = Assert.Single(lines, l => l.StartsWith("log ", StringComparison.Ordinal));
        Assert.Contains("no sound device", logged);
        Assert.Contains(nameof(NoAudioHardwareException), logged);
    }
}
