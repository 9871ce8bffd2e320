using System.Globalization;
using SevenTails.Engine;
using SevenTails.Toolkit;

namespace SevenTails.Platform.Desktop;

/// <summary>
/// Where the desktop's ad networks draw their ads: windows of the UI stage kept above the game's own.
/// A rewarded video is a full-window break with a countdown and a close button, and holds the audio
/// focus while it is up; banners, feed ads and interstitials are panels with a dislike button. Runs
/// on the main thread, as a system of the runtime: after the game's windows have moved each frame, it
/// advances the video's countdown, places the panels and brings the ads back to the front.
/// </summary>
public sealed class AdScreen : IRuntimeSystem
{
    public const string VideoWindow = "AdVideo";
    public const string CloseButton = "Btn_close", DislikeButton = "Btn_dislike", DislikeMenu = "Com_dislike", CancelButton = "Btn_cancel";
    public const string CountdownLabel = "Lable_countdown", PictureArea = "Img_picture";

    /// <summary>The reasons a player can give for not wanting an ad, in the dislike menu's order.</summary>
    public static readonly string[] DislikeReasons = ["Not interested", "Seen it too often"];

    /// <summary>The band of the result screen kept free for the feed ad, in design units from the top.</summary>
    public const float FeedBandTop = 470, FeedBandBottom = 830;

    static readonly Color4 Ink = new(0.24f, 0.16f, 0.13f, 1);
    static readonly Color4 Paper = new(1f, 0.97f, 0.9f, 1);
    static readonly Color4 Accent = new(0.93f, 0.55f, 0.24f, 1);

    readonly Stage _stage;
    readonly AudioFocus? _focus;
    readonly List<AdPanel> _panels = new();

    public AdScreen(GameRuntime runtime, Stage stage, AudioFocus? focus)
    {
        _stage = stage;
        _focus = focus;
        runtime.AddSystem(this);
    }

    public VideoBreak? Video { get; private set; }
    public IReadOnlyList<AdPanel> Panels => _panels;

    // ---- the video break ----

    /// <summary>Starts a video break; null while another one is up.</summary>
    public VideoBreak? ShowVideo(double seconds, string headline, VideoBreak.Events events)
    {
        if (Video is not null) return null;
        var window = NewWindow(VideoWindow);
        var pane = window.ContentPane!;
        pane.Opaque = true;
        Fill(pane, "Img_back", new Color4(0.12f, 0.1f, 0.16f, 1));
        var picture = Picture(pane, 40, 300, 560, 420);
        var sun = Box(pane, "Img_sun", 80, 340, 60, 60, new Color4(1f, 0.85f, 0.3f, 1));
        sun.Touchable = false;
        Box(pane, "Img_track", 40, 736, 560, 10, Paper.WithAlpha(0.25f)).Touchable = false;
        var stripe = Box(pane, "Img_progress", 40, 736, 0, 10, Accent);
        stripe.Touchable = false;
        Text(pane, "Lable_ad", "AD", 24, 40, 240, 100, 40, Paper);
        Text(pane, "Lable_headline", headline, 34, 40, 770, 560, 60, Paper, TextAlign.Center);
        Text(pane, "Lable_hint", "Watch to the end to get your reward", 22, 40, 840, 560, 40, Paper.WithAlpha(0.7f), TextAlign.Center);
        var countdown = Text(pane, CountdownLabel, "", 28, 30, 40, 420, 60, Paper);
        var close = NewButton(pane, CloseButton, "X  Close", 460, 30, 150, 70, new Color4(0.35f, 0.32f, 0.4f, 1), Paper);
        var video = new VideoBreak(this, window, countdown, stripe, sun, picture, seconds, events);
        close.OnClick.Add(video.Close);
        picture.OnClick.Add(() => events.Clicked?.Invoke());
        Video = video;
        _focus?.Take();
        window.Show();
        CoverWindow(window);
        video.Tick(0);
        events.Shown?.Invoke();
        return video;
    }

