using System.Globalization;
using System.Text;

namespace SevenTails.Bench;

/// <summary>
/// A made-up player for the back end's bench: plays the twelve levels in order, three to five steps
/// each; each step is shown, tapped wrong a few times (around two places per level that mislead, so
/// the heat maps show where), sometimes helped by a hint, then solved; one player in eight leaves a
/// level before its end. Its events come out as the game writes them, a batch at a time.
/// </summary>
sealed class SimulatedPlayer(int number)
{
    readonly Random _random = new(number);
    readonly Guid _session = Guid.CreateVersion7();
    readonly Queue<string> _pending = new();
    long _seq;
    int _level = 1;

    public string Device { get; } = $"bench-player-{number:D6}";

    public string NextBatch(int count)
    {
        while (_pending.Count < count) PlayLevel();
        var body = new StringBuilder("{\"events\":[");
        for (int i = 0; i < count; i++)
        {
            if (i > 0) body.Append(',');
            body.Append(_pending.Dequeue());
        }
        return body.Append("]}").ToString();
    }

    void PlayLevel()
    {
        int steps = 3 + (_level % 3);
        bool quits = _random.Next(8) == 0;
        int quitAt = _random.Next(1, steps + 1);
        for (int step = 1; step <= steps; step++)
        {
            Add("stepShown", step, "");
            if (quits && step == quitAt)
            {
                Add("levelLeft", step, "");
                break;
            }
            int wrong = Math.Max(0, (int)(_random.NextDouble() * (_level % 4 + 2)) - 1);
            for (int w = 0; w < wrong; w++)
            {
                // Two misleading places per level, and some taps anywhere.
                var (x, y) = _random.Next(4) == 0
                    ? (_random.Next(20, 620), _random.Next(150, 1000))
                    : Near(_random.Next(2) == 0 ? (120 + _level * 31 % 400, 300 + _level * 53 % 500) : (500 - _level * 17 % 300, 800 - _level * 29 % 300));
                Add("tap", step, string.Create(CultureInfo.InvariantCulture, $",\"x\":{x},\"y\":{y},\"right\":false"));
            }
            if (wrong > 2 && _random.Next(3) == 0) Add("hint", step, _random.Next(2) == 0 ? ",\"via\":\"video\"" : ",\"via\":\"stamina\"");
            Add("tap", step, ",\"x\":320,\"y\":600,\"right\":true");
            double seconds = 2 + _random.NextDouble() * 20 + wrong * 3;
            Add("stepSolved", step, string.Create(CultureInfo.InvariantCulture, $",\"seconds\":{seconds:0.00},\"wrong\":{wrong}"));
        }
        _level = _level % 12 + 1;
    }

    (int, int) Near((int X, int Y) at) =>
        (Math.Clamp(at.X + (int)(Gaussian() * 30), 0, 640), Math.Clamp(at.Y + (int)(Gaussian() * 30), 0, 1136));

    double Gaussian() => Math.Sqrt(-2 * Math.Log(1 - _random.NextDouble())) * Math.Cos(2 * Math.PI * _random.NextDouble());

    void Add(string kind, int step, string extra)
    {
        long at = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - 1000;
        _pending.Enqueue(string.Create(CultureInfo.InvariantCulture,
            $"{{\"id\":\"{Guid.CreateVersion7()}\",\"device\":\"{Device}\",\"session\":\"{_session}\",\"seq\":{_seq++},\"kind\":\"{kind}\",\"at\":{at},\"level\":{_level},\"step\":{step}{extra}}}"));
    }
}
