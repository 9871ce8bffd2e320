using System.Text.Json;
using SevenTails.Engine;
using SevenTails.Game.Audio;
using SevenTails.Game.Data;
using SevenTails.Game.Game;
using SevenTails.Game.Startup;

namespace SevenTails.Game.Tests;

/// <summary>
/// A game on a manual clock with a temporary data folder (real stored settings) and a temporary
/// assets folder holding the table fixtures and a sound archive. <see cref="Restart"/> quits and
/// starts again on the same folders, as a player closing and reopening the game.
/// </summary>
sealed class TestGame : TestRuntime
{
    static readonly JsonSerializerOptions RowJson = new() { IncludeFields = true };

    public TestGame() : this(Path.Combine(Path.GetTempPath(), "seventails-game-test-" + Guid.NewGuid().ToString("N"))) { }

    TestGame(string root) : base(Path.Combine(root, "data"))
    {
        Assets = Path.Combine(root, "assets");
        Directory.CreateDirectory(DataFolder);
        Directory.CreateDirectory(Path.Combine(Assets, "DataConfig"));
        StartRuntime();
    }

    public new string DataFolder => base.DataFolder!;
    public string Assets { get; }
    public RecordingAudio Audio { get; private set; } = new();

    public List<levelItem> Levels { get; set; } = Fixtures.Levels();
    public List<languageItem> Texts { get; set; } = Fixtures.Texts();
    public List<CharacterItem> Characters { get; set; } = Fixtures.Characters();
    public List<artResourceItem> Art { get; set; } = Fixtures.Art();
    public string DefaultLanguage { get; set; } = "ch";

    public SettingsStore Settings => Runtime.Settings;

    void StartRuntime()
    {
        StaticState.Reset();
        Audio = new RecordingAudio();
        var runtime = Start(new RuntimeOptions
        {
            DataFolder = DataFolder,
            AssetsFolder = Assets,
            LogToConsole = false,
            Audio = Audio,
        });
        runtime.MakeCurrent();
        // The managers reach the UI (a won level shows the curtain); these tests have no layouts, so the
        // curtain is a stand-in that only records that it was shown.
        Stage = new Toolkit.Stage(runtime);
        UI.ClassRegistry.Register("CurtainWin", () => new StubCurtain());
    }

    public Toolkit.Stage Stage { get; private set; } = null!;

    /// <summary>A curtain without a layout: showing it is all a test needs to see.</summary>
    sealed class StubCurtain : UI.UIBase
    {
        public override string WinName => "CurtainWin";
        public override string PanelName => "04_Game";
        protected override void OnInit() => ContentPane = new Toolkit.UIComponent(Stage);
    }

    public override void Frame(double seconds = 1.0 / 60)
    {
        // As the headless host does: background reads take no game time.
        Runtime.Work.WaitUntilIdle(TimeSpan.FromSeconds(30));
        base.Frame(seconds);
    }

    public void WriteTable<TRow>(string table, IEnumerable<TRow> rows) =>
        WriteRawTable(table, JsonSerializer.Serialize(new { DataList = rows }, RowJson));

    public void WriteRawTable(string table, string json) =>
        File.WriteAllText(Path.Combine(Assets, "DataConfig", table + ".json"), json);

    public void WriteSounds(params (string Name, byte[] Bytes)[] sounds)
    {
        using var fs = File.Create(Path.Combine(Assets, VoiceManager.SoundArchive));
        ResourceArchive.Write(fs, sounds.Select(s => (s.Name, "sound", s.Name + ".wav", s.Bytes)));
    }

    /// <summary>Writes every fixture that is not on disk yet: the four tables and the sound archive.</summary>
    public void WriteContent()
    {
        WriteMissing("levelConfig", Levels);
        WriteMissing("languageConfig", Texts);
        WriteMissing("CharacterConfig", Characters);
        WriteMissing("artResourceConfig", Art);
        if (!File.Exists(Path.Combine(Assets, VoiceManager.SoundArchive)))
            WriteSounds(("bgm", Wav.Tone()), ("成功界面", Wav.Tone()), ("嘘声", Wav.Tone()), ("鼓掌欢呼", Wav.Tone()));
    }

    void WriteMissing<TRow>(string table, IEnumerable<TRow> rows)
    {
        if (!File.Exists(Path.Combine(Assets, "DataConfig", table + ".json"))) WriteTable(table, rows);
    }

    /// <summary>The start scene's settings component and the sound manager with its two sources.</summary>
    public void CreateSceneComponents()
    {
        Runtime.CreateObject("GameInit").AddComponent<GameInit>(g => g.defaultLanguage = DefaultLanguage);
        var voice = Runtime.CreateObject(VoiceManager.Name);
        voice.AddComponent<AudioSource>();
        voice.AddComponent<AudioSource>();
        voice.AddComponent<VoiceManager>();
    }

