namespace SevenTails.Engine.Hosting;

/// <summary>
/// What the window shows when no game is plugged in: a warm backdrop and the game's name. It proves
/// the whole drawing path (quads, text, view) on its own.
/// </summary>
public sealed class BootSplash : IRuntimeSystem
{
    // Seven little tails in the animals' colours.
    static readonly Color4[] Tails =
    [
        new(0.45f, 0.55f, 0.68f, 1), new(0.80f, 0.62f, 0.40f, 1), new(0.96f, 0.66f, 0.72f, 1), new(0.93f, 0.49f, 0.18f, 1),
        new(0.58f, 0.36f, 0.22f, 1), new(0.36f, 0.26f, 0.20f, 1), new(0.97f, 0.95f, 0.90f, 1),
    ];

    ITexture? _white;

    public void OnInput(GameRuntime runtime) { }
    public void OnLateUpdate(GameRuntime runtime) { }

    public void OnDraw(GameRuntime runtime, IRenderContext context)
    {
        _white ??= runtime.Graphics.CreateTexture(1, 1, new byte[] { 255, 255, 255, 255 });
        float scale = Math.Min(runtime.ScreenWidth / 640f, runtime.ScreenHeight / 1136f);
        float ox = (runtime.ScreenWidth - 640 * scale) / 2, oy = (runtime.ScreenHeight - 1136 * scale) / 2;
        context.SetView(scale, ox, oy);
        var full = new RectF(0, 0, 1, 1);
        context.DrawQuad(_white, QuadCorners.FromRect(Affine2D.Identity, 0, 0, 640, 1136), full, new Color4(0.99f, 0.93f, 0.80f, 1));
        context.DrawQuad(_white, QuadCorners.FromRect(Affine2D.Identity, 0, 760, 640, 376), full, new Color4(0.55f, 0.78f, 0.45f, 1));
        for (int i = 0; i < Tails.Length; i++)
        {
            var t = Affine2D.Compose(320 - 10, 560 - 150, 1, 1, -54 + i * 18, 10, 150);
            context.DrawQuad(_white, QuadCorners.FromRect(t, 0, 0, 20, 150), full, Tails[i]);
        }
        var font = runtime.Fonts.Fallback;
        if (font is null) return;
        const float size = 72;
        string title = "SevenTails";
        float w = font.Measure(title, size);
        context.DrawText(font, size, title, Affine2D.Translation(320 - w / 2, 620), new Color4(0.30f, 0.18f, 0.12f, 1));
    }
}
