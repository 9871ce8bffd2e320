/*
 * Runs CrashGuard.Run over a body that throws and then one that returns 3, checking the exit code,
 * the single report file and the console text that names it.
 */
using Xunit;

namespace SevenTails.Desktop.Tests;

public class CrashGuardTests
{
    [Fact]
    public void An_exception_nothing_caught_becomes_a_report_in_the_data_folder_and_the_console_says_where()
    {
        string dir = Path.Combine(Path.GetTempPath(), "seventails-crash-" + Guid.NewGuid().ToString("N"));
        try
        {
            var console = new StringWriter();
            int code = CrashGuard.Run(dir, showDialog: false, () => throw new NullReferenceException("no level loaded"), console);

            Assert.Equal(CrashGuard.CrashExitCode, code);
            string report = Assert.Single(Directory.GetFiles(dir, "crash-*.txt"));
            Assert.Contains(report, console.ToString());
            Assert.Contains("no level loaded", File.ReadAllText(report));
            Assert.Equal(3, CrashGuard.Run(dir, showDialog: false, () => 3, console)); // a run that ends well is left alone
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }
}
