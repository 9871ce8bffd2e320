using SevenTails.Engine;

namespace SevenTails.Toolkit;

/// <summary>How a loader fits its content into its box.</summary>
public enum LoaderFill
{
    /// <summary>The content keeps its own size.</summary>
    None,
    /// <summary>Scaled, keeping its shape, to fit wholly inside the box.</summary>
    Scale,
    /// <summary>Scaled, keeping its shape, to the box's height.</summary>
    ScaleMatchHeight,
    /// <summary>Scaled, keeping its shape, to the box's width.</summary>
    ScaleMatchWidth,
    /// <summary>Stretched to the box.</summary>
    ScaleFree,
    /// <summary>Scaled, keeping its shape, to cover the whole box.</summary>
    ScaleNoBorder,
}

/// <summary>
/// Shows what a resource address names: a picture, or a component made from a layout (reachable as
/// <see cref="Component"/>), fitted into the loader's box by <see cref="Fill"/> and aligned. A click
/// on the loaded component reaches the loader as well. An unknown address is logged and shows nothing.
/// </summary>
public sealed class UILoader : UIObject, IColored
{
    string? _url;
    PackageItem? _image;
    UIComponent? _component;
    LoaderFill _fill;
    TextAlign _align;
    VerticalAlign _verticalAlign;
    bool _autoSize, _arranging;
    RectF _contentRect;

    public UILoader() : this(Stage.Current) { }
    public UILoader(Stage stage) : base(stage) { }

    public string? Url
    {
        get => _url;
        set
        {
            if (_url == value) return;
            _url = value;
            Load();
            StoreGearValue(GearKind.Icon);
        }
    }

    public override string? Icon { get => Url; set => Url = value; }

    /// <summary>The loaded component, when the address names one.</summary>
    public UIComponent? Component => _component;

    /// <summary>The loaded picture, when the address names one.</summary>
    public PackageItem? Image => _image;

    public Color4 Color { get; set; } = Color4.White;
    public LoaderFill Fill { get => _fill; set { _fill = value; Arrange(); } }
    public TextAlign Align { get => _align; set { _align = value; Arrange(); } }
    public VerticalAlign VerticalAlign { get => _verticalAlign; set { _verticalAlign = value; Arrange(); } }
    /// <summary>The loader takes the size of its content.</summary>
    public bool AutoSize { get => _autoSize; set { _autoSize = value; Arrange(); } }

    void Load()
    {
        Clear();
        if (string.IsNullOrEmpty(_url)) return;
        var item = Stage.GetItemByUrl(_url);
        if (item is null)
        {
            Stage.Log.Error($"ui: loader '{Name}': nothing at '{_url}'");
            return;
        }
        switch (item.Type)
        {
            case PackageItemType.Image:
                _image = item;
                break;
            case PackageItemType.Component:
                _component = item.Owner.CreateObject(Stage, item.Name) as UIComponent;
                if (_component is not null) _component.Container = this;
                break;
            default:
                Stage.Log.Error($"ui: loader '{Name}': '{_url}' is a {item.Type.ToString().ToLowerInvariant()}, not a picture or a component");
                break;
        }
        Arrange();
    }

    void Clear()
    {
        _image = null;
        if (_component is not null)
        {
            _component.Container = null;
            _component.Dispose();
            _component = null;
        }
    }

    protected override void OnSizeChanged(float oldWidth, float oldHeight)
    {
        if (!_arranging) Arrange();
    }

    void Arrange()
    {
        float cw, ch;
        if (_image is not null) { cw = _image.Width; ch = _image.Height; }
        else if (_component is not null) { cw = _component.Width; ch = _component.Height; }
        else return;
        if (_autoSize)
        {
            _arranging = true;
            SetSizeLocked(cw, ch);
            _arranging = false;
        }
        float w = Width, h = Height, sx = 1, sy = 1;
        if (cw > 0 && ch > 0 && !_autoSize)
        {
            switch (_fill)
            {
                case LoaderFill.Scale: sx = sy = Math.Min(w / cw, h / ch); break;
                case LoaderFill.ScaleMatchHeight: sx = sy = h / ch; break;
                case LoaderFill.ScaleMatchWidth: sx = sy = w / cw; break;
                case LoaderFill.ScaleFree: sx = w / cw; sy = h / ch; break;
                case LoaderFill.ScaleNoBorder: sx = sy = Math.Max(w / cw, h / ch); break;
            }
        }
        float dw = cw * sx, dh = ch * sy;
        float x = _align switch { TextAlign.Center => (w - dw) / 2, TextAlign.Right => w - dw, _ => 0 };
        float y = _verticalAlign switch { VerticalAlign.Middle => (h - dh) / 2, VerticalAlign.Bottom => h - dh, _ => 0 };
        _contentRect = new RectF(x, y, dw, dh);
        if (_component is not null)
        {
            _component.SetXYLocked(x, y);
            _component.SetScaleLocked(sx, sy);
        }
    }

    internal override UIObject? HitTestSelf(in Affine2D world, float stageX, float stageY)
    {
        if (_component?.HitTest(world, stageX, stageY) is { } hit) return hit;
        return Contains(world, stageX, stageY) ? this : null;
    }

    /// <summary>A picture filled without borders, or a component it holds, may reach out of the box.</summary>
    internal override bool DrawsInsideBox => false;

    internal override void Draw(DrawList list, in Affine2D world, float alpha, bool grayed)
    {
        if (_image is not null)
            SpriteDrawer.Draw(Stage, list, world, _image, _contentRect.X, _contentRect.Y, _contentRect.Width, _contentRect.Height, SpriteDrawer.Tint(Color, alpha, grayed));
        else _component?.DrawTree(list, world, alpha, grayed);
    }

    public override void Dispose()
    {
        if (IsDisposed) return;
        Clear();
        base.Dispose();
    }
}
