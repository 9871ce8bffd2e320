using SevenTails.Engine;

namespace SevenTails.Toolkit;

/// <summary>A filled rectangle; with no colour (the default) it draws nothing and is a tap area.</summary>
public sealed class UIGraph : UIObject, IColored
{
    public UIGraph() : this(Stage.Current) { }
    public UIGraph(Stage stage) : base(stage) { }

    public Color4 Color { get; set; } = Color4.Transparent;

    internal override void Draw(DrawList list, in Affine2D world, float alpha, bool grayed)
    {
        if (Color.A <= 0) return;
        // One colour all over: opaque everywhere when the colour is.
        var whole = new RectF(0, 0, 1, 1);
        list.AddQuad(Stage.WhiteTexture, QuadCorners.FromRect(world, 0, 0, Width, Height), whole, SpriteDrawer.Tint(Color, alpha, grayed), whole);
    }
}
