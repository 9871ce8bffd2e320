using System.Collections;
using System.Globalization;
using System.Text.Json;
using SevenTails.Engine;
using SevenTails.Game.UI;
using SevenTails.Game.Windows;

namespace SevenTails.Game.Game;

/// <summary>
/// Refills stamina over time. While the game runs, a countdown of <see cref="AwardTime"/> seconds adds
/// one point each time it runs out, for as long as stamina is below full, and keeps the level play
/// window's countdown up to date. For the time the game was closed, the clock asks the time service
/// at start how late it is, adds one point per full 300 seconds since the time it stored at the last
/// start or quit, and stores the new time; at quit it asks again and stores the answer.
/// Order: placed in the start scene with its settings; at creation it becomes <see cref="Instance"/>;
/// before its first frame it sets the countdown to <see cref="AwardTime"/>, sends the start-up request
/// and starts counting. Both the countdown and the refill wait until the level manager has started
/// and holds the stored stamina, whatever order the start-up creates things in.
/// </summary>
public sealed class TimeClock : Component
{
    /// <summary>The network time of the last start-up fetch or quit, in seconds since 1970.</summary>
    public const string TimeKey = "time";
    /// <summary>Seconds of closed time per stamina point, whatever <see cref="AwardTime"/> is.</summary>
    public const int SecondsPerClosedPoint = 300;
    /// <summary>The start-up request's time limit; it is waited for in a routine, so the game plays on meanwhile.</summary>
    public const double StartFetchSeconds = 10;
    /// <summary>
    /// The quit request's time limit. The blocking wait allows the request half a second more, so
    /// closing the game never waits more than 2 seconds for the time service.
    /// </summary>
    public const double QuitFetchSeconds = 1.5;

    /// <summary>The clock; set when it is created.</summary>
    public static TimeClock? Instance;

    static readonly WaitForSeconds OneSecond = new(1);

    /// <summary>Address of the time service, asked exactly as configured.</summary>
    public string timeURL = "";
    /// <summary>Seconds per stamina point while the game runs; positive.</summary>
    public int AwardTime = 180;
#pragma warning disable IDE1006 // a field name the game has always used
    int time;
#pragma warning restore IDE1006
    /// <summary>The countdown routine is running.</summary>
    public bool isin;
    /// <summary>The level play window to keep informed; see <see cref="getLevelContent"/>.</summary>
    public LevelContentWin? levelContent;

    /// <summary>Seconds left until the next point; never negative. Setting it shows it in the level play window.</summary>
    public int LeftTime
    {
        get => time;
        set
        {
            time = value <= 0 ? 0 : value;
            Window()?.RefreshTime(time);
        }
    }

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        LeftTime = AwardTime;
        StartCoroutine(GetTime());
        RecordTime();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Starts the countdown unless it is already running.</summary>
    public void RecordTime()
    {
        if (isin || IsDestroyed) return;
        StartCoroutine(GetClock());
    }

#pragma warning disable IDE1006 // the name the level play window calls it by
    /// <summary>Takes the window registered as "LevelContentWin" as the one to keep informed, or none.</summary>
    public void getLevelContent() => levelContent = UIManager.Instance.GetWindow("LevelContentWin") as LevelContentWin;
#pragma warning restore IDE1006

    /// <summary>
    /// The level play window while it is still the one registered and not disposed. A level window
    /// is destroyed when its level ends; from then on the clock forgets it instead of reaching a
    /// dead window, until the next one is shown and makes itself known.
    /// </summary>
    LevelContentWin? Window()
    {
        var window = levelContent;
        if (window is null) return null;
        if (window.IsDisposed || UIManager._instance is not { IsDestroyed: false } ui || ui.GetWindow("LevelContentWin") != window)
        {
            levelContent = null;
            return null;
        }
        return window;
    }

    /// <summary>The level manager once it has started and holds the stored stamina; never makes one.</summary>
    static LevelManager? ReadyLevels() =>
        LevelManager._instance is { IsDestroyed: false } levels && levels.IsFinishiInit() ? levels : null;

    static bool LevelsReady() => ReadyLevels() is not null;

    /// <summary>The countdown: one tick a second, a point each time it runs out, until stamina is full.</summary>
    IEnumerator GetClock()
    {
        isin = true;
        if (!LevelsReady()) yield return new WaitUntil(LevelsReady);
        var levels = ReadyLevels()!;
        while (true)
        {
            if (levels.Hp >= LevelManager.MaxHp)
            {
                isin = false;
                Window()?.HideClock(false);
                yield break;
            }
            Window()?.HideClock(true);
            yield return OneSecond;
            LeftTime = time - 1;
            if (time == 0)
            {
                LeftTime = AwardTime;
                levels.Hp = levels.Hp + 1;
                Window()?.HpRefresh();
            }
        }
    }

