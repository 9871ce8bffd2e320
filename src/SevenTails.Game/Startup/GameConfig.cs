using System.Globalization;
using System.Text.Json;
using SevenTails.Engine;

namespace SevenTails.Game.Startup;

/// <summary>
/// The values the game ships with in assets/config/game.json (default language, channel, debug
/// switch, stamina interval, the time service and review addresses, the ad and analytics ids), with
/// the command line's --config key=value on top. A missing or damaged file, or a value of the wrong
/// kind, is logged with the file and the key, and the built-in default is used instead.
/// </summary>
public sealed class GameConfig
{
    public const string AssetPath = "config/game";

#pragma warning disable IDE1006 // the keys are the names the game's settings have always had
    public string defaultLanguage { get; private set; } = "auto";
    public string defaultPlatform { get; private set; } = "desktop";
    public bool isDebug { get; private set; }
    public int AwardTime { get; private set; } = 180;
    /// <summary>The time service run from src/SevenTails.Backend, on this machine.</summary>
    public const string DefaultTimeUrl = "http://127.0.0.1:5088/time";

    public string timeURL { get; private set; } = DefaultTimeUrl;
    /// <summary>The back end's address for play events; empty: none are sent.</summary>
    public const string DefaultEventsUrl = "http://127.0.0.1:5088/v1/events";
    public string eventsURL { get; private set; } = DefaultEventsUrl;
    /// <summary>Seconds between two looks for play events to send.</summary>
    public double uploadSeconds { get; private set; } = 30;
    public string reviewURL { get; private set; } = "";
    public string analyticsAppId { get; private set; } = "";
    public string rewardPlacementId { get; private set; } = "";
    public string bannerPlacementId { get; private set; } = "";
    public string feedPlacementId { get; private set; } = "";
    public string gdtRewardPlacementId { get; private set; } = "";
    /// <summary>How the desktop ad networks answer loads: "ok", "fail", "empty" or "never".</summary>
    public string adLoad { get; private set; } = "ok";
    /// <summary>Seconds an ad load takes on the desktop ad networks.</summary>
    public double adLoadSeconds { get; private set; } = 0.5;
    /// <summary>Seconds a rewarded video plays before it pays.</summary>
    public double adVideoSeconds { get; private set; } = 5;
#pragma warning restore IDE1006

    /// <summary>Reads the shipped file and applies the overrides, in that order.</summary>
    public static GameConfig Load(GameRuntime runtime, IEnumerable<(string Key, string Value)> overrides)
    {
        var config = new GameConfig();
        string? text = runtime.Assets.LoadText(AssetPath);
        if (text is not null)
        {
            try
            {
                using var doc = JsonDocument.Parse(text);
                if (doc.RootElement.ValueKind == JsonValueKind.Object)
                {
                    // A key given twice is damage like any other: which one was meant cannot be known.
                    var seen = new HashSet<string>(StringComparer.Ordinal);
                    foreach (var p in doc.RootElement.EnumerateObject())
                        if (!p.Name.StartsWith("//", StringComparison.Ordinal) && !seen.Add(p.Name)) throw new FormatException($"the key '{p.Name}' appears twice");
                    foreach (var p in doc.RootElement.EnumerateObject())
                    {
                        if (p.Name.StartsWith("//", StringComparison.Ordinal) || p.Value.ValueKind == JsonValueKind.Null) continue;
                        string raw = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
                        config.Set(p.Name, raw, $"{AssetPath}.json", runtime.Log);
                    }
                }
                else runtime.Log.Error($"config: {AssetPath}.json is not an object; using the built-in values");
            }
            catch (Exception ex) when (ex is JsonException or FormatException)
            {
                runtime.Log.Error($"config: {AssetPath}.json is damaged ({ex.Message}); using the built-in values");
            }
        }
        foreach (var (key, value) in overrides) config.Set(key, value, "--config", runtime.Log);
        return config;
    }

    void Set(string key, string value, string source, GameLog log)
    {
        bool ok = key switch
        {
            nameof(defaultLanguage) => value is "auto" or "ch" or "en" or "tw" && Text(v => defaultLanguage = v),
            nameof(defaultPlatform) => Text(v => defaultPlatform = v),
            nameof(timeURL) => Text(v => timeURL = v),
            nameof(eventsURL) => Text(v => eventsURL = v),
            nameof(uploadSeconds) => Seconds(v => uploadSeconds = v),
            nameof(reviewURL) => Text(v => reviewURL = v),
            nameof(analyticsAppId) => Text(v => analyticsAppId = v),
            nameof(rewardPlacementId) => Text(v => rewardPlacementId = v),
            nameof(bannerPlacementId) => Text(v => bannerPlacementId = v),
            nameof(feedPlacementId) => Text(v => feedPlacementId = v),
            nameof(gdtRewardPlacementId) => Text(v => gdtRewardPlacementId = v),
            nameof(adLoad) => value is "ok" or "fail" or "empty" or "never" && Text(v => adLoad = v),
            nameof(adLoadSeconds) => Seconds(v => adLoadSeconds = v),
            nameof(adVideoSeconds) => Seconds(v => adVideoSeconds = v),
            nameof(isDebug) => bool.TryParse(value, out var b) && Assign(() => isDebug = b),
            nameof(AwardTime) => int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0 && Assign(() => AwardTime = n),
            _ => Unknown(),
        };
        if (!ok) log.Error($"config: {source}: '{key}' = '{value}' is not valid; keeping '{Describe(key)}'{(key == nameof(defaultLanguage) ? " (it takes auto, ch, en or tw)" : "")}");

        bool Text(Action<string> set) { set(value); return true; }
        static bool Assign(Action set) { set(); return true; }
        bool Seconds(Action<double> set)
        {
            if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || !double.IsFinite(d) || d < 0) return false;
            set(d);
            return true;
        }
        bool Unknown() { log.Error($"config: {source}: unknown key '{key}'"); return true; }
    }

    string Describe(string key) => key switch
    {
        nameof(isDebug) => isDebug.ToString(),
        nameof(AwardTime) => AwardTime.ToString(CultureInfo.InvariantCulture),
        nameof(adLoad) => adLoad,
        nameof(adLoadSeconds) => adLoadSeconds.ToString(CultureInfo.InvariantCulture),
        nameof(adVideoSeconds) => adVideoSeconds.ToString(CultureInfo.InvariantCulture),
        nameof(defaultLanguage) => defaultLanguage,
        _ => "?",
    };

    /// <summary>The language used when none is stored: the configured one, or for "auto" the system's.</summary>
    public string ResolveDefaultLanguage(CultureInfo culture)
    {
        if (defaultLanguage != "auto") return defaultLanguage;
        string name = culture.Name;
        if (name.StartsWith("zh-TW", StringComparison.OrdinalIgnoreCase) || name.StartsWith("zh-HK", StringComparison.OrdinalIgnoreCase)
            || name.StartsWith("zh-MO", StringComparison.OrdinalIgnoreCase) || name.Contains("Hant", StringComparison.OrdinalIgnoreCase)) return "tw";
        if (name.StartsWith("zh", StringComparison.OrdinalIgnoreCase)) return "ch";
        return "en";
    }
}
