using SevenTails.Engine;
using SevenTails.Platform.Desktop;

namespace SevenTails.Platform.Tests;

/// <summary>
/// The test assembly run as a program: "report DATA-DIR" starts the analytics file in DATA-DIR and
/// reports numbered events as fast as it can until it is killed.
/// </summary>
static class ReporterProgram
{
    public const string Report = "report";
    public const string Upload = "upload";

    public static int Main(string[] args)
    {
        if (args is [Report, var dataDir])
        {
            using var log = new GameLog(null, toConsole: false);
            var analytics = new JsonLinesAnalytics(dataDir, log);
            analytics.Start(AnalyticsFileTests.AppId, "desktop");
            Console.WriteLine("reporting");
            for (long n = 0; ; n++)
            {
                analytics.OnEvent("numbered", new Dictionary<string, object> { ["n"] = n.ToString(System.Globalization.CultureInfo.InvariantCulture) });
                // Let the writer keep up now and then, so the file grows while the queue stays short.
                if (n % 256 == 0) Thread.Yield();
            }
        }
        if (args is [Upload, var folder, var url, var count])
        {
            // Records the events once (the first run), then sends until killed.
            using var log = new GameLog(null, toConsole: false);
            var events = new PlayEventFile(folder, log, () => PlayEventUploadTests.Device) { Consent = true };
            int n = int.Parse(count, System.Globalization.CultureInfo.InvariantCulture);
            for (int i = 0; i < n; i++) events.Record(Analytics.PlayEvent.Tap(1, 1, i % 640, 300, false));
            // Every event on disk before the sending starts, so the kill meets only the upload.
            while (PlayEventUploadTests.LinesIn(events.Folder) < n) Thread.Sleep(5);
            using var uploader = new PlayEventUploader(events, new Uri(url), log, () => true, () => PlayEventUploadTests.Device, TimeSpan.FromMilliseconds(5), batchPause: PlayEventUploadTests.Pause);
            uploader.Start();
            Console.WriteLine("uploading");
            Thread.Sleep(Timeout.Infinite);
        }
        Console.Error.WriteLine($"usage: {Report} DATA-DIR | {Upload} ANALYTICS-DIR URL COUNT");
        return 2;
    }
}
