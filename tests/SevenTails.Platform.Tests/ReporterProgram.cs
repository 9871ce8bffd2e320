using SevenTails.Engine;
using SevenTails.Platform.StandIns;

namespace SevenTails.Platform.Tests;

/// <summary>
/// The test assembly run as a program: "report DATA-DIR" starts the analytics file in DATA-DIR and
/// reports numbered events as fast as it can until it is killed.
/// </summary>
static class ReporterProgram
{
    public const string Report = "report";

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
        Console.Error.WriteLine($"usage: {Report} DATA-DIR");
        return 2;
    }
}
