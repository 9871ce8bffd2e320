/*
 * Writes about 6 MB through GameLog and checks that the folder keeps to a fixed set of files and a
 * bounded size, with the newest line, Chinese text intact, in game.log.
 */
using SevenTails.Engine;
using Xunit;

namespace SevenTails.Engine.Tests;

public class LogTests
{
    [Fact]
    public void The_log_file_is_rotated_so_it_cannot_grow_without_bound()
    {
        string dir = TempFolder.Create();
        try
        {
            using (var log = new GameLog(dir, toConsole: false))
            {
                string line = new('x', 1000);
                for (int i = 0; i < 6000; i++) log.Info(line); // about 6 MB written
                log.ErrorFormat("单例 {0} 不能放在子物体上", "UIManager");
            }
            var files = Directory.GetFiles(dir).Select(Path.GetFileName).Order().ToArray();
            Assert.Equal(new[] { "game.1.log", "game.2.log", "game.3.log", "game.log" }, files);
            long total = Directory.GetFiles(dir).Sum(f => new FileInfo(f).Length);
            // The kept files plus the current one, each allowed 2000 bytes over the limit for the
            // line that crosses it.
            Assert.True(total < (RotatedFiles.KeptFiles + 1) * (RotatedFiles.RotateBytes + 2000));
            Assert.Contains("单例 UIManager 不能放在子物体上", File.ReadAllText(Path.Combine(dir, "game.log")));
        }
        finally { TempFolder.Delete(dir); }
    }
}
