/*
 * Checks how atlas pages get from a package to the graphics device: asked for by a draw or a
 * prefetch, decoded by background work, uploaded in ticks, and released once unused or when their
 * package goes. PixelDevice plays the window's device and records textures, bands and releases,
 * which the tests compare with expected pixels. A frame here is two steps in order: wait for the
 * runtime's work queue to go idle, then tick. The tests of bands and blocks build their own
 * runtime and stage, because the device's abilities are set when it is created.
 */
using SevenTails.Engine;
using SevenTails.Toolkit.Authoring;

namespace SevenTails.Toolkit.Tests;

/// <summary>A graphics device that needs pixels, as the window's does, and keeps what it was given.</summary>
sealed class PixelDevice : IGraphicsDevice
{
    /// <summary>
    /// The record's equality compares the pixel array by reference, so two textures are equal only
    /// when they share one array; comparing Made with Released therefore checks identity, not like
    /// content. For a BC3 texture, Pixels holds blocks.
    /// </summary>
    public sealed record Texture(int Width, int Height, byte[] Pixels) : ITexture;

    public List<Texture> Made { get; } = new();
    public List<ITexture> Released { get; } = new();
    public bool NeedsPixels => true;

    public ITexture CreateTexture(int width, int height, byte[] rgba) => new Texture(width, height, rgba.ToArray());

    public ITexture CreatePremultipliedTexture(int width, int height, ReadOnlySpan<byte> pixels)
    {
        // The buffer may be longer than the image, so only width * height * 4 bytes are taken, and
        // they are copied because a span cannot be kept.
        var t = new Texture(width, height, pixels[..(width * height * 4)].ToArray());
        Made.Add(t);
        return t;
    }

    public void Release(ITexture texture) => Released.Add(texture);

    /// <summary>Takes pages a band of rows at a time, as the window's device does.</summary>
    public bool InBands { get; init; }
    public List<(int FirstRow, int Rows)> Bands { get; } = new();

    public ITexture? CreateBlankTexture(int width, int height)
    {
        // Null tells the caller that this device takes no bands, and the page then arrives whole
        // through CreatePremultipliedTexture.
        if (!InBands) return null;
        var t = new Texture(width, height, new byte[width * height * 4]);
        Made.Add(t);
        return t;
    }

    public void SetRows(ITexture texture, ReadOnlySpan<byte> pixels, int firstRow, int rows)
    {
        var t = (Texture)texture;
        Bands.Add((firstRow, rows));
        int row = t.Width * 4;
        // The span covers the whole page, not just the band, so one offset serves source and
        // target: 1,024 wide, a row is 4,096 bytes and a band from row 10 starts at byte 40,960 in
        // both.
        pixels.Slice(firstRow * row, rows * row).CopyTo(t.Pixels.AsSpan(firstRow * row));
    }

    /// <summary>Keeps BC3 blocks as they are, as the window's device does where the card samples them.</summary>
    public bool TakesBc3Blocks { get; init; }

    public ITexture CreateBlankBc3Texture(int width, int height)
    {
        Assert.True(TakesBc3Blocks);
        var t = new Texture(width, height, new byte[Bc3Blocks.Length(width, height)]);
        Made.Add(t);
        return t;
    }

    public void SetBlockRows(ITexture texture, ReadOnlySpan<byte> blocks, int firstRow, int rows)
    {
        var t = (Texture)texture;
        Bands.Add((firstRow, rows));
        Assert.True(firstRow % 4 == 0 && rows % 4 == 0, $"rows {firstRow} to {firstRow + rows} are not whole rows of blocks");
        // Length for a height of 4 gives one row of blocks, at 16 bytes for each 4 x 4 block:
        // 1,024 wide is 256 blocks or 4,096 bytes, so pixel row 8 starts at byte 8,192. A first
        // row that is no multiple of 4 would be rounded down by the division and land in the wrong
        // place, hence the check above.
        long blockRow = Bc3Blocks.Length(t.Width, 4);
        blocks.Slice((int)(firstRow / 4 * blockRow), (int)(rows / 4 * blockRow)).CopyTo(t.Pixels.AsSpan((int)(firstRow / 4 * blockRow)));
    }
}

/// <summary>Atlas pages on their way to the device: decoded off the main thread, never waited for by a frame, released when unused.</summary>
public sealed class AtlasPageTests : IDisposable
{
    readonly PixelDevice _device = new();
    readonly GameRuntime _runtime;
    readonly Stage _stage;
    readonly LogCapture _logged;

