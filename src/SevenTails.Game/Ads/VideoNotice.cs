using SevenTails.Engine;
using SevenTails.Game.Data;
using SevenTails.Toolkit;

namespace SevenTails.Game.Ads;

/// <summary>
/// A line near the bottom of the screen saying that no video can be shown now (text 3500), for
/// <see cref="ShownSeconds"/>: what the player sees when they asked for a rewarded video and the ad
/// network has none to play. It takes no taps and stays above the windows while it is up; asked
/// again while it is up, it starts its time over. The same line, with a text of its own, tells
/// the player that the controller in use was lost (<see cref="Show(int)"/>).
/// Order: added to the second network's adapter object when first needed; <see cref="Show()"/> on the
/// main thread; each frame it keeps itself in front until its time is up, then it removes itself.
/// </summary>
public sealed class VideoNotice : Component
{
    public const int TextId = 3500;
    public const float ShownSeconds = 3;
    public const string ObjectName = "Com_noVideo";
    const float Width = 520, Height = 96, Bottom = 90; // over the prompt, clear of the popups and the banner

    static readonly Color4 Ink = new(0.24f, 0.16f, 0.13f, 1);
    static readonly Color4 Paper = new(1f, 0.97f, 0.9f, 1);

    UIComponent? _box;
    UITextField? _line;
    double _until;

    /// <summary>The notice on the stage, or null when it is not up.</summary>
    public UIComponent? Box => _box is { IsDisposed: false } box ? box : null;

    /// <summary>The text shown, in the language of the moment it was shown.</summary>
    public string? Text => Box is null ? null : _line?.Text;

    public void Show() => Show(TextId);

    /// <summary>Shows the line with text <paramref name="textId"/>, in the player's language.</summary>
    public void Show(int textId)
    {
        var stage = Stage.Current;
        string text = LanguageManager._instance?.GetString(textId) ?? "";
        if (Box is null)
        {
            _box = new UIComponent(stage) { Name = ObjectName, Touchable = false };
            _box.SetSize(Width, Height);
            var back = new UIGraph(stage) { Name = "back", Color = Ink, Touchable = false };
            back.SetSize(Width, Height);
            _box.AddChild(back);
            _line = new UITextField(stage)
            {
                Name = "Lable_noVideo", FontSize = 28, Color = Paper, Align = TextAlign.Center, VerticalAlign = VerticalAlign.Middle,
                AutoSize = AutoSize.None, Touchable = false,
            };
            _line.SetXY(16, 0);
            _line.SetSize(Width - 32, Height);
            _box.AddChild(_line);
            stage.Root.AddChild(_box);
        }
        _box!.SetXY((stage.Width - Width) / 2, stage.Height - Bottom - Height);
        _line!.Text = text;
        stage.BringToFront(_box);
        _until = Time.Time + ShownSeconds;
    }

    protected override void Update()
    {
        if (Box is not { } box) return;
        if (Time.Time < _until)
        {
            Stage.Current.BringToFront(box);
            return;
        }
        box.Parent?.RemoveChild(box, dispose: true);
        _box = null;
        _line = null;
    }

    protected override void OnDestroy()
    {
        if (Box is { } box) box.Parent?.RemoveChild(box, dispose: true);
        _box = null;
    }
}
