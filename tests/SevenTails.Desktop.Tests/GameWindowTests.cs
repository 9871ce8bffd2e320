using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Xunit;

namespace SevenTails.Desktop.Tests;

/// <summary>
/// The real game in its own window, in a child process (MonoGame opens one window per process), heard
/// through OpenAL's WAV writer: the logo is silent, the music starts with the title screen.
/// </summary>
public class GameWindowTests
{
    [SkippableFact]
    public void The_game_opens_its_window_reaches_the_title_screen_and_the_music_is_heard()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display: run the tests under xvfb-run to open the game's window");
        string dir = Path.Combine(Path.GetTempPath(), "seventails-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string wav = Path.Combine(dir, "heard.wav"), conf = Path.Combine(dir, "alsoft.conf"), script = Path.Combine(dir, "s.script");
            File.WriteAllText(conf, $"[general]\ndrivers=wave\n[wave]\nfile={wav}\n");
            File.WriteAllText(script, $"waitfor MainWin/Mask 30\nwait 2\nshot {Path.Combine(dir, "title.png")}\nquit\n");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "SevenTails.dll"), "--size", "540x960", "--network", "online", "--data-dir", Path.Combine(dir, "data"), "--script", script })
                psi.ArgumentList.Add(a);
            psi.Environment["ALSOFT_DRIVERS"] = "wave";
            psi.Environment["ALSOFT_CONF"] = conf;
            using var game = Process.Start(psi)!;
            var output = game.StandardOutput.ReadToEndAsync();
            var errors = game.StandardError.ReadToEndAsync();
            Assert.True(game.WaitForExit(90_000), "the game did not finish its script");
            Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{output.Result}\n{errors.Result}");
            Assert.True(new FileInfo(Path.Combine(dir, "title.png")).Length > 10_000, "no screenshot of the title screen");

            Skip.IfNot(File.Exists(wav), "OpenAL did not write its WAV file: " + errors.Result);
            var (rate, samples) = ReadFloatWav(wav);
            float Peak(double from, double to)
            {
                float peak = 0;
                for (long i = (long)(from * rate) * 2; i < Math.Min(samples.Length, (long)(to * rate) * 2); i++) peak = Math.Max(peak, Math.Abs(samples[i]));
                return peak;
            }
            // The file runs in real time from the sound device's opening, which begins once the
            // window's first frame is up; the logo's three seconds count from the program's start.
            // The game says when the opening began: the file's start lies no earlier than that. So:
            // silence until at least the logo's length after the program's start, then the music.
            var opened = Regex.Match(File.ReadAllText(Path.Combine(dir, "data", "logs", "game.log")), @"audio: sound device open; its opening began ([0-9.]+) s after the program's start");
            Assert.True(opened.Success, "the game's log does not say when the sound device began opening");
            double openedAt = double.Parse(opened.Groups[1].Value, CultureInfo.InvariantCulture);
            Assert.True(Peak(0, 2.5 - openedAt) < 0.001f, $"sound during the logo (the device began opening {openedAt:0.00} s after the start)");
            long onset = Array.FindIndex(samples, v => Math.Abs(v) > 0.02f);
            Assert.True(onset >= 0, "no music once the title screen is up");
            double inFile = onset / 2.0 / rate, at = openedAt + inFile;
            Assert.True(at >= 2.5, $"sound at {at:0.00} s after the program's start, during the logo");
            Assert.True(Peak(inFile, inFile + 1) > 0.02f, "the music does not go on after it starts");
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    /// <summary>The stereo samples of OpenAL's WAV file (32-bit float, or 16-bit PCM), and its rate.</summary>
    static (int Rate, float[] Samples) ReadFloatWav(string file)
    {
        var b = File.ReadAllBytes(file);
        int pos = 12, rate = 0, bits = 0, channels = 0;
        while (pos + 8 <= b.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(b, pos, 4);
            int size = BitConverter.ToInt32(b, pos + 4);
            if (id == "fmt ") { channels = BitConverter.ToInt16(b, pos + 10); rate = BitConverter.ToInt32(b, pos + 12); bits = BitConverter.ToInt16(b, pos + 22); }
            if (id == "data")
            {
                // OpenAL may leave the size at zero while the file is still open; take what is there.
                int length = size > 0 && pos + 8 + size <= b.Length ? size : b.Length - pos - 8;
                int count = length / (bits / 8);
                var s = new float[count];
                for (int i = 0; i < count; i++)
                    s[i] = bits == 32 ? BitConverter.ToSingle(b, pos + 8 + i * 4) : BitConverter.ToInt16(b, pos + 8 + i * 2) / 32768f;
                Assert.Equal(2, channels);
                return (rate, s);
            }
            pos += 8 + size;
        }
        throw new InvalidDataException($"{file}: no data chunk");
    }
}
