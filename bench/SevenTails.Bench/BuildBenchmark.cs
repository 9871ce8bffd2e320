using System.Diagnostics;
using System.Globalization;

namespace SevenTails.Bench;

/// <summary>
/// The content build with nothing changed: the builder run over content/ into the bench's own built
/// assets (already up to date), five times; prints each run and the median. This is what every
/// `dotnet build` and `dotnet run` pays when no content was touched.
/// </summary>
static class BuildBenchmark
{
    public static int Run(string[] args)
    {
        string dir = AppContext.BaseDirectory;
        string builder = Path.Combine(dir, "SevenTails.ContentBuilder.dll");
        string content = args.Length > 0 ? args[0] : FindContent(dir) ?? throw new InvalidOperationException("content/ not found; pass its path");
        if (!File.Exists(builder)) builder = Path.GetFullPath(Path.Combine(content, "..", "tools", "SevenTails.ContentBuilder", "bin", "Release", "net10.0", "SevenTails.ContentBuilder.dll"));
        string assets = Path.Combine(dir, "assets");
        var runs = new List<double>();
        for (int i = 0; i < 6; i++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { builder, "--content", content, "--out", assets }) psi.ArgumentList.Add(a);
            var watch = Stopwatch.StartNew();
            using var p = Process.Start(psi)!;
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            watch.Stop();
            if (p.ExitCode != 0) throw new InvalidOperationException($"the content build failed:\n{output}{p.StandardError.ReadToEnd()}");
            // The first run may still have something to build; the five after it have nothing.
            if (i > 0) runs.Add(watch.Elapsed.TotalMilliseconds);
            Console.WriteLine(output.Trim().Split('\n')[^1]);
        }
        runs.Sort();
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "content build with nothing changed: {0} ms (median of five; fastest {1:0}, slowest {2:0})",
            runs[runs.Count / 2].ToString("0", inv), runs[0], runs[^1]));
        Console.WriteLine(string.Format(inv, "unchanged_build_ms={0:0}", runs[runs.Count / 2]));
        return 0;
    }

    static string? FindContent(string from)
    {
        for (var d = new DirectoryInfo(from); d is not null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, "content", "tables"))) return Path.Combine(d.FullName, "content");
        return null;
    }
}