    /// <summary>The start-up fetch: the stamina earned while the game was closed.</summary>
    IEnumerator GetTime()
    {
        var request = Runtime.Http.Get(timeURL, StartFetchSeconds);
        yield return request;
        int last = Runtime.Settings.GetInt(TimeKey, 0);
        if (!TryReadNow(request.Error, request.Text, out int now, out string why))
        {
            Log.Error($"clock: the time the game was closed could not be measured: {why} (time service {timeURL}); no stamina added, \"{TimeKey}\" kept at {last}");
            yield break;
        }
        if (!LevelsReady()) yield return new WaitUntil(LevelsReady);
        long elapsed = (long)now - last;
        GetHp(ReadyLevels()!, elapsed);
        Runtime.Settings.SetInt(TimeKey, now);
        Log.Info(elapsed.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>One point per full 300 seconds of closed time; less than that, or time gone back, adds nothing.</summary>
    void GetHp(LevelManager levels, long elapsed)
    {
        if (elapsed < SecondsPerClosedPoint) return;
        long points = elapsed / SecondsPerClosedPoint;
        levels.Hp = (int)Math.Min(levels.Hp + points, LevelManager.MaxHp);
        Log.ErrorFormat("{0},{1}", levels.Hp, points);
    }

    /// <summary>The quit fetch: stores the time service's answer, waiting for it at most 2 seconds.</summary>
    protected override void OnApplicationQuit()
    {
        var (text, error) = Runtime.Http.GetBlocking(timeURL, QuitFetchSeconds);
        if (TryReadNow(error, text, out int now, out string why)) Runtime.Settings.SetInt(TimeKey, now);
        else Log.Error($"clock: the time at quit could not be read: {why} (time service {timeURL}); \"{TimeKey}\" kept at {Runtime.Settings.GetInt(TimeKey, 0)}");
    }

    /// <summary>
    /// The current time from a reply of the form {"data":{"t":T}}: the first ten characters of T
    /// (a string, or a number as written) as whole seconds since 1970. Anything else says why not.
    /// </summary>
    internal static bool TryReadNow(string? error, string? text, out int now, out string why)
    {
        now = 0;
        if (error is not null || text is null)
        {
            why = error ?? "no reply";
            return false;
        }
        string t;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Object
                || !data.TryGetProperty("t", out var value))
            {
                why = $"the reply is not of the form {{\"data\":{{\"t\":...}}}}: {Excerpt(text)}";
                return false;
            }
            switch (value.ValueKind)
            {
                case JsonValueKind.String: t = value.GetString()!; break;
                case JsonValueKind.Number: t = value.GetRawText(); break;
                default:
                    why = $"\"data\".\"t\" is neither a text nor a number: {Excerpt(value.GetRawText())}";
                    return false;
            }
        }
        catch (JsonException ex)
        {
            why = $"the reply is not JSON ({ex.Message}): {Excerpt(text)}";
            return false;
        }
        if (t.Length < 10)
        {
            why = $"\"data\".\"t\" = \"{Excerpt(t)}\" has fewer than ten characters";
            return false;
        }
        string seconds = t[..10];
        if (int.TryParse(seconds, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out now))
        {
            // A service that went back a little is believed (the time it tells is stored); one that
            // tells a time before this game was built is broken, and storing its time would pay a
            // full refill at the next start with a good service.
            var built = Engine.Hosting.GameVersion.BuildDate;
            if (now < built.ToUnixTimeSeconds())
            {
                why = $"\"data\".\"t\" begins with {seconds}, {DateTimeOffset.FromUnixTimeSeconds(now):yyyy-MM-dd HH:mm:ss} UTC, before this game was built ({built:yyyy-MM-dd})";
                now = 0;
                return false;
            }
            why = "";
            return true;
        }
        why = long.TryParse(seconds, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _)
            ? $"\"data\".\"t\" begins with {seconds}, a time past January 2038 that the game cannot keep"
            : $"\"data\".\"t\" = \"{Excerpt(t)}\" does not begin with ten digits of seconds";
        return false;
    }

    /// <summary>A reply as it may be quoted in the log: one line, at most 80 characters.</summary>
    static string Excerpt(string text)
    {
        var line = new string(text.Select(c => char.IsControl(c) ? ' ' : c).Take(80).ToArray());
        return text.Length > 80 ? line + "…" : line;
    }
}