    internal void EndVideo(VideoBreak video)
    {
        if (Video != video) return;
        Video = null;
        video.Window.Hide();
        video.Window.Dispose();
        _focus?.Release();
    }

    // ---- panels ----

    /// <summary>Shows a panel ad (a banner at the bottom, a feed ad or an interstitial in the middle).</summary>
    public AdPanel ShowPanel(string windowName, AdPanel.Place place, float width, float height, string headline, string copy, AdPanel.Events events, bool dislike, bool closable = false)
    {
        var window = NewWindow(windowName);
        window.SetSize(width, height);
        var pane = window.ContentPane!;
        pane.SetSize(width, height);
        pane.Opaque = true;
        Fill(pane, "Img_back", Paper);
        Box(pane, "Img_edge", 0, 0, width, 3, Accent).Touchable = false;
        bool small = height < 120;
        var picture = small ? Box(pane, PictureArea, 8, 8, height - 16, height - 16, Accent) : Picture(pane, 12, 44, width - 24, height * 0.45f);
        Text(pane, "Lable_ad", "AD", 16, small ? 14 : 12, small ? 8 : 12, 40, 24, small ? Paper : Ink);
        float textX = small ? height + 4 : 12, textY = small ? 6 : 56 + height * 0.45f;
        float textW = width - textX - 56;
        Text(pane, "Lable_headline", headline, small ? 20 : 22, textX, textY, textW, 28, Ink);
        Text(pane, "Lable_copy", copy, small ? 15 : 17, textX, textY + (small ? 28 : 32), small ? textW : width - 24, small ? 24 : 60, Ink);
        var panel = new AdPanel(this, window, place, events);
        picture.OnClick.Add(() => events.Clicked?.Invoke());
        if (dislike)
        {
            var button = NewButton(pane, DislikeButton, "X", width - 46, 6, 40, 36, Ink.WithAlpha(0.15f), Ink);
            var menu = DislikeMenuOf(pane, width, height, panel);
            button.OnClick.Add(() => menu.Visible = true);
        }
        if (closable)
        {
            var close = NewButton(pane, CloseButton, "X", width - 46, 6, 40, 36, Ink.WithAlpha(0.15f), Ink);
            close.OnClick.Add(() => events.Closed?.Invoke());
        }
        _panels.Add(panel);
        window.Show();
        Place(panel);
        return panel;
    }

    UIComponent DislikeMenuOf(UIComponent pane, float width, float height, AdPanel panel)
    {
        var menu = new UIComponent(_stage) { Name = DislikeMenu, Opaque = true, Visible = false };
        menu.SetSize(width, height);
        pane.AddChild(menu);
        Fill(menu, "Img_back", Ink.WithAlpha(0.92f));
        int rows = DislikeReasons.Length + 1;
        float gap = 4, rowH = Math.Min(44, (height - gap * (rows + 1)) / rows);
        float rowW = Math.Min(260, (width - gap * (rows + 1)) / (height < 120 ? rows : 1));
        for (int i = 0; i < rows; i++)
        {
            bool cancel = i == DislikeReasons.Length;
            string label = cancel ? "Cancel" : DislikeReasons[i];
            float x, y;
            if (height < 120) { x = gap + i * (rowW + gap); y = (height - rowH) / 2; }
            else { x = (width - rowW) / 2; y = (height - rows * (rowH + gap)) / 2 + i * (rowH + gap); }
            var b = NewButton(menu, cancel ? CancelButton : "Btn_reason" + i.ToString(CultureInfo.InvariantCulture), label, x, y, rowW, rowH, cancel ? Paper.WithAlpha(0.3f) : Paper, cancel ? Paper : Ink);
            int position = i;
            b.OnClick.Add(() =>
            {
                menu.Visible = false;
                if (cancel) panel.EventsOf.DislikeCancelled?.Invoke();
                else panel.EventsOf.Disliked?.Invoke(position, label);
            });
        }
        return menu;
    }

    public void Remove(AdPanel panel)
    {
        if (!_panels.Remove(panel)) return;
        panel.Window.Hide();
        panel.Window.Dispose();
    }

