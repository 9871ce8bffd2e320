using System.Text.Json;
using SevenTails.Engine;
using SevenTails.Game.Audio;
using SevenTails.Game.Data;
using SevenTails.Game.Startup;

namespace SevenTails.Game.Game;

/// <summary>
/// The rules and the progress of the story levels: every level row parsed into a
/// <see cref="LevelInfo"/> in the current language, the selected level and the one being played,
/// its current step, the dialogue pages seen, the player's stamina (<see cref="Hp"/>, 0 to 20,
/// stored as "Hp") and the record of finished levels (stored as "levelSchedule").
/// Order: created by the start-up driver once the text and art lookups are built; before its first
/// frame it loads the schedule, listens for language changes, builds the level records and
/// prepares the selected level. A level then runs <see cref="Init"/> → <see cref="StepFinish"/> per
/// solved step → <see cref="LevelSuccessful"/> → <see cref="NextLevel"/> or a new <see cref="Init"/>.
/// </summary>
public sealed partial class LevelManager : Component, ISingleton
{
    public const string Name = "LevelManager";
    public const string HpKey = "Hp";
    public const string ScheduleKey = "levelSchedule";
    /// <summary>Where a stored schedule that cannot be read is kept, so that no progress is lost with it.</summary>
    public const string DamagedScheduleKey = "levelSchedule.damaged";
    public const int MaxHp = 20;

    /// <summary>The stored schedule of a player who has finished no level.</summary>
    const string NoSchedule = "0";
    /// <summary>Level n is the row with id n + 1000.</summary>
    const int LevelIdBase = 1000;

