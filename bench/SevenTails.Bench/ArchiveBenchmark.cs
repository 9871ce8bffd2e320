using System.Diagnostics;
using SevenTails.Engine;

namespace SevenTails.Bench;

/// <summary>
/// The eight UI archives: opening them (index and small assets, what the start waits for) and then
/// reading every large asset through to its end (what the atlas page decodes read in the background),
/// as the game does. Medians over a number of rounds, the files in the page cache.
/// </summary>
static class ArchiveBenchmark
{
    const int Rounds = 25;

    public static int Run(string[] args)
    {
        string assets = Path.Combine(AppContext.BaseDirectory, "assets");
        var files = Enumerable.Range(1, 4).SelectMany(i => new[] { $"0{i}desc_bundle.rpack", $"0{i}res_bundle.rpack" }).ToArray();
        var open = new List<double>();
        var read = new List<double>();
        long bytes = 0;
        var buffer = new byte[64 * 1024];
        for (int round = 0; round < Rounds + 3; round++)
        {
            var sw = Stopwatch.StartNew();
            var archives = files.Select(f => ResourceArchive.Open(f, Path.Combine(assets, f))).ToList();
            double openMs = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            long roundBytes = 0;
            foreach (var archive in archives)
                foreach (var name in archive.AssetNames)
                {
                    if (archive.SizeOf(name) < ResourceArchive.LargeAsset) continue;
                    using var s = archive.OpenAsset(name)!;
                    int n;
                    while ((n = s.Read(buffer)) > 0) roundBytes += n;
                }
            double readMs = sw.Elapsed.TotalMilliseconds;
            if (round < 3) continue; // warm-up
            open.Add(openMs);
            read.Add(readMs);
            bytes = roundBytes;
        }
        double medOpen = open.Order().ElementAt(open.Count / 2), medRead = read.Order().ElementAt(read.Count / 2);
        Console.WriteLine($"UI archives: opened in {medOpen:0.00} ms; large assets ({bytes / 1e6:0.0} MB) read in {medRead:0.0} ms (medians of {Rounds})");
        Console.WriteLine(FormattableString.Invariant($"archive_open_ms={medOpen:0.00} archive_read_ms={medRead:0.0} archive_read_mb={bytes / 1e6:0.0}"));
        return 0;
    }
}
