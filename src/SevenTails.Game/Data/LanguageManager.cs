using SevenTails.Engine;
using SevenTails.Game.Startup;

namespace SevenTails.Game.Data;

/// <summary>A listener told that the player switched language.</summary>
public delegate void LanguageChanger();

/// <summary>
/// Every text the player sees, by text id, in the language the player has chosen. Built from the
/// text table before the first frame; all three languages stay in memory, so a switch costs no
/// loading. A switch is stored as "language" and told to every listener in
/// <see cref="languageChange"/> (the level manager and the character roster rebuild their
/// records); windows refresh their own labels after the call.
/// Order: created by the start-up driver; before its first frame it takes the language read at
/// start, builds the lookup (<see cref="isFinishiInit"/>), then the language cycle, then
/// <see cref="isReadyMain"/>.
/// </summary>
public sealed class LanguageManager : Component, ISingleton
{
    public const string Name = "LanguageManager";
    public const string LanguageKey = "language";

    internal static LanguageManager? _instance;

    /// <summary>All texts by id; empty until the table is read.</summary>
    public Dictionary<int, LanguageInfo> languageInfo = new();

    /// <summary>The current language code; empty until the first frame.</summary>
    public string curLanguage = "";

    /// <summary>The language codes in the order the language button cycles through them.</summary>
    public List<string> languageType = new();

    public bool isFinishiInit;
    public bool isReadyMain;

    /// <summary>Language-changed listeners, told in the order they were added; never removed.</summary>
    public LanguageChanger? languageChange;

    public static LanguageManager Instance => Singleton.Get(ref _instance, Name);

    public bool IsFinishiInit() => isFinishiInit;

    public bool IsReadyMain() => isReadyMain;

    protected override void Awake() => Singleton.Claim(this, ref _instance, Name);

    protected override void Start()
    {
        curLanguage = GameInit.language;
        Runtime.Fonts.Language = curLanguage;
        LanguageInfoInit();
        Init();
        // Without its texts the manager is not ready, and the start-up waits for it.
        isReadyMain = isFinishiInit;
    }

    public void LanguageInfoInit()
    {
        languageInfo = new Dictionary<int, LanguageInfo>();
        var table = languageConfig.Instance;
        if (table is null)
        {
            Log.Error($"{Name}: the text table {languageConfig.AssetPath} is missing; there are no texts");
            return;
        }
        languageInfo = table.IndexById(Log, "text", "text", static row => new LanguageInfo(row.id, row.ch, row.en, row.tw));
        TextLineBreaks.Install(Runtime);
        isFinishiInit = true;
    }

    public void Init() => languageType = new List<string> { "ch", "en", "tw" };

    /// <summary>
    /// The text of <paramref name="id"/> in the current language; null (no text) when the current
    /// language is none of the three codes. An id the table lacks shows as the id itself, so a screen
    /// missing one text still works; the first miss of each id is logged.
    /// </summary>
    public string? GetString(int id) => Lookup(id, strict: false);

    readonly HashSet<int> _reportedMissing = new();

    /// <summary>The text of an id; a missing id is raised when <paramref name="strict"/> (the list form's rule).</summary>
    string? Lookup(int id, bool strict)
    {
        if (curLanguage is not ("ch" or "en" or "tw")) return null;
        if (!languageInfo.TryGetValue(id, out var info))
        {
            if (strict) throw new KeyNotFoundException($"text {id} is not in the text table");
            string shown = id.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (_reportedMissing.Add(id)) Log.Error($"{Name}: text {id} is not in the text table {languageConfig.AssetPath}; the screen shows \"{shown}\" instead");
            return shown;
        }
        return curLanguage switch { "ch" => info.ch, "en" => info.en, _ => info.tw };
    }

    /// <summary>
    /// The texts of a list of text ids, in order. "11,12;21,22" gives the texts of 11, 12, 21 and
    /// 22: a piece of a pair that is not a number is logged (the whole content) and the rest of
    /// that pair is skipped. Without any ",", "11;12" gives the texts of 11 and 12 and further
    /// elements are ignored. Any other malformed content, and an id the table lacks, is raised.
    /// </summary>
    public List<string?> GetString(string content)
    {
        var texts = new List<string?>();
        if (content.Contains(Cells.PairSeparator))
        {
            foreach (var part in content.Split(Cells.ListSeparator))
            {
                var pieces = part.Split(Cells.PairSeparator);
                if (!Cells.TryInt(pieces[0], out int first)) { Log.Error(content); continue; }
                if (pieces.Length < 2)
                    throw new FormatException($"text list \"{content}\": \"{part}\" is not a pair of text ids");
                texts.Add(Lookup(first, strict: true));
                if (!Cells.TryInt(pieces[1], out int second)) { Log.Error(content); continue; }
                texts.Add(Lookup(second, strict: true));
            }
            return texts;
        }
        var parts = content.Split(Cells.ListSeparator);
        if (parts.Length < 2)
            throw new FormatException($"text list \"{content}\": two text ids are needed");
        texts.Add(Lookup(ReadId(content, parts[0]), strict: true));
        texts.Add(Lookup(ReadId(content, parts[1]), strict: true));
        return texts;
    }

    static int ReadId(string content, string piece) =>
        Cells.TryInt(piece, out int id) ? id : throw new FormatException($"text list \"{content}\": \"{piece}\" is not a text id");

    /// <summary>
    /// Switches to the language at position <paramref name="i"/> of <see cref="languageType"/>;
    /// callers pass the current position plus or minus one, so past the end wraps to the first and
    /// below the start to the last. Stores the choice and tells every listener.
    /// </summary>
    public void ChangeLanguage(int i)
    {
        int n = languageType.Count;
        if (n == 0)
        {
            Log.Error($"{Name}: no language to switch to before the manager has started");
            return;
        }
        if (i >= n) i %= n;
        else if (i < 0) i = n - 1;
        curLanguage = languageType[i];
        // Each language is drawn in its own face: the text fields lay themselves out again in it.
        Runtime.Fonts.Language = curLanguage;
        Runtime.Settings.SetString(LanguageKey, curLanguage);
        var listeners = languageChange;
        if (listeners is null) return;
        // Each listener runs under the engine's guard: one that fails is logged and the others still
        // rebuild their records in the new language.
        foreach (var d in listeners.GetInvocationList())
        {
            var listener = (LanguageChanger)d;
            Runtime.Invoke($"{Name} listener {d.Method.DeclaringType?.Name}.{d.Method.Name}", () => listener());
        }
    }
}