    void Place(AdPanel panel)
    {
        var w = panel.Window;
        float x = (_stage.Width - w.Width) / 2;
        float y = panel.Where switch
        {
            AdPanel.Place.Bottom => _stage.Height - w.Height,
            AdPanel.Place.Feed => (FeedBandTop + FeedBandBottom - w.Height) / 2,
            _ => (_stage.Height - w.Height) / 2,
        };
        if (w.X != x || w.Y != y) w.SetXY(x, y);
    }

    // ---- each frame ----

    public void OnInput(GameRuntime runtime) { }

    public void OnLateUpdate(GameRuntime runtime)
    {
        for (int i = 0; i < _panels.Count; i++)
        {
            Place(_panels[i]);
            Front(_panels[i].Window);
        }
        if (Video is { } video)
        {
            video.Tick(runtime.Time.DeltaTime);
            if (Video is not null)
            {
                CoverWindow(video.Window);
                Front(video.Window);
            }
        }
    }

    public void OnDraw(GameRuntime runtime, IRenderContext context) { }

    /// <summary>
    /// The break covers the whole game window, the letterbox beside a wide window's stage included;
    /// its own content stays in the design width, in the middle.
    /// </summary>
    void CoverWindow(UIWindow window)
    {
        var (left, top) = _stage.WindowToStage(0, 0);
        var (right, bottom) = _stage.WindowToStage(_stage.Runtime.ScreenWidth, _stage.Runtime.ScreenHeight);
        float w = Math.Max(_stage.Width, right - left), h = Math.Max(_stage.Height, bottom - top);
        if (window.X == left && window.Width == w && window.Height == h) return;
        window.SetXY(left, top);
        window.SetSize(w, h);
        var pane = window.ContentPane!;
        pane.SetSize(w, h);
        float shift = -left;
        foreach (var child in pane.Children)
        {
            if (child.Name == "Img_back") { child.SetXY(0, 0); child.SetSize(w, h); }
            else
            {
                child.Data ??= child.X;
                child.X = (float)child.Data + shift;
            }
        }
    }

    void Front(UIWindow window)
    {
        var root = _stage.Root;
        if (window.Parent == root && root.GetChildIndex(window) != root.NumChildren - 1) window.BringToFront();
    }

    // ---- building blocks ----

    UIWindow NewWindow(string name)
    {
        var window = new UIWindow(_stage) { Name = name };
        var pane = new UIComponent(_stage) { Name = name + "_pane" };
        window.ContentPane = pane;
        window.SetSize(_stage.Width, _stage.Height);
        pane.SetSize(_stage.Width, _stage.Height);
        return window;
    }

    /// <summary>The advert's picture: sky, a hill and grass, in the game's colours; the sky takes the clicks.</summary>
    UIGraph Picture(UIComponent parent, float x, float y, float w, float h)
    {
        var sky = Box(parent, PictureArea, x, y, w, h, new Color4(0.55f, 0.8f, 0.95f, 1));
        Box(parent, "Img_hill", x + w * 0.35f, y + h * 0.5f, w * 0.65f, h * 0.2f, new Color4(0.45f, 0.72f, 0.35f, 1)).Touchable = false;
        Box(parent, "Img_grass", x, y + h * 0.7f, w, h * 0.3f, new Color4(0.36f, 0.62f, 0.28f, 1)).Touchable = false;
        return sky;
    }

    UIGraph Fill(UIComponent parent, string name, Color4 color)
    {
        var g = Box(parent, name, 0, 0, parent.Width, parent.Height, color);
        return g;
    }

    UIGraph Box(UIComponent parent, string name, float x, float y, float w, float h, Color4 color)
    {
        var g = new UIGraph(_stage) { Name = name, Color = color };
        g.SetXY(x, y);
        g.SetSize(w, h);
        parent.AddChild(g);
        return g;
    }

