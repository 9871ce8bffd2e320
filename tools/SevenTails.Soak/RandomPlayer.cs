using SevenTails.Engine;
using SevenTails.Toolkit;

namespace SevenTails.Soak;

/// <summary>
/// A restless player: clicks what can be clicked on the screen (now and then an empty spot), presses
/// the keys a desktop player presses (Esc, Space, Enter; never the debug keys H and G, which wipe or
/// fill the progress), never the title's Quit (which would end the run as closing the window does), scrolls, and resizes the window from tiny to huge, portrait and landscape.
/// Everything goes through the engine's input as a real pointer's would, one event a frame.
/// </summary>
/// <param name="findsTheSpot">
/// Now and then the player finds what a level asks for: this names it (the current step's object),
/// or null outside a level. Without it a level is almost never solved by chance, and the later
/// levels are never reached.
/// </param>
sealed class RandomPlayer(GameRuntime runtime, Random random, Func<UIObject?> findsTheSpot)
{
    static readonly Key[] Keys = [Key.Escape, Key.Space, Key.Enter, Key.Space, Key.Enter, Key.F11, Key.Tab];
    static readonly (int W, int H)[] Sizes =
    [
        (640, 1136), (540, 960), (360, 640), (100, 100), (1920, 1080), (1280, 720), (3840, 2160), (1136, 640), (700, 700), (101, 4000),
    ];

    /// <summary>The title's Quit button.</summary>
    const string QuitButton = "Btn_Quit";

    readonly List<UIObject> _clickable = new(256);
    double _nextResize = 5, _nextKey = 1;

    public int Clicks { get; private set; }
    public int Keypresses { get; private set; }
    public int Resizes { get; private set; }

    /// <summary>Called once per frame before it runs: maybe queues a click, a key, a wheel turn or a resize.</summary>
    public void BeforeFrame()
    {
        double t = runtime.Time.Time;
        var input = runtime.Input;
        if (!input.HasPendingPointerEvents && random.NextDouble() < 0.08) Click(input);
        if (t >= _nextKey)
        {
            _nextKey = t + 1 + random.NextDouble() * 8;
            input.InjectKey(Keys[random.Next(Keys.Length)]);
            Keypresses++;
        }
        if (random.NextDouble() < 0.002) input.InjectWheel(random.Next(-3, 4));
        if (t >= _nextResize)
        {
            _nextResize = t + 10 + random.NextDouble() * 30;
            var (w, h) = random.NextDouble() < 0.5 ? Sizes[random.Next(Sizes.Length)] : (random.Next(100, 2500), random.Next(100, 2500));
            runtime.SetScreenSize(w, h);
            Resizes++;
        }
    }

    void Click(InputState input)
    {
        if (!Stage.HasCurrent) return;
        var stage = Stage.Current;
        float x, y;
        _clickable.Clear();
        Collect(stage.Root);
        var spot = random.NextDouble() < 0.6 ? findsTheSpot() : null;
        if (spot is not null || (_clickable.Count > 0 && random.NextDouble() < 0.85))
        {
            var target = spot ?? _clickable[random.Next(_clickable.Count)];
            var (lx, ly) = (target.Width * (0.2f + 0.6f * random.NextSingle()), target.Height * (0.2f + 0.6f * random.NextSingle()));
            (x, y) = target.LocalToGlobal(lx, ly);
        }
        else (x, y) = (random.NextSingle() * stage.Width, random.NextSingle() * stage.Height);
        var (px, py) = stage.StageToWindow(x, y);
        input.InjectPointer(px, py, true);
        // Mostly a tap; sometimes a drag, which scrolls lists and moves what can be dragged.
        if (random.NextDouble() < 0.1) input.InjectPointer(px + random.Next(-80, 80), py + random.Next(-200, 200), true);
        input.InjectPointer(px, py, false);
        Clicks++;
    }

    void Collect(UIObject o)
    {
        if (o.IsDisposed || !o.Visible || !o.Touchable || !o.Enabled || o.Name == QuitButton) return;
        if (o is UIComponent c)
        {
            if (!c.OnClick.IsEmpty) _clickable.Add(c);
            for (int i = 0; i < c.NumChildren; i++) Collect(c.GetChildAt(i));
        }
        else if (!o.OnClick.IsEmpty || o.HandlerCount > 0 || o is UIButton) _clickable.Add(o);
    }
}