    /// <summary>The settings read and the text manager ready, as the start-up has them after its first wait.</summary>
    public LanguageManager BootText()
    {
        WriteContent();
        CreateSceneComponents();
        var language = LanguageManager.Instance;
        Frame();
        return language;
    }

    /// <summary>Every manager created in the start-up order and past its first frame.</summary>
    public void Boot()
    {
        BootText();
        _ = ArtResourceManager.Instance;
        _ = LevelManager.Instance;
        _ = CharacterManager.Instance;
        Frame();
    }

    /// <summary>Quits and starts a new game on the same data and assets folders; nothing is booted yet.</summary>
    public void Restart()
    {
        Runtime.Quit();
        Runtime.Dispose();
        StartRuntime();
    }

    public override void Dispose()
    {
        base.Dispose();
        StaticState.Reset();
        try { Directory.Delete(Path.GetDirectoryName(DataFolder)!, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Tables shaped like the game's own, small enough to read in a test.</summary>
static class Fixtures
{
    public static readonly string[] AnimalNames = ["none", "cat", "dog", "pig", "fox", "squirrel", "otter", "rabbit"];

    /// <summary>The text of an id in a language, as the fixture text table holds it.</summary>
    public static string Text(int id, string language) => language switch
    {
        "ch" => "中" + id,
        "en" => "en" + id,
        _ => "繁" + id,
    };

    public static List<levelItem> Levels() =>
    [
        new() { id = 1001, character = "1;2;7", step = 2, talk = "101,102;103,104", startTalk = "7,111;2,112", endTalk = "1,121;2,122", trigger = "Scissor;Woodpecker", tip = "7011;7012", deathPeople = "1" },
        new() { id = 1002, character = "4;5", step = 3, talk = "201,202;203,204;205,206", startTalk = "5,211", endTalk = "4,221", trigger = "Fishbowl;Mirror;FoxTail", tip = "7021;7022;7023", deathPeople = "3;5" },
        new() { id = 1003, character = "6", step = 1, talk = "301;302", startTalk = "6,311", endTalk = "6,321", trigger = "Beaver", tip = "7031", deathPeople = "0" },
        new() { id = 1004, character = "6;7", step = 1, talk = "401,402", startTalk = "7,411", endTalk = "6,421", trigger = "Stick", tip = "7041", deathPeople = "6" },
    ];

    /// <summary>A one-step level where nobody dies, to make longer level tables.</summary>
    public static levelItem PlainLevel(int number) => new()
    {
        id = 1000 + number, character = "1", step = 1, talk = "101,102", startTalk = "1,111", endTalk = "1,121", trigger = "Button", tip = "7011", deathPeople = "0",
    };

    public static List<languageItem> Texts()
    {
        int[] ids =
        [
            3001, 3002, 3003, 3004,
            101, 102, 103, 104, 111, 112, 121, 122,
            201, 202, 203, 204, 205, 206, 211, 221,
            301, 302, 311, 321, 401, 402, 411, 421,
            .. Enumerable.Range(5000, 8), .. Enumerable.Range(5100, 8), .. Enumerable.Range(5200, 8),
        ];
        return ids.Select(id => new languageItem { id = id, ch = Text(id, "ch"), en = Text(id, "en"), tw = Text(id, "tw") }).ToList();
    }

    public static List<CharacterItem> Characters() => Enumerable.Range(0, 8).Select(n => new CharacterItem
    {
        id = 2000 + n,
        identification = n == 0 ? "Narrator" : AnimalNames[n],
        name = 5000 + n,
        age = n + 2,
        type = 5100 + n,
        introduce = 5200 + n,
        portrait = 6000 + n,
        death = n == 0 ? "10000" : $"61{n}1;61{n}2",
        mark = AnimalNames[n],
    }).ToList();

    public static List<artResourceItem> Art()
    {
        var art = new List<artResourceItem>();
        for (int n = 0; n < 8; n++) art.Add(new() { id = 6000 + n, texture = "portrait_" + AnimalNames[n] });
        for (int n = 1; n < 8; n++)
            for (int k = 1; k <= 2; k++) art.Add(new() { id = 6100 + n * 10 + k, texture = $"death_{AnimalNames[n]}_{k}" });
        foreach (int id in new[] { 7011, 7012, 7021, 7022, 7023, 7031, 7041 }) art.Add(new() { id = id, texture = "tip_" + id });
        return art;
    }
}

/// <summary>Small 16-bit PCM WAVE files.</summary>
static class Wav
{
    public static byte[] Tone(int samples = 64)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8.ToArray()); w.Write(36 + samples * 2); w.Write("WAVE"u8.ToArray());
        w.Write("fmt "u8.ToArray()); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(22050); w.Write(22050 * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8.ToArray()); w.Write(samples * 2);
        for (int i = 0; i < samples; i++) w.Write((short)(i % 8 * 1000));
        w.Flush();
        return ms.ToArray();
    }
}

