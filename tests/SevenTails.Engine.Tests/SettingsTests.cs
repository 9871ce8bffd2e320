using SevenTails.Engine;
using Xunit;

namespace SevenTails.Engine.Tests;

public class SettingsTests : IDisposable
{
    readonly string _dir = TempFolder.Create();
    readonly List<string> _errors = new();
    readonly GameLog _log;

    public SettingsTests()
    {
        _log = new GameLog(null, toConsole: false);
        _log.AddListener(e => { if (e.Level == LogLevel.Error) _errors.Add(e.Message); });
    }

    string File => Path.Combine(_dir, SettingsStore.FileName);
    SettingsStore Open() => new(File, _log);

    public void Dispose()
    {
        _log.Dispose();
        TempFolder.Delete(_dir);
    }

    [Fact]
    public void Values_survive_a_reopen_and_an_unchanged_value_is_not_rewritten()
    {
        var s = Open();
        Assert.Equal(20, s.GetInt("Hp", 20));
        Assert.Equal("0", s.GetString("levelSchedule", "0"));
        s.SetInt("Hp", 7);
        s.SetString("levelSchedule", "{\"isFinish\":[true,true]}");
        s.SetString("language", "tw");

        var again = Open();
        Assert.Equal(7, again.GetInt("Hp", 20));
        Assert.Equal("{\"isFinish\":[true,true]}", again.GetString("levelSchedule", "0"));
        Assert.True(again.HasKey("language"));

        var stamp = System.IO.File.GetLastWriteTimeUtc(File);
        System.IO.File.SetLastWriteTimeUtc(File, stamp.AddHours(-1));
        again.SetInt("Hp", 7); // the same value: nothing is written
        Assert.Equal(stamp.AddHours(-1), System.IO.File.GetLastWriteTimeUtc(File));
        Assert.Equal(7, Open().GetInt("Hp", 20));
    }

    [Fact]
    public void A_key_holds_one_type_and_delete_all_clears_the_file_too()
    {
        var s = Open();
        s.SetString("voice", "x");
        s.SetInt("voice", 0);
        Assert.Equal("fallback", s.GetString("voice", "fallback"));
        Assert.Equal(0, s.GetInt("voice", 1));
        s.DeleteAll();
        Assert.False(s.HasKey("voice"));
        Assert.False(Open().HasKey("voice"));
    }

    [Theory]
    [InlineData("{\"version\":1,\"int\":{\"Hp\":5},\"te")]             // cut off mid-write
    [InlineData("")]                                                   // empty
    [InlineData("\u0000\u0000\u0000")]                                // zeroed by a crash
    [InlineData("{\"version\":1,\"int\":{\"Hp\":\"five\"},\"text\":{}}")] // a value of the wrong kind
    [InlineData("[1,2,3]")]                                            // not our shape
    public void A_damaged_file_is_kept_aside_logged_and_the_game_starts_from_defaults(string damaged)
    {
        System.IO.File.WriteAllText(File, damaged);
        var s = Open();
        Assert.Equal(20, s.GetInt("Hp", 20));
        Assert.NotNull(s.SetAsidePath);
        Assert.Equal(damaged, System.IO.File.ReadAllText(s.SetAsidePath!)); // kept, byte for byte
        var error = Assert.Single(_errors);
        Assert.Contains(File, error);
        Assert.Contains(s.SetAsidePath!, error);

        s.SetInt("Hp", 3); // the game goes on and stores again
        Assert.Equal(3, Open().GetInt("Hp", 20));
        Assert.True(System.IO.File.Exists(s.SetAsidePath));
    }

    [Fact]
    public void A_write_that_was_interrupted_before_its_rename_leaves_the_old_file_intact()
    {
        var s = Open();
        s.SetInt("Hp", 9);
        System.IO.File.WriteAllText(File + ".tmp", "{\"int\":{\"Hp\":1"); // a crash mid-write
        var again = Open();
        Assert.Equal(9, again.GetInt("Hp", 20));
        Assert.Empty(_errors);
        Assert.False(System.IO.File.Exists(File + ".tmp"));
    }
}
