using SevenTails.Engine;
using SevenTails.Game.Data;
using SevenTails.Toolkit;

namespace SevenTails.Game.UI;

/// <summary>
/// A line near the bottom of the screen that tells the player something for
/// <see cref="ShownSeconds"/>: that no video can be shown now (the ads), that the controller in use
/// was lost (the keys and controller). It takes no taps and stays above the windows while it is up;
/// shown again while it is up, it takes the new text and starts its time over.
/// Order: added to its user's scene object when first needed; <see cref="Show"/> on the main thread;
/// each frame it keeps itself in front until its time is up, then it removes itself.
/// </summary>
public sealed class NoticeLine : Component
{
    public const float ShownSeconds = 3;
    public const string ObjectName = "Com_notice";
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
                Name = "Lable_notice", FontSize = 28, Color = Paper, Align = TextAlign.Center, VerticalAlign = VerticalAlign.Middle,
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
