/*
 * Checks how SettingsStore loads, saves and protects its file, mostly by opening a second store on
 * the same path and reading what the first one left. The tests plant a file or an obstacle at the
 * path, open a store, then look at the values, the captured log and what is on disk. Damaged files
 * and those of a later layout are set aside so that saving can go on, while a path that cannot be
 * read is left alone and the run stays in memory. xUnit makes a new instance for each test case,
 * so the folder and log are not shared.
 */
using SevenTails.Engine;
using Xunit;

namespace SevenTails.Engine.Tests;

public class SettingsTests : IDisposable
{
    readonly string _dir = TempFolder.Create();
    readonly LogCapture _logged;
    readonly GameLog _log;

    public SettingsTests()
    {
        _log = new GameLog(null, toConsole: false);
        // The capture attaches to the log, so the log has to be made first.
        _logged = new LogCapture(_log);
    }

    /// <summary>
    /// This property hides the File class of System.IO within the test class, which is why calls to
    /// that class are written out in full.
    /// </summary>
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

        // No flush comes before this: without WriteBehind, a value is in the file by the time the
        // setter returns.
        var again = Open();
        Assert.Equal(7, again.GetInt("Hp", 20));
        Assert.Equal("{\"isFinish\":[true,true]}", again.GetString("levelSchedule", "0"));
        Assert.True(again.HasKey("language"));