    UITextField Text(UIComponent parent, string name, string text, float size, float x, float y, float w, float h, Color4 color, TextAlign align = TextAlign.Left)
    {
        var t = new UITextField(_stage) { Name = name, FontSize = size, Color = color, Align = align, VerticalAlign = VerticalAlign.Middle, AutoSize = AutoSize.None, Touchable = false };
        t.SetXY(x, y);
        t.SetSize(w, h);
        t.Text = text;
        parent.AddChild(t);
        return t;
    }

    UIButton NewButton(UIComponent parent, string name, string title, float x, float y, float w, float h, Color4 back, Color4 ink)
    {
        var b = new UIButton(_stage) { Name = name };
        b.SetXY(x, y);
        b.SetSize(w, h);
        Box(b, "back", 0, 0, w, h, back);
        Text(b, UILabel.TitleChild, "", Math.Min(24, h * 0.5f), 0, 0, w, h, ink, TextAlign.Center);
        b.Title = title;
        parent.AddChild(b);
        return b;
    }
}

/// <summary>A video break on the screen: counts down while it is up; pays only once it has run to its end.</summary>
public sealed class VideoBreak
{
    /// <summary>What the network hears of the break (all on the main thread).</summary>
    public sealed record Events
    {
        public Action? Shown { get; init; }
        public Action? Completed { get; init; }
        /// <summary>The break is gone; the flag says whether it had run to its end.</summary>
        public Action<bool>? Closed { get; init; }
        public Action? Clicked { get; init; }
    }

    readonly AdScreen _screen;
    readonly UITextField _countdown;
    readonly UIGraph _progress;
    readonly UIGraph _sun;
    readonly UIGraph _picture;
    readonly Events _events;
    readonly double _length;
    double _played;

    internal VideoBreak(AdScreen screen, UIWindow window, UITextField countdown, UIGraph progress, UIGraph sun, UIGraph picture, double seconds, Events events)
    {
        _picture = picture;
        _screen = screen;
        Window = window;
        _countdown = countdown;
        _progress = progress;
        _sun = sun;
        _length = Math.Max(0, seconds);
        _events = events;
    }

    public UIWindow Window { get; }
    public bool Completed { get; private set; }
    public bool IsClosed { get; private set; }
    public double SecondsLeft => Math.Max(0, _length - _played);

    internal void Tick(float dt)
    {
        if (IsClosed) return;
        _played += dt;
        float done = (float)(_length <= 0 ? 1 : Math.Min(1, _played / _length));
        _progress.Width = 560 * done;
        _sun.SetXY(_picture.X + 40 + 420 * done, _picture.Y + 40 + 40 * MathF.Abs(done - 0.5f) * 2);
        if (!Completed && _played >= _length)
        {
            Completed = true;
            _countdown.Text = "Reward earned - close to go on";
            _events.Completed?.Invoke();
        }
        else if (!Completed) _countdown.Text = "Reward in " + Math.Ceiling(SecondsLeft).ToString(CultureInfo.InvariantCulture) + " s";
    }

    /// <summary>The close button: early, the reward is lost.</summary>
    public void Close()
    {
        if (IsClosed) return;
        IsClosed = true;
        _screen.EndVideo(this);
        _events.Closed?.Invoke(Completed);
    }
}

/// <summary>A panel ad on the screen.</summary>
public sealed class AdPanel
{
    /// <summary>Bottom of the stage; middle of the stage; the result screen's free band (see <see cref="AdScreen.FeedBandTop"/>).</summary>
    public enum Place { Bottom, Middle, Feed }

    public sealed record Events
    {
        public Action? Clicked { get; init; }
        public Action<int, string>? Disliked { get; init; }
        public Action? DislikeCancelled { get; init; }
        public Action? Closed { get; init; }
    }

    readonly AdScreen _screen;

    internal AdPanel(AdScreen screen, UIWindow window, Place place, Events events)
    {
        _screen = screen;
        Window = window;
        Where = place;
        EventsOf = events;
    }

    public UIWindow Window { get; }
    public Place Where { get; }
    internal Events EventsOf { get; }

    public bool IsShown => _screen.Panels.Contains(this);

    public void Remove() => _screen.Remove(this);
}
