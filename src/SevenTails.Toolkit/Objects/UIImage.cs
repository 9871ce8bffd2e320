using SevenTails.Engine;

namespace SevenTails.Toolkit;

/// <summary>A picture from an atlas sprite of a package, tinted by <see cref="Color"/>; stretched over its size, or nine-sliced when the sprite has a grid.</summary>
public sealed class UIImage : UIObject, IColored
{
    PackageItem? _item;

    public UIImage() : this(Stage.Current) { }
    public UIImage(Stage stage) : base(stage) { }

    public Color4 Color { get; set; } = Color4.White;

    /// <summary>The sprite shown; setting one to an image of zero size gives the image the sprite's size.</summary>
    public PackageItem? Item
    {
        get => _item;
        set
        {
            if (value is not null && value.Type != PackageItemType.Image)
                throw new ArgumentException($"'{value.Url}' is not an image", nameof(value));
            _item = value;
            if (value is not null && Width == 0 && Height == 0) SetSize(value.Width, value.Height);
        }
    }

    /// <summary>The sprite's address; an unknown address is logged and shows nothing.</summary>
    public string? Url
    {
        get => _item?.Url;
        set
        {
            if (string.IsNullOrEmpty(value)) { _item = null; return; }
            var item = Stage.GetItemByUrl(value);
            if (item is null || item.Type != PackageItemType.Image) Stage.Log.Error($"ui: image '{Name}': no picture '{value}'");
            Item = item?.Type == PackageItemType.Image ? item : null;
        }
    }

    internal override void Draw(DrawList list, in Affine2D world, float alpha, bool grayed)
    {
        if (_item is null) return;
        SpriteDrawer.Draw(Stage, list, world, _item, 0, 0, Width, Height, SpriteDrawer.Tint(Color, alpha, grayed));
    }
}