    static readonly JsonSerializerOptions ScheduleJson = new()
    {
        IncludeFields = true,
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>All levels by row id.</summary>
    public Dictionary<int, LevelInfo> levelInfo = new();
    /// <summary>The level being played, from 1.</summary>
    public int curLevel;
    /// <summary>The current step of that level, from 1.</summary>
    public int curStep;
    int _selectLevel;
    /// <summary>The current level has passed its last step.</summary>
    public bool isSucceed;
    /// <summary>The number of levels.</summary>
    public int maxLevel;
#pragma warning disable IDE1006 // field names the game has always used
    int hp;
    /// <summary>Indexes into the level's <see cref="LevelInfo.talk"/> shown in this level, in first-shown order, without repeats.</summary>
    public List<int> talkRecord = new();
    public LevelSchedule levelSchedule = new();
    bool isFinishiInit;
#pragma warning restore IDE1006
    /// <summary>The win of the level being played has been recorded (cleared by <see cref="Init"/>).</summary>
    bool _successRecorded;
    /// <summary>
    /// The level <see cref="Init"/> prepared: the one being played, whatever <see cref="curLevel"/>
    /// and the selection say later (level select writes both while the level it left is still going away).
    /// </summary>
    int _playedLevel;
    public int PlayedLevel => _playedLevel;

    internal static LevelManager? _instance;

    public static LevelManager Instance => Singleton.Get(ref _instance, Name);

    /// <summary>The chosen level; never above <see cref="maxLevel"/>.</summary>
    public int SelectLevel
    {
        get => _selectLevel;
        set => _selectLevel = Math.Min(value, maxLevel);
    }

    /// <summary>
    /// Stamina, kept within 0 to 20 and stored at every write. A value from 0 to 19 asks the stamina
    /// clock to count towards the next point; a value below 0 is stored as 0 without asking it, and
    /// one of 20 or more as 20.
    /// </summary>
    public int Hp
    {
        get => hp;
        set
        {
            if (value < 0) hp = 0;
            else if (value < MaxHp)
            {
                hp = value;
                TimeClock.Instance?.RecordTime();
            }
            else hp = MaxHp;
            Runtime.Settings.SetInt(HpKey, hp);
        }
    }

    /// <summary>True once the start has run: the level records are built and the stored stamina is held.</summary>
    public bool IsFinishiInit() => isFinishiInit;

    /// <summary>The record of the selected level.</summary>
    public LevelInfo Level => LevelAt(SelectLevel);

    protected override void Awake() => Singleton.Claim(this, ref _instance, Name);

    protected override void Start()
    {
        levelSchedule = LoadSchedule();
        LanguageManager.Instance.languageChange += LevelInfoInit;
        LevelInfoInit();
        Init();
        isFinishiInit = true;
    }

    /// <summary>
    /// Builds every level record from the level table in the current language. Runs at start and
    /// again, in full, after each language change.
    /// </summary>
    public void LevelInfoInit()
    {
        levelInfo = new Dictionary<int, LevelInfo>();
        var table = levelConfig.Instance;
        if (table is null)
        {
            Log.Error($"{Name}: the level table {levelConfig.AssetPath} is missing; there are no levels");
            maxLevel = 0;
            return;
        }
        levelInfo = table.IndexById(Log, "level", "row", BuildLevel);
        maxLevel = levelInfo.Count;
        for (int n = 1; n <= maxLevel; n++)
            if (!levelInfo.ContainsKey(n + LevelIdBase))
                Log.Error($"{levelConfig.AssetPath}: there is no row for level {n} (id {n + LevelIdBase}); level ids run from {LevelIdBase + 1} without gaps");
    }

    /// <summary>Prepares the selected level for play: step 1, no page seen, stamina as stored.</summary>
    public void Init()
    {
        talkRecord = new List<int>();
        isSucceed = false;
        curLevel = SelectLevel;
        _playedLevel = curLevel;
        curStep = 1;
        // Written through the setter, so that stamina below full keeps the clock counting.
        Hp = Runtime.Settings.GetInt(HpKey, MaxHp);
        _successRecorded = false;
        Analytics.Td.setLevel(curLevel);
    }

    /// <summary>The names of the current level's step buttons, without their "Btn_" prefix.</summary>
    public string[] GetTiggerName() => LevelAt(curLevel).trigger.Split(Cells.ListSeparator);

    /// <summary>Notes that the dialogue page <paramref name="id"/> was shown in this level.</summary>
    public void RecordTalk(int id)
    {
        if (!talkRecord.Contains(id)) talkRecord.Add(id);
    }

    /// <summary>The current step's trigger was tapped: moves to the next step; true once the last step is done.</summary>
    public bool StepFinish()
    {
        if (curStep < LevelAt(curLevel).step)
        {
            curStep++;
            return false;
        }
        isSucceed = true;
        return true;
    }

    /// <summary>The closing dialogue of a solved level has ended: the win is recorded and the curtain leads to the end window.</summary>
    public void LevelSuccessful()
    {
        // A second call for the same level (a tap that raced the curtain) would record it twice and
        // show the curtain again over the end window.
        if (_successRecorded)
        {
            Log.Info($"{Name}: level {curLevel} is already won; the second win is ignored");
            return;
        }
        _successRecorded = true;
        if (curLevel != _playedLevel)
        {
            Log.Error($"{Name}: level {_playedLevel} was won while level {curLevel} was current; the win is level {_playedLevel}'s");
            curLevel = _playedLevel;
        }
        VoiceManager.Instance.PlayContenEffect("成功界面");
        Log.Info("Successful");
        RecordCheck();
        UI.UIManager.Instance.curWin = "gameEnd";
        UI.UIManager.Instance.ShowWind("CurtainWin");
    }

    /// <summary>A level finished for the first time grows the schedule and counts its deaths; a replay records nothing.</summary>
    void RecordCheck()
    {
        if (levelSchedule.isFinish.Count >= _playedLevel) return;
        Record();
        var dead = LevelAt(_playedLevel).deathPeople;
        if (dead[0] != AnimalType.none) CharacterManager.Instance.Record(dead);
        else Log.Info("no animal die");
    }

    void Record()
    {
        levelSchedule.isFinish.Add(true);
        StoreSchedule();
    }

    /// <summary>Selects the level after the one played (the last level stays the last) and prepares it.</summary>
    public void NextLevel()
    {
        _selectLevel = Math.Min(maxLevel, curLevel + 1);
        Init();
    }

    /// <summary>The hint picture of the current step; null when the level has none for it.</summary>
    public string? GetTipsIcon()
    {
        var tips = Level.tips;
        int i = curStep - 1;
        if (i >= 0 && i < tips.Count) return tips[i];
        Log.Error($"{Name}: level {SelectLevel} has no hint picture for step {curStep}");
        return null;
    }

    /// <summary>
    /// The stamina reward of a watched video: 5 points, up to full. The points are kept even when the
    /// level window has closed meanwhile (the video can end after the player left the level).
    /// </summary>
    public void GetReward()
    {
        var window = LevelWindow();
        Hp = hp + 5;
        if (window is not null) window.HpRefresh();
        else Log.Info($"{Name}: a stamina reward arrived with no level window open; the stamina is kept ({hp})");
        Analytics.Td.purChase("看广告得体力");
    }

    /// <summary>The hint reward of a watched video: the level window shows the current step's hint.</summary>
    public void GetTips()
    {
        var window = LevelWindow();
        if (window is not null)
        {
            Analytics.PlayData.Hint(byVideo: true);
            window.GetTips();
        }
        else Log.Error($"{Name}: a hint reward arrived with no level window open; there is no step to show it for");
        Analytics.Td.purChase("看广告得提示");
    }

    /// <summary>The level window that is open now, or null (none registered, or already destroyed).</summary>
    static Windows.LevelContentWin? LevelWindow() =>
        UI.UIManager.Instance.GetWindow("LevelContentWin") is Windows.LevelContentWin { IsDisposed: false } window ? window : null;

    /// <summary>A debug aid: marks every level finished, storing after each one. No death is recorded.</summary>
    public void LevelTest()
    {
        while (levelSchedule.isFinish.Count < maxLevel)
        {
            levelSchedule.isFinish.Add(true);
            StoreSchedule();
        }
    }

    LevelInfo LevelAt(int level) =>
        levelInfo.TryGetValue(level + LevelIdBase, out var info)
            ? info
            : throw new KeyNotFoundException($"level {level} (id {level + LevelIdBase}) is not in the level table");

    void StoreSchedule() =>
        Runtime.Settings.SetString(ScheduleKey, JsonSerializer.Serialize(levelSchedule, ScheduleJson));

    /// <summary>
    /// The stored schedule. A text that cannot be read is kept under <see cref="DamagedScheduleKey"/>
    /// and logged; the game starts with no finished level but leaves the stored text alone until a
    /// level is newly finished.
    /// </summary>
    LevelSchedule LoadSchedule()
    {
        var settings = Runtime.Settings;
        string text = settings.GetString(ScheduleKey, NoSchedule);
        if (text == NoSchedule) return new LevelSchedule();
        string fault;
        try
        {
            var schedule = JsonSerializer.Deserialize<LevelSchedule>(text, ScheduleJson);
            if (schedule?.isFinish is not null) return schedule;
            fault = "it holds no list of finished levels";
        }
        catch (JsonException ex) { fault = ex.Message; }
        settings.SetString(DamagedScheduleKey, text);
        Log.Error($"{Name}: the stored \"{ScheduleKey}\" cannot be read ({fault}); kept it as \"{DamagedScheduleKey}\" and started with no finished level: {text}");
        return new LevelSchedule();
    }
}