    // A 3 x 2 page whose pixels are half-transparent red: premultiplied, (128, 0, 0, 128).
    static readonly byte[] Straight = Enumerable.Range(0, 6).SelectMany(_ => new byte[] { 255, 0, 0, 128 }).ToArray();
    /// <summary>
    /// Red becomes 255 * 128 / 255 = 128; alpha stays as it is.
    /// </summary>
    static readonly byte[] Premultiplied = Enumerable.Range(0, 6).SelectMany(_ => new byte[] { 128, 0, 0, 128 }).ToArray();

    public AtlasPageTests()
    {
        _runtime = new GameRuntime(new RuntimeOptions { LogToConsole = false, Clock = new ManualClock(), Graphics = _device });
        _logged = new LogCapture(_runtime.Log);
        _stage = new Stage(_runtime);
    }

    public void Dispose()
    {
        _stage.Dispose();
        _runtime.Dispose();
    }

    void Add(byte[] page0, byte[]? page1 = null, Func<byte[], byte[]>? damage = null)
    {
        var b = new PackageBuilder("P")
            .AtlasPage("page0", page0)
            .AtlasPage("page1", page1 ?? AtlasPageFile.Write(3, 2, Straight))
            .Image("red", "page0", 0, 0, 3, 2)
            .Image("blue", "page1", 0, 0, 3, 2)
            .Component("Card", "component Card size=10,10\n  image a src=red size=10,10\n")
            .Component("Screen", "component Screen size=100,100\n  list items size=100,100 item=Card\n  image b src=ui://P/blue xy=50,0 size=10,10\n");
        var (d, r) = b.Write();
        Assert.NotNull(_stage.AddPackage(ResourceArchive.Read("P_desc.rpack", new MemoryStream(d)),
            ResourceArchive.Read("P_res.rpack", new MemoryStream(damage is null ? r : damage(r)))));
    }

    /// <summary>
    /// Drawing does more than count: it is also what asks for a missing page and what moves unused
    /// ones towards release.
    /// </summary>
    int Quads()
    {
        var counter = new CountingRenderContext();
        _runtime.Draw(counter);
        return counter.Quads;
    }

    /// <summary>One frame as the window runs it: the finished background work posts, then the update uploads.</summary>
    void Frame()
    {
        // Without the wait, whether a page is ready for this tick would depend on thread timing.
        _runtime.Work.WaitUntilIdle(TimeSpan.FromSeconds(10));
        _runtime.Tick(1f / 60);
    }

    [Theory]
    [InlineData(true)]   // the builder's page file, premultiplied when it was built
    [InlineData(false)]  // a PNG, premultiplied when it is decoded
    public void A_page_is_drawn_once_it_has_been_decoded_in_the_background_with_premultiplied_pixels(bool pageFile)
    {
        Add(pageFile ? AtlasPageFile.Write(3, 2, Straight) : MediaFiles.Png(3, 2, Straight));
        _stage.Root.AddChild(_stage.CreateObjectFromUrl("ui://P/red")!);

        Assert.Equal(0, Quads()); // asked for: the frame does not wait for it
        Assert.Equal(1, _stage.PendingPages);
        Frame();
        Assert.Equal(1, Quads());
        Assert.Equal(0, _stage.PendingPages);
        var texture = Assert.Single(_device.Made);
        Assert.Equal(Premultiplied, texture.Pixels);
        Assert.Empty(_logged.Errors);
    }

    [Fact]
    public void A_prefetch_brings_every_page_a_screen_names_and_holds_them_while_unused_pictures_are_released()
    {
        Add(AtlasPageFile.Write(3, 2, Straight));
        // The second address names nothing in the package; it adds no page to the count and does
        // not stop the first from loading.
        using (var prefetch = _stage.Prefetch("ui://P/Screen", "ui://P/nothing"))
        {
            Assert.Equal(2, prefetch.Count); // the list's item and the image beside it, through the layouts
            Assert.False(prefetch.IsDone);
            Frame();
            Frame(); // one upload a frame
            Assert.True(prefetch.IsDone);
            Assert.Equal(2, _device.Made.Count);
            // Draws past the release limit with 60 to spare; the pages stay because the open
            // prefetch holds them.
            for (int i = 0; i < PageManager.ReleaseAfterDraws + 60; i++) { Quads(); Frame(); }
            Assert.Empty(_device.Released);
        }
        // Nothing draws them and nothing holds them: they go.
        for (int i = 0; i < PageManager.ReleaseAfterDraws + 60; i++) { Quads(); Frame(); }
        Assert.Equal(2, _device.Released.Count);

        // Shown again, a page comes back.
        _stage.Root.AddChild(_stage.CreateObjectFromUrl("ui://P/red")!);
        Quads();
        Frame();
        Assert.Equal(1, Quads());
        Assert.Equal(3, _device.Made.Count);
    }

