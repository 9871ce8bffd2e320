using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using SevenTails.Engine;
using SevenTails.Engine.Hosting;

namespace SevenTails.Soak;

/// <summary>
/// Kills a saving game over and over with the system's hardest kill (no chance to tidy up), at a
/// random moment, and after each kill checks that a fresh start reads everything the game had said
/// was stored: a counter and a record written together, never torn apart, never older than the
/// last value the game reported, nothing moved aside as damaged, and the data folder free again.
/// </summary>
static class KillSoak
{
    public const string SaverMode = "saver";

    /// <summary>The child: takes the data folder as the game does and stores as fast as it can, saying each stored counter.</summary>
    public static int Saver(string data)
    {
        var options = LaunchOptions.Parse(["--headless", "--data-dir", data]);
        var runtime = GameBoot.CreateRuntime(options, new HostDevices(new ManualClock(), null, null, null, new RecordingUrlOpener()), 640, 1136);
        runtime.Log.ToConsole = false;
        if (runtime.FolderInUse is not null)
        {
            Console.Out.WriteLine("in-use");
            return 3;
        }
        var settings = runtime.Settings;
        long counter = settings.GetInt("counter", 0);
        var stdout = Console.Out;
        while (true)
        {
            counter++;
            int levels = (int)(counter % 13);
            settings.SetString("levelSchedule", levels == 0 ? "0" : "{\"isFinish\":[" + string.Join(",", Enumerable.Repeat("true", levels)) + "]}");
            settings.SetInt("counter", (int)counter); // stored last: once it is there, the record before it is too
            stdout.WriteLine(counter.ToString(CultureInfo.InvariantCulture));
            stdout.Flush();
        }
    }

    public static int Run(int kills, TextWriter output)
    {
        string data = Path.Combine(Path.GetTempPath(), "seventails-kill-" + Guid.NewGuid().ToString("N"));
        var random = new Random(1);
        var problems = new List<string>();
        long lastCounter = 0, saves = 0;
        double savingSeconds = 0;
        var started = Stopwatch.StartNew();
        int done = 0;
        try
        {
            for (; done < kills && problems.Count < 10; done++)
            {
                var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
                psi.ArgumentList.Add(typeof(KillSoak).Assembly.Location);
                psi.ArgumentList.Add(SaverMode);
                psi.ArgumentList.Add(data);
                using var child = Process.Start(psi)!;
                long reported = lastCounter, firstSeen = -1;
                bool inUse = false;
                var reader = Task.Run(() =>
                {
                    string? line;
                    while ((line = child.StandardOutput.ReadLine()) is not null)
                    {
                        if (line == "in-use") { inUse = true; continue; }
                        if (long.TryParse(line, CultureInfo.InvariantCulture, out long v))
                        {
                            if (firstSeen < 0) firstSeen = v;
                            Interlocked.Exchange(ref reported, v);
                        }
                    }
                });
                // Wait until it is saving, then kill it a random moment later.
                var wait = Stopwatch.StartNew();
                while (Interlocked.Read(ref reported) == lastCounter && !child.HasExited && wait.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(5);
                var saving = Stopwatch.StartNew();
                Thread.Sleep(random.Next(20, 700));
                child.Kill();
                savingSeconds += saving.Elapsed.TotalSeconds;
                child.WaitForExit();
                reader.Wait();
                if (inUse) { problems.Add($"kill {done + 1}: the data folder was still taken after the last game was killed"); continue; }
                if (firstSeen < 0) { problems.Add($"kill {done + 1}: the game never saved"); continue; }
                if (firstSeen != lastCounter + 1) problems.Add($"kill {done + 1}: started from {firstSeen - 1}, but {lastCounter} had been stored");

                long confirmed = Interlocked.Read(ref reported);
                var (stored, fault) = ReadBack(data);
                if (fault is not null) problems.Add($"kill {done + 1}: {fault}");
                else if (stored < confirmed || stored > confirmed + 1) problems.Add($"kill {done + 1}: the file holds {stored}, the game had said {confirmed}");
                saves += stored - lastCounter;
                lastCounter = stored;
            }
            var damaged = Directory.GetFiles(data, SettingsStore.FileName + ".damaged-*");
            if (damaged.Length > 0) problems.Add($"{damaged.Length} settings files were set aside as damaged");
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
        double seconds = started.Elapsed.TotalSeconds;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"kill soak: {done} kills in {seconds:0} s, {saves} saves ({saves / Math.Max(savingSeconds, 1e-3):0} a second while saving), last stored counter {lastCounter}"));
        foreach (var p in problems) output.WriteLine("PROBLEM " + p);
        output.WriteLine(problems.Count == 0 ? "kill soak: passed, nothing lost or corrupted" : $"kill soak: {problems.Count} problems");
        return problems.Count == 0 ? 0 : 1;
    }

    /// <summary>What a fresh start reads: the counter, with its record checked against it.</summary>
    static (long Counter, string? Fault) ReadBack(string data)
    {
        var log = new GameLog(null, toConsole: false);
        var errors = new List<string>();
        log.AddListener(e => { if (e.Level == LogLevel.Error) errors.Add(e.Message); });
        var settings = new SettingsStore(Path.Combine(data, SettingsStore.FileName), log);
        if (errors.Count > 0) return (0, "a fresh start logged: " + string.Join("; ", errors));
        long counter = settings.GetInt("counter", 0);
        string schedule = settings.GetString("levelSchedule", "0");
        int levels = schedule == "0" ? 0 : JsonDocument.Parse(schedule).RootElement.GetProperty("isFinish").GetArrayLength();
        // The counter is written after its record, so the record is of the counter or of the one after it.
        if (levels != counter % 13 && levels != (counter + 1) % 13) return (counter, $"the record ({levels} levels) does not go with counter {counter}");
        return (counter, null);
    }
}
