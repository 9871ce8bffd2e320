using StbImageSharp;

namespace SevenTails.Engine;

/// <summary>
/// The engine's own on-screen picture, outside the UI toolkit (the start-up logo uses it): a texture
/// or a plain colour, fitted into the design area, tinted by <see cref="Color"/> (its alpha fades it).
/// Images are drawn in scene order, parents before children.
/// </summary>
public sealed class ScreenImage : Component
{
    /// <summary>The picture; null draws a plain rectangle of <see cref="Color"/>.</summary>
    public ITexture? Texture { get; set; }
    public Color4 Color { get; set; } = Color4.White;
    /// <summary>Where it goes, in design coordinates (the 640 x 1136 area); null fills the whole window.</summary>
    public RectF? Area { get; set; }

    protected internal override void Awake() => ScreenImageRenderer.EnsureFor(Runtime);
}

/// <summary>
/// The engine's own line of text outside the UI toolkit (start-up messages): centred lines at a design
/// position, drawn in the first font registered.
/// </summary>
public sealed class ScreenText : Component
{
    public string Text { get; set; } = "";
    public float Size { get; set; } = 26;
    public Color4 Color { get; set; } = Color4.Black;
    /// <summary>Design y of the first line; lines are centred on the design width.</summary>
    public float Y { get; set; } = 900;

    protected internal override void Awake() => ScreenImageRenderer.EnsureFor(Runtime);
}

/// <summary>Draws every live <see cref="ScreenImage"/> and <see cref="ScreenText"/>, letterboxed like the UI.</summary>
public sealed class ScreenImageRenderer : IRuntimeSystem
{
    ITexture? _white;
    readonly List<ScreenImage> _images = new();
    readonly List<ScreenText> _texts = new();

    internal static void EnsureFor(GameRuntime runtime)
    {
        if (runtime.GetSystem<ScreenImageRenderer>() is null) runtime.AddSystem(new ScreenImageRenderer());
    }

    public void OnInput(GameRuntime runtime) { }
    public void OnLateUpdate(GameRuntime runtime) { }

    public void OnDraw(GameRuntime runtime, IRenderContext context)
    {
        _images.Clear();
        _texts.Clear();
        var roots = runtime.Scene.Roots;
        for (int i = 0; i < roots.Count; i++) Collect(roots[i]);
        if (_images.Count == 0 && _texts.Count == 0) return;
        var view = SetDesignView(context, runtime.ScreenWidth, runtime.ScreenHeight);
        foreach (var img in _images)
        {
            if (img.Color.A <= 0) continue;
            DrawPicture(context, view, img.Texture ?? (_white ??= White(runtime.Graphics)), img.Area, img.Color);
        }
        var font = runtime.Fonts.Fallback;
        if (font is null) return;
        foreach (var t in _texts)
        {
            float y = t.Y;
            foreach (var line in t.Text.Split('\n'))
            {
                float w = font.Measure(line, t.Size);
                context.DrawText(font, t.Size, line, Affine2D.Translation(320 - w / 2, y), t.Color);
                y += font.LineHeight(t.Size) * 1.25f;
            }
        }
    }

    /// <summary>The design area (640 x 1136) fitted into the screen and centred, as the UI is; the view is set to it.</summary>
    public static DesignView SetDesignView(IRenderContext context, int screenWidth, int screenHeight)
    {
        float scale = Math.Min(screenWidth / 640f, screenHeight / 1136f);
        var view = new DesignView(scale, (screenWidth - 640 * scale) / 2, (screenHeight - 1136 * scale) / 2, screenWidth, screenHeight);
        context.SetView(view.Scale, view.OffsetX, view.OffsetY);
        return view;
    }

    /// <summary>
    /// One picture in design coordinates, the way a <see cref="ScreenImage"/> is drawn; a null
    /// <paramref name="area"/> covers the whole screen, the bands beside the design area included.
    /// </summary>
    public static void DrawPicture(IRenderContext context, in DesignView view, ITexture texture, RectF? area, Color4 color)
    {
        var a = area ?? new RectF(-view.OffsetX / view.Scale, -view.OffsetY / view.Scale, view.ScreenWidth / view.Scale, view.ScreenHeight / view.Scale);
        context.DrawQuad(texture, QuadCorners.FromRect(Affine2D.Identity, a.X, a.Y, a.Width, a.Height), new RectF(0, 0, 1, 1), color);
    }

    /// <summary>The one-pixel white texture that plain rectangles are drawn with.</summary>
    public static ITexture White(IGraphicsDevice graphics) => graphics.CreateTexture(1, 1, [255, 255, 255, 255]);

    void Collect(GameObject o)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        // Index loops: this walk runs every frame and must not allocate.
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed || !c.Enabled) continue;
            if (c is ScreenImage img) _images.Add(img);
            else if (c is ScreenText text) _texts.Add(text);
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i]);
    }
}

/// <summary>The design area's place on a screen: stage pixel = design * scale + offset.</summary>
public readonly record struct DesignView(float Scale, float OffsetX, float OffsetY, int ScreenWidth, int ScreenHeight);

/// <summary>Decodes pictures for the graphics device.</summary>
public static class Pictures
{
    /// <summary>A texture from PNG (or JPEG) bytes; throws <see cref="InvalidDataException"/> when they are not a picture.</summary>
    public static ITexture Load(IGraphicsDevice graphics, byte[] encoded, string name)
    {
        var (width, height, pixels) = DecodePremultiplied(encoded, name);
        return graphics.CreatePremultipliedTexture(width, height, pixels);
    }

    /// <summary>
    /// Starts reading and decoding a picture file on the work queue, for a picture wanted as soon as
    /// the window exists (the logo): the work is done while the window opens.
    /// </summary>
    public static PictureRead ReadAhead(WorkQueue work, string file) => new(work, file);

    internal static (int Width, int Height, byte[] Pixels) DecodePremultiplied(byte[] encoded, string name)
    {
        ImageResult image;
        try { image = ImageResult.FromMemory(encoded, ColorComponents.RedGreenBlueAlpha); }
        catch (Exception ex) when (ex is not OutOfMemoryException) { throw new InvalidDataException($"picture '{name}' cannot be decoded: {ex.Message}"); }
        // Premultiplied in place, the way the renderer blends.
        StraightAlpha.Premultiply(image.Data);
        return (image.Width, image.Height, image.Data);
    }
}

/// <summary>A picture file being read, decoded and premultiplied on the work queue (<see cref="Pictures.ReadAhead"/>).</summary>
public sealed class PictureRead
{
    readonly Task<(int Width, int Height, byte[] Pixels)> _work;

    internal PictureRead(WorkQueue work, string file)
    {
        File = file;
        _work = work.Start(() => Pictures.DecodePremultiplied(System.IO.File.ReadAllBytes(file), file));
    }

    public string File { get; }

    ITexture? _texture;
    IGraphicsDevice? _device;

    /// <summary>
    /// The texture, once the worker is done (waiting for it if it is not: it began long before and the
    /// picture is needed now); asked again on the same device, the same texture. Throws what reading
    /// the file threw, or <see cref="InvalidDataException"/> when it is not a picture, each time it is asked.
    /// </summary>
    public ITexture Load(IGraphicsDevice graphics)
    {
        if (_texture is not null && ReferenceEquals(_device, graphics)) return _texture;
        var (width, height, pixels) = _work.GetAwaiter().GetResult();
        _texture = graphics.CreatePremultipliedTexture(width, height, pixels);
        _device = graphics;
        return _texture;
    }
}