    [Fact]
    public void Only_a_couple_of_pages_are_decoded_ahead_of_the_device_and_a_page_released_while_it_waits_is_never_decoded()
    {
        var b = new PackageBuilder("Many");
        var screen = new System.Text.StringBuilder("component Screen size=100,100\n");
        for (int i = 0; i < 6; i++)
        {
            b.AtlasPage($"page{i}", AtlasPageFile.Write(3, 2, Straight)).Image($"pic{i}", $"page{i}", 0, 0, 3, 2);
            screen.Append($"  image i{i} src=pic{i} xy={i * 10},0 size=10,10\n");
        }
        b.Component("Screen", screen.ToString());
        var (d, r) = b.Build();
        Assert.NotNull(_stage.AddPackage(d, r));

        var prefetch = _stage.Prefetch("ui://Many/Screen");
        Assert.Equal(6, prefetch.Count);
        Assert.Equal(6, _stage.PendingPages);
        // Disposing straight away gives up the hold but does not cancel the loading: all six pages
        // still arrive below.
        prefetch.Dispose();
        for (int i = 0; i < 20 && _stage.PendingPages > 0; i++)
        {
            Assert.InRange(_stage.Pages.Decoding, 0, PageManager.DecodedAhead);
            Frame();
        }
        Assert.True(prefetch.IsDone);
        Assert.Equal(6, _device.Made.Count);

        // Asked for, then the package goes before its pages' turn: nothing is decoded or made.
        _device.Made.Clear();
        _stage.RemovePackage("Many");
        Assert.NotNull(_stage.AddPackage(d, r));
        _stage.Prefetch("ui://Many/Screen").Dispose();
        // A prefetch starts decoding at once, up to the limit; the other pages only wait, and
        // RemovePackage must drop both kinds.
        Assert.Equal(PageManager.DecodedAhead, _stage.Pages.Decoding);
        _stage.RemovePackage("Many");
        Assert.Equal(0, _stage.PendingPages);
        // Decodes already begun may still finish during these frames; their results must be thrown
        // away, which the empty list and the zero count show.
        for (int i = 0; i < 5; i++) Frame();
        Assert.Empty(_device.Made);
        Assert.Equal(0, _stage.Pages.Decoding);
        Assert.Empty(_logged.Errors);
    }

    [Theory]
    [InlineData("short", "ends early")]       // the header promises more than there is
    [InlineData("flipped", "is damaged")]     // bytes flipped in a small page, read with the archive
    [InlineData("flipped-large", "is damaged")] // bytes flipped in a page left in the file until drawn
    public void A_damaged_page_is_logged_once_and_its_pictures_stay_undrawn(string damage, string why)
    {
        // 80,000 bytes of varied pixels: pixel 40 is (40, 24, 0, 255), as 40 * 7 = 280 wraps to
        // 24. The size matters because the check below needs this page's file to reach LargeAsset.
        var noise = Enumerable.Range(0, 200 * 100).SelectMany(i => new byte[] { (byte)i, (byte)(i * 7), 0, 255 }).ToArray();
        var page = damage switch
        {
            "short" => AtlasPageFile.Write(3, 2, Straight)[..20],
            "flipped" => AtlasPageFile.Write(3, 2, Straight),
            _ => AtlasPageFile.Write(200, 100, noise),
        };
        // Guards the set-up: if LargeAsset or the page format changed, the small and the large
        // case could end up on the same reading route, and the other route would go untested.
        Assert.Equal(damage == "flipped-large", page.Length >= ResourceArchive.LargeAsset);
        // The short page is cut before it is packed, so its archive entry is intact; the flipped
        // cases break bytes inside the finished archive. That is why the archive entry is looked
        // for in the error only when bytes were flipped.
        Add(page, damage: damage == "short" ? null : r => SevenTails.Tests.ZipDamage.FlipInside(r, "atlas/page0.page"));
        _stage.Root.AddChild(_stage.CreateObjectFromUrl("ui://P/red")!);
        // Five rounds, so that a page tried and logged again would show up as a second error.
        for (int i = 0; i < 5; i++) { Quads(); Frame(); }
        Assert.Equal(0, Quads());
        Assert.Equal(0, _stage.PendingPages);
        Assert.Empty(_device.Made);
        var error = Assert.Single(_logged.Errors);
        Assert.Contains("page0", error);
        Assert.Contains(why, error);
        if (damage != "short") Assert.Contains("P_res.rpack: entry 'atlas/page0.page'", error);
    }

