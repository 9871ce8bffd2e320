/*
 * Turns a package item's picture into textured quads for the draw list: one quad when the item has
 * no slice grid, otherwise up to nine. Tint works out the colour separately; Draw passes on
 * whatever colour it is given.
 */
using SevenTails.Engine;

namespace SevenTails.Toolkit;

/// <summary>Draws sprites: whole, or in nine slices that keep their corners' size.</summary>
internal static class SpriteDrawer
{
    /// <summary>A grayed object is drawn at this brightness (the render context has no desaturation).</summary>
    const float Dim = 0.55f;

    /// <summary>
    /// Only red, green and blue are dimmed; alpha is just scaled, so grayed white at alpha 0.5
    /// becomes 0.55, 0.55, 0.55, 0.5.
    /// </summary>
    public static Color4 Tint(Color4 color, float alpha, bool grayed) => grayed
        ? new Color4(color.R * Dim, color.G * Dim, color.B * Dim, color.A * alpha)
        : new Color4(color.R, color.G, color.B, color.A * alpha);

    public static void Draw(Stage stage, DrawList list, in Affine2D world, PackageItem item, float x, float y, float w, float h, Color4 color)
    {
        var texture = item.GetTexture(stage, out var uv);
        if (texture is null || w <= 0 || h <= 0) return;
        var opaque = item.OpaqueUv;
        if (item.Grid is not { } g)
        {
            list.AddQuad(texture, QuadCorners.FromRect(world, x, y, w, h), uv, color, opaque);
            return;
        }
        // Insets shrink together when the box is smaller than the two corners.
        float l = g.Left, r = g.Right, t = g.Top, b = g.Bottom;
        // With w = 30 and insets of 20 each, k is 0.75 and both become 15; the middle column is
        // then 0 wide and is skipped below.
        if (l + r > w && l + r > 0) { float k = w / (l + r); l *= k; r *= k; }
        if (t + b > h && t + b > 0) { float k = h / (t + b); t *= k; b *= k; }
        float uPer = uv.Width / item.Width, vPer = uv.Height / item.Height;
        Span<float> xs = stackalloc float[] { x, x + l, x + w - r, x + w };
        Span<float> ys = stackalloc float[] { y, y + t, y + h - b, y + h };
        // Texture cuts use the unshrunk insets, so a squeezed corner still shows its whole
        // picture.
        Span<float> us = stackalloc float[] { uv.X, uv.X + g.Left * uPer, uv.Right - g.Right * uPer, uv.Right };
        Span<float> vs = stackalloc float[] { uv.Y, uv.Y + g.Top * vPer, uv.Bottom - g.Bottom * vPer, uv.Bottom };
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                float cw = xs[col + 1] - xs[col], ch = ys[row + 1] - ys[row];
                if (cw <= 0 || ch <= 0) continue;
                var slice = new RectF(us[col], vs[row], us[col + 1] - us[col], vs[row + 1] - vs[row]);
                // Each slice may claim as opaque only its own share of the sprite's opaque area.
                list.AddQuad(texture, QuadCorners.FromRect(world, xs[col], ys[row], cw, ch), slice, color, slice.Intersect(opaque));
            }
        }
    }
}