        var stamp = System.IO.File.GetLastWriteTimeUtc(File);
        // Moving the time stamp back an hour makes a rewrite visible even where the file system's
        // clock is too coarse to tell two quick writes apart.
        System.IO.File.SetLastWriteTimeUtc(File, stamp.AddHours(-1));
        again.SetInt("Hp", 7); // the same value: nothing is written
        Assert.Equal(stamp.AddHours(-1), System.IO.File.GetLastWriteTimeUtc(File));
        Assert.Equal(7, Open().GetInt("Hp", 20));
    }

    [Fact]
    public void Written_behind_the_last_of_many_changes_is_in_the_file_once_flushed_and_a_failed_write_is_logged()
    {
        var s = Open();
        s.WriteBehind = true;
        for (int i = 1; i <= 200; i++) s.SetInt("Hp", i);
        s.SetString("language", "en");
        s.DeleteKey("nothing");
        // Flush must return true within the limit; only then is the file sure to hold the last of
        // the 200 values, and the file beside it to be gone.
        Assert.True(s.Flush(TimeSpan.FromSeconds(10)));
        var again = Open();
        Assert.Equal((200, "en"), (again.GetInt("Hp"), again.GetString("language")));
        Assert.False(System.IO.File.Exists(File + ".tmp"));
        Assert.Empty(_logged.Errors);

        Directory.CreateDirectory(File + ".tmp"); // the file beside cannot be made
        s.SetInt("Hp", 3);
        // Flush returns true here although the write failed, so its result says that the work is
        // finished and not that it succeeded; the failure is told in the log.
        Assert.True(s.Flush(TimeSpan.FromSeconds(10)));
        Assert.Contains(_logged.Errors, e => e.Contains("cannot write"));
        // The failed write never reached the real file, so a new store still reads 200 and not 3.
        Assert.Equal(200, Open().GetInt("Hp"));
    }

    [Fact]
    public void A_key_holds_one_type_and_delete_all_clears_the_file_too()
    {
        var s = Open();
        s.SetString("voice", "x");
        s.SetInt("voice", 0);
        // Storing the number removed the text under the same key, so the text getter falls back to
        // its default.
        Assert.Equal("fallback", s.GetString("voice", "fallback"));
        // The default is 1 so that a stored 0 can be told from a missing key.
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
    [InlineData("{\"version\":1,\"int\":{\"Hp\":5,\"Hp\":7},\"text\":{}}")] // a key given twice
    [InlineData("{\"int\":{},\"text\":{\"a\":\"1\"},\"text\":{}}")]          // an object given twice
    public void A_damaged_file_is_kept_aside_logged_and_the_game_starts_from_defaults(string damaged)
    {
        System.IO.File.WriteAllText(File, damaged);
        var s = Open();
        // The default is 20 while some rows hold a readable Hp of 5 or 7, so a value salvaged from
        // a damaged file would fail here.
        Assert.Equal(20, s.GetInt("Hp", 20));
        Assert.NotNull(s.SetAsidePath);
        Assert.Equal(damaged, System.IO.File.ReadAllText(s.SetAsidePath!)); // kept, byte for byte
        var error = Assert.Single(_logged.Errors);
        Assert.Contains(File, error);
        Assert.Contains(s.SetAsidePath!, error);

        s.SetInt("Hp", 3); // the game goes on and stores again
        Assert.Equal(3, Open().GetInt("Hp", 20));
        // The save after the damage makes a new settings file and must not replace or remove the
        // copy set aside.
        Assert.True(System.IO.File.Exists(s.SetAsidePath));
    }

    /// <summary>
    /// A file that is well-formed JSON but for one bad byte or escape, the "#" of the text standing
    /// for the bytes given in hexadecimal: the JSON reader only fails on these when the text is read.
    /// </summary>
    [Theory]
    [InlineData("{\"version\":1,\"int\":{\"Hp\":5},\"text\":{\"language\":\"e#n\"}}", "FF")]       // not UTF-8 in a text
    [InlineData("{\"version\":1,\"int\":{\"H#p\":5},\"text\":{}}", "C3")]                            // a cut sequence in a key
    [InlineData("{\"version\":1,\"int\":{},\"text\":{\"#\":\"tw\"}}", "C0AF")]                      // an overlong form of "/"
    [InlineData("{\"version\":1,\"int\":{},\"text\":{\"language\":\"#\"}}", "EDA080")]              // a surrogate written as UTF-8
    [InlineData("{\"version\":1,\"gameVersion\":\"1.#\",\"int\":{},\"text\":{}}", "E4B8")]         // the writer's version cut
    [InlineData("{\"version\":1,\"int\":{},\"text\":{\"language\":\"\\ud800\"}}", "")]          // half a character, escaped
    [InlineData("{\"version\":1,\"int\":{\"\\udc00\":1},\"text\":{}}", "")]                       // the other half, in a key
    [InlineData("{\"version\":1,\"gameVersion\":\"\\udbff\",\"int\":{},\"text\":{}}", "")]      // the same in the version
    public void A_file_with_one_bad_byte_or_escape_is_damage_kept_aside_as_it_was(string json, string hex)
    {
        // With a "#", the hexadecimal bytes take its place: "e#n" with FF becomes 65 FF 6E.
        // Without one, the fault is an escape in the JSON itself and the hexadecimal text is not
        // used.
        int at = json.IndexOf('#');
        byte[] bytes = at < 0
            ? System.Text.Encoding.ASCII.GetBytes(json)
            : [.. System.Text.Encoding.ASCII.GetBytes(json[..at]), .. Convert.FromHexString(hex), .. System.Text.Encoding.ASCII.GetBytes(json[(at + 1)..])];
        // Written as raw bytes, since writing a string would encode it and could not produce
        // invalid UTF-8.
        System.IO.File.WriteAllBytes(File, bytes);

        var s = Open();
        Assert.Equal((20, "0"), (s.GetInt("Hp", 20), s.GetString("language", "0")));
        // Nothing is kept from the good parts either: the first row has a valid Hp of 5 before the
        // bad text, and it must not be loaded.
        Assert.Empty(s.Keys);
        Assert.Matches(@"settings\.json\.damaged-\d{8}-\d{6}$", s.SetAsidePath);
        Assert.Equal(bytes, System.IO.File.ReadAllBytes(s.SetAsidePath!));
        var error = Assert.Single(_logged.Errors);
        Assert.Contains(File, error);
        Assert.Contains(s.SetAsidePath!, error);
        // Problem stays null because the damaged file was moved out of the way and saving works,
        // unlike with a path that cannot be read.
        Assert.Null(s.Problem);

        s.SetInt("Hp", 3);
        Assert.Equal(3, Open().GetInt("Hp", 20));
    }

    [Fact]
    public void A_write_that_was_interrupted_before_its_rename_leaves_the_old_file_intact()
    {
        var s = Open();
        s.SetInt("Hp", 9);
        System.IO.File.WriteAllText(File + ".tmp", "{\"int\":{\"Hp\":1"); // a crash mid-write
        // Opening ignores the unfinished file beside the real one and removes it, without logging
        // an error.
        var again = Open();
        Assert.Equal(9, again.GetInt("Hp", 20));
        Assert.Empty(_logged.Errors);
        Assert.False(System.IO.File.Exists(File + ".tmp"));
    }

    public static TheoryData<string, Action<string>> Unreadable => new()
    {
        { "a directory", path => Directory.CreateDirectory(path) },
        { "a named pipe", path => MakeFifo(path) },
        { "a device that never ends", path => System.IO.File.CreateSymbolicLink(path, "/dev/zero") },
        // A regular file whose reading fails, even for root (the tests may run as root, who reads any file).
        { "a file that fails to read", path => System.IO.File.CreateSymbolicLink(path, "/proc/self/mem") },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public async Task A_file_that_cannot_be_read_is_never_written_over_and_the_problem_is_told(string kind, Action<string> make)
    {
        // The cases need mkfifo, /dev and /proc, so on other systems the test passes without
        // checking anything.
        if (!OperatingSystem.IsLinux()) return;
        make(File);
        var before = Snapshot(File);

        // Opening a pipe with no writer blocks, and reading /dev/zero never ends. Running the open
        // on another thread with a limit turns such a hang into a failed test.
        var s = await Task.Run(Open).WaitAsync(TimeSpan.FromSeconds(10)); // a pipe or a device must not hold the start up
        s.SetInt("Hp", 3);
        s.SetString("language", "en");

        Assert.Equal(3, s.GetInt("Hp", 20)); // the run goes on from defaults, in memory
        Assert.Equal(before, Snapshot(File));
        Assert.NotNull(s.Problem);
        // The two changes above add no errors of their own: the problem is logged once, when the
        // store is opened.
        var error = Assert.Single(_logged.Errors);
        Assert.True(error.Contains(File), kind);
        Assert.Contains(File, error);
        Assert.Contains("nothing will be saved", error);
    }

    [Fact]
    public void A_temporary_path_that_is_a_directory_is_told_once_and_the_stored_file_is_kept()
    {
        var s = Open();
        s.SetInt("Hp", 9);
        Directory.CreateDirectory(File + ".tmp");

        var again = Open();
        // These changes stay in memory; five of them would give five errors if each tried to write
        // and logged its failure.
        for (int i = 0; i < 5; i++) again.SetInt("Hp", i);

        var error = Assert.Single(_logged.Errors);
        Assert.Contains(File + ".tmp", error);
        Assert.Contains("is a directory", error);
        Assert.NotNull(again.Problem);
        Assert.True(Directory.Exists(File + ".tmp"));
        Assert.Contains("\"Hp\": 9", System.IO.File.ReadAllText(File));
    }

    /// <summary>What a path is and holds, to show that nothing touched it.</summary>
    static string Snapshot(string path)
    {
        // The contents of a file are not read, as that could block on a pipe or never end on a
        // device; kind, link target and write time stand for them.
        if (Directory.Exists(path)) return "dir:" + string.Join(",", Directory.GetFileSystemEntries(path));
        var info = new FileInfo(path);
        return $"{FileKinds.Of(path)}:{info.LinkTarget}:{info.LastWriteTimeUtc.Ticks}";
    }

    static void MakeFifo(string path)
    {
        using var p = System.Diagnostics.Process.Start("mkfifo", path)!;
        p.WaitForExit();
        // A failed mkfifo would leave no file at the path, and the test would then check an
        // ordinary first start.
        Assert.Equal(0, p.ExitCode);
    }

    string WrittenBy() => System.Text.Json.Nodes.JsonNode.Parse(System.IO.File.ReadAllText(File))!["gameVersion"]!.GetValue<string>();

    [Fact]
    public void A_later_game_reads_this_games_file_and_then_records_itself_as_the_last_writer()
    {
        // A file from before versions were recorded reads as it always did.
        System.IO.File.WriteAllText(File, "{\"version\":1,\"int\":{\"Hp\":5},\"text\":{\"language\":\"tw\"}}");
        var old = Open();
        Assert.Null(old.LoadedGameVersion);
        Assert.Equal(5, old.GetInt("Hp", 20));
        old.SetString("language", "en");
        Assert.Equal(Hosting.GameVersion.Current, WrittenBy());

        var later = new SettingsStore(File, _log, gameVersion: "99.0.0");
        // LoadedGameVersion is the version found in the file when it was opened, not that of the
        // running game; the file names 99.0.0 only after the next save.
        Assert.Equal(Hosting.GameVersion.Current, later.LoadedGameVersion);
        Assert.Equal(5, later.GetInt("Hp", 20));
        Assert.Equal("en", later.GetString("language"));
        later.SetInt("Hp", 4);
        Assert.Equal("99.0.0", WrittenBy());
        Assert.Empty(_logged.Errors);
    }

    [Theory]
    [InlineData("{\"version\":2,\"gameVersion\":\"9.0.0\",\"int\":{\"Hp\":5},\"text\":{}}", "9.0.0")]
    [InlineData("{\"version\":7,\"levels\":[{\"Hp\":5}]}", "unknown")] // a shape this game cannot even parse
    public void A_file_of_a_later_layout_is_kept_aside_rather_than_misread(string newer, string writerNamed)
    {
        System.IO.File.WriteAllText(File, newer);
        var s = Open();
        // The first row has a layout this game could read, yet its Hp of 5 is not used: the
        // version number alone decides.
        Assert.Equal(20, s.GetInt("Hp", 20));
        Assert.Contains(".newer-", s.SetAsidePath);
        var error = Assert.Single(_logged.Errors);
        Assert.Contains(File, error);
        Assert.Contains(s.SetAsidePath!, error);
        Assert.Contains(writerNamed, error);

        s.SetInt("Hp", 3);
        Assert.Equal(newer, System.IO.File.ReadAllText(s.SetAsidePath!)); // the later game's file is untouched
        Assert.Equal(3, Open().GetInt("Hp", 20));
    }
}
