using System.Globalization;

namespace SevenTails.Engine.Hosting;

/// <summary>How the network check answers: as the machine says, or fixed by the command line.</summary>
public enum NetworkMode { Auto, Online, Offline }

/// <summary>The command line, parsed. Unknown or malformed options are errors that name the option.</summary>
public sealed class LaunchOptions
{
    public string? DataDir { get; set; }
    public string? AssetsDir { get; set; }
    public bool Headless { get; set; }
    public string? ScriptFile { get; set; }
    public string? Preview { get; set; }
    public NetworkMode Network { get; set; } = NetworkMode.Auto;
    /// <summary>Settings stored before the game starts (integer when the value parses as one, else text).</summary>
    public List<(string Key, string Value)> Prefs { get; } = new();
    /// <summary>Overrides of the game's shipped configuration ("key=value").</summary>
    public List<(string Key, string Value)> Config { get; } = new();
    /// <summary>The window's start size as asked; the window fits it into the screen.</summary>
    public int? WindowWidth { get; set; }
    public int? WindowHeight { get; set; }
    public bool FullScreen { get; set; }
    /// <summary>Headless: stop after this much game time (no limit when null); always a finite positive number.</summary>
    public double? MaxSeconds { get; set; }
    public bool ShowHelp { get; set; }
    public bool ShowVersion { get; set; }
    /// <summary>Remove the game's stored data (settings, progress, logs) and quit.</summary>
    public bool UninstallData { get; set; }
    /// <summary>For the start-up benchmark: print "first-frame" once the first frame is drawn, then quit.</summary>
    public bool BenchFirstFrame { get; set; }
    /// <summary>For the benchmarks: write each frame's cost, the process's CPU time and its peak memory to this file at exit.</summary>
    public string? FrameStatsFile { get; set; }
    /// <summary>For the benchmarks: hide the window this many seconds after start (a minimised window, without a window manager).</summary>
    public double? BenchHideAfter { get; set; }

    public const string Usage = """
        Usage: SevenTails [options]
          --data-dir DIR          keep settings and logs in DIR instead of the user's data folder
          --assets DIR            load the game's content from DIR (default: the installed assets folder)
          --headless              run the game loop with no window and no sound, on a manual clock
          --script FILE           play a script of commands (see docs/script.md); exit 0 when it passes
          --preview PACKAGE/ITEM  open one UI component of the built packages, to look at a layout
          --pref KEY=VALUE        store a setting before the game starts (repeatable)
          --config KEY=VALUE      override a value of the game's configuration (repeatable)
          --network MODE          what the network check reports: online, offline or auto (default)
          --size WIDTHxHEIGHT     start the window at this size
          --fullscreen            start in full screen (F11 toggles)
          --seconds N             headless: stop after N seconds of game time
          --version               print the game's version
          --uninstall-data        remove the settings, progress and logs from the data folder, then quit
          --help                  show this text
        """;

    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Value()
            {
                if (i + 1 >= args.Count) throw new ArgumentException($"option {a} needs a value");
                return args[++i];
            }
            string Folder()
            {
                string v = Value();
                if (string.IsNullOrWhiteSpace(v)) throw new ArgumentException($"option {a} needs a folder, not an empty text");
                return v;
            }
            (string, string) Pair()
            {
                string v = Value();
                int eq = v.IndexOf('=');
                if (eq <= 0) throw new ArgumentException($"option {a} needs KEY=VALUE, got '{v}'");
                return (v[..eq], v[(eq + 1)..]);
            }
            switch (a)
            {
                case "--data-dir": o.DataDir = Folder(); break;
                case "--assets": o.AssetsDir = Folder(); break;
                case "--headless": o.Headless = true; break;
                case "--script": o.ScriptFile = Value(); break;
                case "--preview": o.Preview = Value(); break;
                case "--pref": o.Prefs.Add(Pair()); break;
                case "--config": o.Config.Add(Pair()); break;
                case "--fullscreen": o.FullScreen = true; break;
                case "--help" or "-h": o.ShowHelp = true; break;
                case "--version": o.ShowVersion = true; break;
                case "--uninstall-data": o.UninstallData = true; break;
                case "--bench-first-frame": o.BenchFirstFrame = true; break;
                case "--frame-stats": o.FrameStatsFile = Value(); break;
                case "--bench-hide-after":
                {
                    string v = Value();
                    if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || s < 0)
                        throw new ArgumentException($"--bench-hide-after takes a number of seconds, not '{v}'");
                    o.BenchHideAfter = s;
                    break;
                }
                case "--network":
                    o.Network = Value().ToLowerInvariant() switch
                    {
                        "online" => NetworkMode.Online,
                        "offline" => NetworkMode.Offline,
                        "auto" => NetworkMode.Auto,
                        var v => throw new ArgumentException($"--network takes online, offline or auto, not '{v}'"),
                    };
                    break;
                case "--size":
                {
                    string v = Value();
                    var parts = v.Split('x', 'X');
                    if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) || w < 100 || h < 100)
                        throw new ArgumentException($"--size takes WIDTHxHEIGHT (each at least 100), not '{v}'");
                    o.WindowWidth = w; o.WindowHeight = h;
                    break;
                }
                case "--seconds":
                {
                    string v = Value();
                    if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || !double.IsFinite(s) || s <= 0)
                        throw new ArgumentException($"--seconds takes a positive number, not '{v}'");
                    o.MaxSeconds = s;
                    break;
                }
                default: throw new ArgumentException($"unknown option '{a}'");
            }
        }
        return o;
    }

    /// <summary>Stores the --pref values: integers as integers, anything else as text.</summary>
    public void ApplyPrefs(SettingsStore settings)
    {
        foreach (var (k, v) in Prefs)
        {
            if (int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) settings.SetInt(k, n);
            else settings.SetString(k, v);
        }
    }

    public INetworkReachability? NetworkOverride => Network switch
    {
        NetworkMode.Online => new FixedNetworkReachability(NetworkReachability.ReachableViaLocalAreaNetwork),
        NetworkMode.Offline => new FixedNetworkReachability(NetworkReachability.NotReachable),
        _ => null,
    };
}
