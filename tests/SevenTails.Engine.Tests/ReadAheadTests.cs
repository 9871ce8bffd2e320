using SevenTails.Engine;
using Xunit;

namespace SevenTails.Engine.Tests;

/// <summary>
/// Tables and fonts read on the work queue before the window opens: what was read ahead is what the
/// game gets, once, and a damaged file read ahead is still read again and reported as it always was.
/// </summary>
public sealed class ReadAheadTests : IDisposable
{
    static readonly string GoodFont = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "content", "font", "NotoSansSC-Medium-Subset.otf");

    readonly string _assets = Path.Combine(Path.GetTempPath(), "seventails-readahead-" + Guid.NewGuid().ToString("N"));
    readonly GameLog _log = new(null, toConsole: false);
    readonly WorkQueue _work = new();
    readonly LogCapture _logged;

    public ReadAheadTests()
    {
        Directory.CreateDirectory(Path.Combine(_assets, "DataConfig"));
        _logged = new LogCapture(_log);
    }

    public void Dispose() => Directory.Delete(_assets, true);

    string Table(string name, string json)
    {
        string file = Path.Combine(_assets, "DataConfig", name + ".json");
        File.WriteAllText(file, json);
        return file;
    }

    [Fact]
    public void A_table_read_ahead_is_taken_once_and_a_damaged_one_is_read_again_and_named_with_its_line()
    {
        string good = Table("good", "\uFEFF{\"DataList\":[{\"id\":5}]}");
        Table("bad", "{\n\"DataList\": [\n{\"id\": 5,,}\n]}");
        AssetStore.ReadAhead<ArchiveTests.Table>(_work.Ahead, _assets, "DataConfig/good");
        AssetStore.ReadAhead<ArchiveTests.Table>(_work.Ahead, _assets, "DataConfig/bad");
        Assert.True(_work.WaitUntilIdle(TimeSpan.FromSeconds(30)));
        // Changed on disk after it was read ahead: the first load is the read-ahead, the next one reads the file.
        File.WriteAllText(good, "{\"DataList\":[{\"id\":6}]}");
        var store = new AssetStore(_assets, _log, _work.Ahead);

        Assert.Equal(5, Assert.Single(store.Load<ArchiveTests.Table>("DataConfig/good")!.DataList).id);
        Assert.Equal(6, Assert.Single(store.Load<ArchiveTests.Table>("DataConfig/good")!.DataList).id);
        Assert.Null(store.Load<ArchiveTests.Table>("DataConfig/bad"));
        Assert.Contains(_logged.Errors, e => e.Contains("DataConfig/bad") && e.Contains("line 3"));
    }

    [Fact]
    public void A_font_read_ahead_is_filed_under_the_name_it_is_registered_with()
    {
        string file = Path.Combine(_assets, "face.otf");
        File.Copy(GoodFont, file);
        FontLibrary.ReadAhead(_work.Ahead, file);
        Assert.True(_work.WaitUntilIdle(TimeSpan.FromSeconds(30)));
        File.Delete(file); // so only the face read ahead can be registered
        var fonts = new FontLibrary(_log, _work.Ahead);

        var face = fonts.RegisterFile("Title", file, "en");

        Assert.NotNull(face);
        Assert.Equal("Title", face!.Name);
        fonts.Language = "en";
        Assert.Same(face, fonts.Get("Title"));
        Assert.True(face.HasGlyph('A'));
        Assert.Empty(_logged.Errors);
    }
}