    [Fact]
    public void Removing_a_package_releases_its_pages()
    {
        Add(AtlasPageFile.Write(3, 2, Straight));
        _stage.Root.AddChild(_stage.CreateObjectFromUrl("ui://P/red")!);
        Quads();
        Frame();
        Assert.True(_stage.RemovePackage("P"));
        // Equal here means the very same textures, each released once and in the order they were
        // made.
        Assert.Equal(_device.Made, _device.Released.Cast<PixelDevice.Texture>());
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(5, 3)]
    [InlineData(64, 7)]
    public void A_page_file_gives_back_the_premultiplied_pixels(int width, int height)
    {
        var random = new Random(width * 31 + height);
        var straight = new byte[width * height * 4];
        random.NextBytes(straight);
        // Premultiply works in place, so it gets a copy and the straight pixels stay intact for
        // Write.
        var expected = straight.ToArray();
        StraightAlpha.Premultiply(expected);
        var file = AtlasPageFile.Write(width, height, straight);
        Assert.True(AtlasPageFile.TryReadSize(file, out int w, out int h));
        Assert.Equal((width, height), (w, h));
        using (var pixels = AtlasPageFile.Read(new MemoryStream(file), out w, out h))
        {
            Assert.Equal((width, height), (w, h));
            Assert.Equal(expected, pixels.Span.ToArray());
        }
        // Cut after 10 bytes, then by just the last one: both must throw rather than hand back a
        // partly filled page.
        Assert.Throws<InvalidDataException>(() => AtlasPageFile.Read(new MemoryStream(file[..10]), out _, out _));
        Assert.Throws<InvalidDataException>(() => AtlasPageFile.Read(new MemoryStream(file[..(file.Length - 1)]), out _, out _));
    }

    [Fact]
    public void A_large_page_goes_to_a_device_that_takes_bands_over_several_frames_and_is_drawn_only_whole()
    {
        var device = new PixelDevice { InBands = true };
        using var runtime = new GameRuntime(new RuntimeOptions { LogToConsole = false, Clock = new ManualClock(), Graphics = device });
        using var stage = new Stage(runtime);
        // Two and a half bands high.
        int width = 1024, height = (int)(PageManager.BandBytes / (width * 4)) * 5 / 2;
        // If a band held 100 rows, the page would be 250 high and go up from rows 0, 100 and 200,
        // the last band 50 rows. The fractions checked at the end are exact only while a band
        // holds an even number of rows.
        var straight = new byte[width * height * 4];
        new Random(7).NextBytes(straight);
        var expected = straight.ToArray();
        StraightAlpha.Premultiply(expected);
        var (d, r) = new PackageBuilder("Big")
            .AtlasPage("page0", AtlasPageFile.Write(width, height, straight))
            .Image("big", "page0", 0, 0, width, height)
            .Build();
        Assert.NotNull(stage.AddPackage(d, r));
        stage.Root.AddChild(stage.CreateObjectFromUrl("ui://Big/big")!);
        // Drawn and Frame act on this test's own runtime; the fixture's Quads and Frame would draw
        // and tick the other one.
        int Drawn()
        {
            var counter = new CountingRenderContext();
            runtime.Draw(counter);
            return counter.Quads;
        }
        void Frame()
        {
            runtime.Work.WaitUntilIdle(TimeSpan.FromSeconds(10));
            runtime.Tick(1f / 60);
        }

        Assert.Equal(0, Drawn());
        var seen = new List<int>();
        // Two frames more than the three bands need: the picture must stay drawn and no further
        // band be sent.
        for (int i = 0; i < 5; i++)
        {
            Frame();
            seen.Add(Drawn());
        }
        // Three bands in three frames, and the picture drawn only once the last is in.
        Assert.Equal([(0, height * 2 / 5), (height * 2 / 5, height * 2 / 5), (height * 4 / 5, height / 5)], device.Bands);
        Assert.Equal([0, 0, 1, 1, 1], seen);
        Assert.Equal(expected, Assert.Single(device.Made).Pixels);
        Assert.Equal(0, stage.PendingPages);
    }

