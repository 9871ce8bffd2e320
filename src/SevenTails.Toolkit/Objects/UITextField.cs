using SevenTails.Engine;

namespace SevenTails.Toolkit;

public enum TextAlign { Left, Center, Right }
public enum VerticalAlign { Top, Middle, Bottom }

/// <summary>How a text field's box follows its text.</summary>
public enum AutoSize
{
    /// <summary>The box keeps its size; the text wraps at its width.</summary>
    None,
    /// <summary>The box takes the size of the text, which does not wrap.</summary>
    Both,
    /// <summary>The width stays, the text wraps at it, and the height follows the lines.</summary>
    Height,
}

/// <summary>
/// Text in a font of the runtime's font library (by name; the stage's default font when none is
/// named; the name's face for the library's current language), a size in stage units, a colour and
/// an alignment. The lines are laid out whenever the text
/// or its box changes, with the font's own metrics, so headless runs see the lines the window shows.
/// </summary>
public sealed class UITextField : UIObject, IColored
{
    readonly List<string> _lines = new(1);
    readonly List<float> _lineWidths = new(1);
    string _text = "";
    string? _font;
    float _fontSize = 24, _lineSpacing;
    AutoSize _autoSize = AutoSize.Both;
    bool _singleLine, _laying;
    FontFace? _face;
    int _fontGeneration = -1;

    public UITextField() : this(Stage.Current) { }
    public UITextField(Stage stage) : base(stage) { }

    public override string? Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (_text == value) return;
            _text = value;
            Relayout();
            StoreGearValue(GearKind.Text);
        }
    }

    /// <summary>A font name of the runtime's library; null: the stage's default font.</summary>
    public string? Font { get => _font; set { _font = value; Relayout(); } }
    public float FontSize { get => _fontSize; set { _fontSize = Math.Max(1, value); Relayout(); } }
    public Color4 Color { get; set; } = Color4.Black;
    public TextAlign Align { get; set; }
    public VerticalAlign VerticalAlign { get; set; }
    /// <summary>Extra space between lines, in stage units.</summary>
    public float LineSpacing { get => _lineSpacing; set { _lineSpacing = value; Relayout(); } }
    public AutoSize AutoSize { get => _autoSize; set { _autoSize = value; Relayout(); } }
    /// <summary>Never wraps (explicit line breaks still break).</summary>
    public bool SingleLine { get => _singleLine; set { _singleLine = value; Relayout(); } }

    public IReadOnlyList<string> Lines => _lines;
    public float TextWidth { get; private set; }
    public float TextHeight { get; private set; }

    /// <summary>The font the text is laid out in, or null when the runtime has no font at all.</summary>
    public FontFace? Face => _face;

    float LineHeight => _face?.LineHeight(DrawnSize) ?? DrawnSize;

    /// <summary>
    /// Grows with the player's text size (<see cref="Stage.TextScale"/>): the texts that are read
    /// (the dialogue, the prompt), laid out in boxes made to hold them at the largest size.
    /// </summary>
    public bool Grows { get => _grows; set { _grows = value; Relayout(); } }
    bool _grows;
    int _scaleGeneration = -1;

    /// <summary>The size the text is laid out and drawn at: its own, times the stage's text scale if it grows.</summary>
    public float DrawnSize => _grows ? _fontSize * Stage.TextScale : _fontSize;

    /// <summary>Lays the text out again if the stage's text scale changed since (the stage calls it for every text).</summary>
    internal void FollowTextScale()
    {
        if (_grows && _scaleGeneration != Stage.TextScaleGeneration) Relayout();
    }

    protected override void OnSizeChanged(float oldWidth, float oldHeight)
    {
        if (!_laying && Width != oldWidth) Relayout();
    }

    void Relayout()
    {
        if (_laying) return;
        _laying = true;
        try
        {
            _face = Stage.Runtime.Fonts.Get(_font ?? Stage.DefaultFont);
            _fontGeneration = Stage.Runtime.Fonts.Generation;
            _scaleGeneration = Stage.TextScaleGeneration;
            _lines.Clear();
            _lineWidths.Clear();
            float wrapAt = _autoSize == AutoSize.Both || _singleLine ? 0 : Width;
            if (_text.Length > 0) TextLayout.Wrap(_face, DrawnSize, _text, wrapAt, _lines, _lineWidths, Stage.LineBreaks?.KeepTogether(_text));
            float w = 0;
            for (int i = 0; i < _lineWidths.Count; i++) w = Math.Max(w, _lineWidths[i]);
            TextWidth = w;
            TextHeight = _lines.Count == 0 ? 0 : _lines.Count * LineHeight + (_lines.Count - 1) * _lineSpacing;
            if (_autoSize == AutoSize.Both) SetSizeLocked(TextWidth, TextHeight);
            else if (_autoSize == AutoSize.Height) SetSizeLocked(Width, TextHeight);
        }
        finally { _laying = false; }
    }

    /// <summary>A line longer than the box, or more lines than it holds, runs out of it.</summary>
    internal override bool DrawsInsideBox => false;

    internal override void Draw(DrawList list, in Affine2D world, float alpha, bool grayed)
    {
        // A language switch can change the face of the same text ("1", a name written alike in two languages).
        if (_fontGeneration != Stage.Runtime.Fonts.Generation || (_grows && _scaleGeneration != Stage.TextScaleGeneration)) Relayout();
        if (_face is null || _lines.Count == 0) return;
        var color = SpriteDrawer.Tint(Color, alpha, grayed);
        float lineHeight = LineHeight;
        float y = VerticalAlign switch
        {
            VerticalAlign.Middle => (Height - TextHeight) / 2,
            VerticalAlign.Bottom => Height - TextHeight,
            _ => 0,
        };
        for (int i = 0; i < _lines.Count; i++, y += lineHeight + _lineSpacing)
        {
            float lw = _lineWidths[i];
            float x = Align switch
            {
                TextAlign.Center => (Width - lw) / 2,
                TextAlign.Right => Width - lw,
                _ => 0,
            };
            var at = world.Then(Affine2D.Translation(x, y));
            list.AddText(_face, DrawnSize, _lines[i], at, color, lw, lineHeight);
        }
    }
}
