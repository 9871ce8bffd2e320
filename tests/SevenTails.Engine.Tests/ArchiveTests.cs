/*
 * Tests how resource archives and data assets are read, using files in a temporary folder and
 * archives built in memory. Some tests go through a TestRuntime whose assets folder is that
 * folder, loading at once or in the background, where a request is finished only after frames have
 * run. Others open a ResourceArchive directly, to check large and damaged entries. Failure takes
 * two forms: the runtime's loaders give null and log an error, while a damaged entry throws
 * InvalidDataException when it is read.
 */
using System.Text;
using SevenTails.Engine;
using Xunit;

namespace SevenTails.Engine.Tests;

public class ArchiveTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own folder, which Dispose deletes
    /// after a failure too.
    /// </summary>
    readonly string _assets = TempFolder.Create();

    public void Dispose() => TempFolder.Delete(_assets);

    /// <summary>
    /// Each pair becomes a UTF-8 asset of kind "text": ("bgm", "music") is stored in the entry
    /// bgm.txt and looked up as bgm, without the extension.
    /// </summary>
    void WriteArchive(string name, params (string Name, string Text)[] assets)
    {
        using var fs = File.Create(Path.Combine(_assets, name));
        ResourceArchive.Write(fs, assets.Select(a => (a.Name, "text", a.Name + ".txt", Encoding.UTF8.GetBytes(a.Text))));
    }

    [Fact]
    public void An_archive_loads_at_once_and_in_the_background_through_the_assets_form()
    {
        WriteArchive("01res_bundle.rpack", ("按钮按下", "click"), ("bgm", "music"));
        using var g = new TestRuntime(assets: _assets);
        // These tests name an archive in three ways, all leading to the assets folder: the data
        // path with "!assets/", "!assets/" alone, and the bare file name.
        string path = g.Runtime.DataPath + "!assets/01res_bundle.rpack";

        var now = g.Runtime.Archives.LoadFromFile(path);
        Assert.NotNull(now);
        Assert.Equal("click", Encoding.UTF8.GetString(now!.LoadBytes("按钮按下")!));
        Assert.Null(now.LoadBytes("missing"));

        var request = g.Runtime.Archives.LoadFromFileAsync(path);
        Assert.False(request.IsDone); // never done before a frame has run
        Assert.True(g.FramesUntil(() => request.IsDone));
        Assert.Equal("music", Encoding.UTF8.GetString(request.Archive!.LoadBytes("bgm")!));
    }

    [Fact]
    public async Task Large_assets_stay_in_the_file_until_asked_for_and_then_read_whole_from_any_thread()
    {
        // Well over the large-asset size and 7 bytes past a multiple of it, so a short last read
        // would show. The fixed seed makes a failure repeatable.
        var big = new byte[ResourceArchive.LargeAsset * 3 + 7];
        new Random(5).NextBytes(big);
        string file = Path.Combine(_assets, "big.rpack");
        using (var fs = File.Create(file))
            ResourceArchive.Write(fs, [("music", "sound", "music.bin", big), ("small", "text", "small.txt", "hi"u8.ToArray())]);
        var archive = ResourceArchive.Open("big.rpack", file);
        Assert.Equal(big.Length, archive.SizeOf("music"));
        Assert.Equal(big.AsSpan(0, ResourceArchive.HeadLength).ToArray(), archive.HeadOf("music").ToArray());
        // Four reads of one entry at the same time; readers that disturbed each other's position
        // in the file would return mixed bytes.
        var reads = Enumerable.Range(0, 4).Select(_ => Task.Run(() => archive.LoadBytes("music"))).ToArray();
        foreach (var read in await Task.WhenAll(reads)) Assert.Equal(big, read);
        using (var stream = archive.OpenAsset("music")!)
        {
            var streamed = new MemoryStream();
            stream.CopyTo(streamed);
            Assert.Equal(big, streamed.ToArray());
        }
        Assert.Equal("hi"u8.ToArray(), archive.LoadBytes("small"));
        Assert.Null(archive.OpenAsset("missing"));
    }

    [Fact]
    public void A_test_can_hold_a_background_load_back()
    {
        WriteArchive("a.rpack", ("x", "1"));
        using var g = new TestRuntime(assets: _assets);
        bool release = false;
        // While the gate answers false, the request must not show as done, even if its file has
        // been read.
        g.Runtime.Archives.PublishGate = _ => release;
        var request = g.Runtime.Archives.LoadFromFileAsync("a.rpack");
        // Gives the background read time to finish, so that it is the gate that holds the request
        // back; the last assertion relies on this.
        Thread.Sleep(200);
        g.Frames(10);
        Assert.False(request.IsDone);
        release = true;
        // No frame runs after the release, so IsDone has to turn true on the gate's new answer
        // alone.
        Assert.True(request.IsDone);
    }

    [Theory]
    [InlineData("missing.rpack", "not found")]
    [InlineData("garbage.rpack", "not a resource archive")]
    [InlineData("noindex.rpack", "no index.json")]
    [InlineData("../escape.rpack", "outside the assets folder")]
    public void A_missing_or_damaged_archive_gives_nothing_and_a_log_line_naming_the_file(string file, string why)
    {
        // Both bad files are written for every case, though a case opens at most one of them; this
        // one is no zip at all, the next a valid zip without an index.
        File.WriteAllBytes(Path.Combine(_assets, "garbage.rpack"), Encoding.ASCII.GetBytes("this is no zip"));
        using (var zip = new System.IO.Compression.ZipArchive(File.Create(Path.Combine(_assets, "noindex.rpack")), System.IO.Compression.ZipArchiveMode.Create))
            zip.CreateEntry("a.txt");
        using var g = new TestRuntime(assets: _assets);

        Assert.Null(g.Runtime.Archives.LoadFromFile("!assets/" + file));
        var request = g.Runtime.Archives.LoadFromFileAsync("!assets/" + file);
        // A failed load must still finish, with a null Archive, or code waiting for it would wait
        // forever.
        Assert.True(g.FramesUntil(() => request.IsDone));
        Assert.Null(request.Archive);
        // One line from the direct load and one from the background load. Each must name the file,
        // except that the "outside" case is accepted without the name.
        Assert.Equal(2, g.Errors.Count(e => e.Contains(why) && (e.Contains(Path.GetFileName(file)) || why.Contains("outside"))));
    }

    [Theory]
    [InlineData("small.txt")]   // read when the archive opens
    [InlineData("page.png")]    // large and stored as it is: read when asked for
    [InlineData("page.bin")]    // large and compressed
    public void An_entry_with_flipped_bytes_is_refused_by_name_and_the_rest_of_the_archive_reads(string damagedFile)
    {
        var rng = new Random(9);
        var large = new byte[ResourceArchive.LargeAsset * 2];
        rng.NextBytes(large.AsSpan(0, large.Length / 2)); // half noise, half zeros: compresses, and the flip still lands in data
        var assets = new (string Name, string Kind, string File, byte[] Bytes)[]
        {
            ("small", "text", "small.txt", Encoding.UTF8.GetBytes(new string('s', 400))),
            ("png", "atlas", "page.png", large),
            ("bin", "atlas", "page.bin", large),
        };
        var whole = new MemoryStream();
        ResourceArchive.Write(whole, assets);
        // The name is only the label used in messages, as the bytes are in memory. Read must
        // succeed even when small.txt, which it reads on opening, is the damaged entry; the error
        // is due when that asset is asked for.
        var archive = ResourceArchive.Read("04res_bundle.rpack", new MemoryStream(SevenTails.Tests.ZipDamage.FlipInside(whole.ToArray(), damagedFile)));

        foreach (var (name, _, file, bytes) in assets)
        {
            if (file != damagedFile)
            {
                Assert.Equal(bytes, archive.LoadBytes(name));
                using var whole2 = archive.OpenAsset(name)!;
                Assert.Equal(bytes, ReadToEnd(whole2));
                continue;
            }
            var loaded = Assert.Throws<InvalidDataException>(() => archive.LoadBytes(name));
            // Opening and reading are both inside the lambda, as the damage may show only once the
            // stream has been read to its end.
            var streamed = Assert.Throws<InvalidDataException>(() => { using var s = archive.OpenAsset(name)!; ReadToEnd(s); });
            // The message names the entry's file, not the asset: damage to page.png is reported as
            // page.png although the asset is called png.
            foreach (var ex in new[] { loaded, streamed })
                Assert.Contains($"04res_bundle.rpack: entry '{file}' is damaged", ex.Message);
        }
    }

    static byte[] ReadToEnd(Stream s)
    {
        var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }

    [Fact]
    public void Data_assets_load_by_path_and_a_malformed_one_is_named_with_its_line()
    {
        Directory.CreateDirectory(Path.Combine(_assets, "DataConfig"));
        File.WriteAllText(Path.Combine(_assets, "DataConfig", "good.json"), "{\"DataList\":[{\"id\":5}]}");
        // The doubled comma stands on the third line, counting from 1, and the logged error must
        // give that number.
        File.WriteAllText(Path.Combine(_assets, "DataConfig", "bad.json"), "{\n\"DataList\": [\n{\"id\": 5,,}\n]}");
        using var g = new TestRuntime(assets: _assets);
        var good = g.Runtime.Assets.Load<Table>("DataConfig/good");
        Assert.Equal(5, Assert.Single(good!.DataList).id);
        Assert.Null(g.Runtime.Assets.Load<Table>("DataConfig/bad"));
        Assert.Contains(g.Errors, e => e.Contains("DataConfig/bad") && e.Contains("line 3"));
        Assert.Null(g.Runtime.Assets.Load<Table>("DataConfig/none"));
        Assert.Contains(g.Errors, e => e.Contains("DataConfig/none") && e.Contains("not found"));
    }

    /// <summary>
    /// The field names must match the JSON keys: {"DataList":[{"id":5}]} fills one Row with id 5.
    /// </summary>
    public sealed class Table { public List<Row> DataList = new(); }
    public sealed class Row { public int id; }
}
