using System.Globalization;

namespace SevenTails.Soak;

/// <summary>
/// Long-run checks of the whole game, headless: "play" plays it at random for a span of game time
/// and watches for exceptions, leaks and stored settings that disagree with the game; "kill" kills a
/// saving game again and again and checks that nothing stored is lost or torn.
/// </summary>
static class Program
{
    const string Usage = """
        Usage: SevenTails.Soak play [--minutes N] [--seed N]    random play for N minutes of game time (default 30)
                                   [--lock-at M]               from game minute M the stage takes no taps (a soft lock to be caught)
               SevenTails.Soak kill [--kills N]                 kill a saving game N times (default 300)
        """;

    static int Main(string[] args)
    {
        if (args is [KillSoak.SaverMode, var data]) return KillSoak.Saver(data);
        if (args.Length == 0) { Console.Error.WriteLine(Usage); return 2; }
        double minutes = 30;
        double? lockAt = null;
        int seed = Environment.TickCount & 0xFFFF, kills = 300;
        for (int i = 1; i < args.Length; i++)
        {
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--minutes": minutes = double.Parse(Value(), CultureInfo.InvariantCulture); break;
                case "--seed": seed = int.Parse(Value(), CultureInfo.InvariantCulture); break;
                case "--lock-at": lockAt = double.Parse(Value(), CultureInfo.InvariantCulture); break;
                case "--kills": kills = int.Parse(Value(), CultureInfo.InvariantCulture); break;
                default: Console.Error.WriteLine(Usage); return 2;
            }
        }
        return args[0] switch
        {
            "play" => new PlaySoak(minutes, seed, Console.Out, lockAt).Run(),
            "kill" => KillSoak.Run(kills, Console.Out),
            _ => BadMode(),
        };
    }

    static int BadMode()
    {
        Console.Error.WriteLine(Usage);
        return 2;
    }
}
