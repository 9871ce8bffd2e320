using Xunit;

namespace SevenTails.Desktop.Tests;

public class WindowSizeStoreTests
{
    [Theory]
    [InlineData("540x960", true, 540, 960)]
    [InlineData("", false, 0, 0)]
    [InlineData("wide", false, 0, 0)]
    [InlineData("50x60", false, 0, 0)]          // too small to be a real window
    [InlineData("99999x99999", false, 0, 0)]    // nonsense
    public void The_remembered_window_size_is_read_back_and_nonsense_is_ignored(string stored, bool found, int width, int height)
    {
        string dir = Path.Combine(Path.GetTempPath(), "seventails-size-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, "window.txt"), stored);
            var store = new WindowSizeStore(dir);
            Assert.Equal(found, store.TryLoad(out int w, out int h));
            if (found) Assert.Equal((width, height), (w, h));

            store.Save(720, 1280);
            Assert.True(new WindowSizeStore(dir).TryLoad(out w, out h));
            Assert.Equal((720, 1280), (w, h));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("zero")]
    [InlineData("huge")]
    public async Task A_pipe_a_device_or_a_huge_file_for_the_size_is_told_and_left_as_it_is(string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        string dir = Path.Combine(Path.GetTempPath(), "seventails-size-" + Guid.NewGuid().ToString("N"));
        string file = Path.Combine(dir, "window.txt");
        Directory.CreateDirectory(dir);
        try
        {
            if (kind == "pipe")
            {
                using var p = System.Diagnostics.Process.Start("mkfifo", file)!;
                p.WaitForExit();
            }
            else if (kind == "zero") File.CreateSymbolicLink(file, "/dev/zero");
            else using (var f = File.Create(file)) f.SetLength(1_200_000_000);

            var store = new WindowSizeStore(dir);
            bool found = await Task.Run(() => store.TryLoad(out _, out _)).WaitAsync(TimeSpan.FromSeconds(10));

            Assert.False(found);
            Assert.Contains(file, store.Problem);
            Assert.Contains(kind == "huge" ? "holds more than" : "not a regular file", store.Problem);
            Assert.Equal(kind == "zero" ? "/dev/zero" : null, new FileInfo(file).LinkTarget);
        }
        finally { Directory.Delete(dir, true); }
    }
}