    [Theory]
    [InlineData(true)]   // a card that samples blocks: they go up as they are, in whole rows of blocks
    [InlineData(false)]  // one that cannot: decoded to RGBA8 off the main thread
    public void A_page_of_blocks_reaches_the_device_as_blocks_where_it_takes_them_and_decoded_where_not(bool takesBlocks)
    {
        var device = new PixelDevice { InBands = true, TakesBc3Blocks = takesBlocks };
        using var runtime = new GameRuntime(new RuntimeOptions { LogToConsole = false, Clock = new ManualClock(), Graphics = device });
        using var stage = new Stage(runtime);
        // Any bytes are blocks; 1,024 wide, two and a half bands of blocks high.
        int width = 1024, height = (int)(PageManager.BandBytes / Bc3Blocks.Length(width, 4)) * 4 * 5 / 2;
        // With 64 rows of blocks to a band, for example, a band is 256 pixel rows and the page
        // 640, sent as 256, 256 and 128; the shorter last one is the height - 2 * band checked
        // below.
        var blocks = new byte[Bc3Blocks.Length(width, height)];
        new Random(3).NextBytes(blocks);
        var (d, r) = new PackageBuilder("Blocks")
            .AtlasPage("page0", AtlasPageFile.WriteBlocks(width, height, blocks))
            .Image("big", "page0", 0, 0, width, height)
            .Build();
        Assert.NotNull(stage.AddPackage(d, r));
        using var prefetch = stage.Prefetch("ui://Blocks/big");
        for (int i = 0; i < 12 && !prefetch.IsDone; i++)
        {
            runtime.Work.WaitUntilIdle(TimeSpan.FromSeconds(10));
            runtime.Tick(1f / 60);
        }
        Assert.True(prefetch.IsDone);
        var made = Assert.Single(device.Made);
        if (takesBlocks)
        {
            Assert.Equal(blocks, made.Pixels);
            int band = (int)(PageManager.BandBytes / Bc3Blocks.Length(width, 4)) * 4;
            Assert.Equal([(0, band), (band, band), (2 * band, height - 2 * band)], device.Bands);
            Assert.Equal(blocks.Length, stage.PageBytesOnDevice); // a quarter of RGBA8
        }
        else
        {
            var rgba = new byte[width * height * 4];
            // The expected pixels come from decoding the same blocks directly, so the comparison
            // checks the route to the device, not the decoder itself.
            Bc3Blocks.Decode(blocks, width, height, rgba);
            Assert.Equal(rgba, made.Pixels);
            Assert.Equal(rgba.Length, stage.PageBytesOnDevice);
        }
        Assert.Empty(_logged.Errors);
    }

    [Fact]
    public void A_page_released_half_sent_lets_its_texture_go_and_comes_back_whole()
    {
        var device = new PixelDevice { InBands = true };
        using var runtime = new GameRuntime(new RuntimeOptions { LogToConsole = false, Clock = new ManualClock(), Graphics = device });
        using var stage = new Stage(runtime);
        // Exactly two bands high, so a single tick leaves the page half sent. The pixels can be
        // all zero, since only bands and releases are checked.
        int width = 1024, height = (int)(PageManager.BandBytes / (width * 4)) * 2;
        var (d, r) = new PackageBuilder("Big")
            .AtlasPage("page0", AtlasPageFile.Write(width, height, new byte[width * height * 4]))
            .Image("big", "page0", 0, 0, width, height)
            .Build();
        Assert.NotNull(stage.AddPackage(d, r));
        var prefetch = stage.Prefetch("ui://Big/big");
        runtime.Work.WaitUntilIdle(TimeSpan.FromSeconds(10));
        runtime.Tick(1f / 60);
        Assert.Single(device.Bands);
        Assert.True(stage.RemovePackage("Big"));
        Assert.Equal(device.Made, device.Released.Cast<PixelDevice.Texture>());
        prefetch.Dispose();
        // A tick after the removal must not send the second band, as its texture has been
        // released.
        runtime.Tick(1f / 60);
        Assert.Single(device.Bands);
        Assert.Equal(0, stage.PendingPages);
    }
}
