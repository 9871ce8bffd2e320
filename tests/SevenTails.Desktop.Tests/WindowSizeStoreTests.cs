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
            // A new store is used so that the size has to come from the file, not from the first
            // store's memory; this also shows that nonsense does not prevent a later save.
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

public class WindowPlaceTests
{
    [Fact]
    public void The_place_is_remembered_with_the_size_and_an_older_file_of_the_size_alone_still_reads()
    {
        string dir = Path.Combine(Path.GetTempPath(), "seventails-place-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var store = new WindowSizeStore(dir);
            store.Save(400, 700, (-1500, 40, 1));
            Assert.True(new WindowSizeStore(dir).TryLoad(out int w, out int h, out var place));
            Assert.Equal((400, 700, (-1500, 40, 1)), (w, h, place!.Value));
            File.WriteAllText(Path.Combine(dir, "window.txt"), "400x700");
            Assert.True(store.TryLoad(out _, out _, out place));
            Assert.Null(place);
            File.WriteAllText(Path.Combine(dir, "window.txt"), "400x700+x+y@z");
            Assert.True(store.TryLoad(out w, out _, out place)); // the size still counts
            Assert.Equal(400, w);
            Assert.Null(place);
        }
        finally { Directory.Delete(dir, true); }
    }

    static readonly WindowFit.Display[] TwoScreens =
    [
        new(0, 0, 0, 1920, 1080, 0, 0, 1920, 1040),
        new(1, 1920, 0, 1280, 1024, 1920, 0, 1280, 1024),
    ];

    [Theory]
    [InlineData(100, 50, 0, true)]       // on the primary screen, where it was
    [InlineData(2000, 100, 1, true)]     // on the second screen, still there
    [InlineData(2000, 100, 2, false)]    // its screen is gone: centred on the primary
    [InlineData(2000, 100, 0, false)]    // said to be on the primary but lies off it (the screens moved)
    [InlineData(100, -30, 0, false)]     // its title bar above the screen's top: out of reach
    [InlineData(1890, 50, 0, false)]     // no more than a sliver of it on the screen
    public void A_remembered_place_is_kept_only_on_a_display_that_is_still_there(int x, int y, int display, bool kept)
    {
        var at = WindowFit.Place(x, y, 400, display, TwoScreens);
        Assert.Equal(kept ? (x, y) : null, at);
    }

    [Theory]
    [InlineData(720, 680)]    // a 1280 x 720 laptop: the screen's height less a title bar, not 85 % of it
    [InlineData(1040, 1000)]  // a 1080 screen less its task bar
    [InlineData(2160, 1136)]  // never taller than the design
    [InlineData(400, 480)]    // and never tiny
    public void The_first_window_is_as_tall_as_the_screen_less_its_panels_allows(int usableHeight, int height)
    {
        var (w, h) = WindowFit.FirstSize(usableHeight, 640, 1136);
        Assert.Equal(height, h);
        Assert.Equal(Math.Round(h * 640 / 1136.0), w);
    }
}
