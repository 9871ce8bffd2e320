using SevenTails.Engine;
using StbImageSharp;

namespace SevenTails.Toolkit;

/// <summary>
/// One atlas page of a package and its life on the graphics device. A page is decoded on a background
/// thread when something asks for it (a prefetch before a screen is shown, or the first time one of
/// its pictures is drawn), sent to the device on the main thread by the stage, at most one page (or
/// a band of its rows) a frame, and released again when nothing has drawn it for a while and no prefetch holds it. Until
/// it is on the device its pictures are not drawn: a frame never waits for a page. The decoded pixels
/// are kept outside the managed heap and freed as soon as they are on the device.
/// A headless device needs no pixels, so there a page is ready the moment it is asked for.
/// </summary>
internal sealed class AtlasPage
{
    enum State { Idle, Queued, Decoding, Decoded, Ready, Failed }

    State _state;
    PixelBlock? _pixels;
    /// <summary>The decoded pixels are BC3 blocks, for a device that keeps them so; otherwise RGBA8.</summary>
    bool _blocks;
    /// <summary>A page being sent some rows a frame: the texture so far, and how many rows it has.</summary>
    ITexture? _partial;
    int _rowsSent;
    /// <summary>Bumped on release, so that a decode finishing after a release is dropped.</summary>
    int _generation;

    public AtlasPage(UIPackage owner, string name, int width, int height)
    {
        Owner = owner;
        Name = name;
        Width = width;
        Height = height;
    }

    public UIPackage Owner { get; }
    public string Name { get; }
    /// <summary>Size in pixels, from the page's header.</summary>
    public int Width { get; }
    public int Height { get; }

    public ITexture? Texture { get; private set; }
    /// <summary>The stage's draw count when a picture of the page was last drawn.</summary>
    public long LastDrawn { get; set; }
    /// <summary>Prefetches holding the page on the device.</summary>
    public int Holds { get; set; }

    /// <summary>On the device, or failed for good: nothing more will come of asking.</summary>
    public bool IsSettled => _state is State.Ready or State.Failed;
    /// <summary>Bytes the page takes on the device, once it is there.</summary>
    public long Bytes { get; private set; }

    /// <summary>The texture for drawing, or null while it is on its way (asked for here).</summary>
    public ITexture? Draw(Stage stage)
    {
        LastDrawn = stage.DrawCount;
        if (Texture is not null) return Texture;
        Request(stage);
        return Texture;
    }

    /// <summary>Starts bringing the page to the device, unless it is there or on its way.</summary>
    public void Request(Stage stage)
    {
        if (_state != State.Idle) return;
        var graphics = stage.Runtime.Graphics;
        if (!graphics.NeedsPixels)
        {
            Texture = graphics.CreatePremultipliedTexture(Width, Height, Array.Empty<byte>());
            Bytes = (long)Width * Height * 4;
            _state = State.Ready;
            stage.Pages.OnReady(this);
            return;
        }
        _state = State.Queued;
        stage.Pages.OnRequested(stage, this);
    }

    /// <summary>Waiting for its turn to be decoded (the stage decodes only a few pages ahead of the device).</summary>
    public bool IsQueued => _state == State.Queued;

    /// <summary>Starts decoding a queued page on the work queue (by the stage, when its turn comes).</summary>
    public void StartDecode(Stage stage)
    {
        if (_state != State.Queued) return;
        _state = State.Decoding;
        int generation = _generation;
        var resources = Owner.Resources;
        bool keepBlocks = stage.Runtime.Graphics.TakesBc3Blocks;
        stage.Runtime.Work.Run("decoding atlas page " + Name, () => Decode(resources, Name, keepBlocks), (decoded, error) =>
        {
            var pixels = decoded.Pixels;
            if (generation != _generation || _state != State.Decoding)
            {
                pixels?.Dispose();
                return;
            }
            if (error is not null || pixels is null)
            {
                _state = State.Failed;
                stage.Log.Error($"ui: package '{Owner.Name}': atlas page '{Name}' cannot be read: {error?.Message ?? "missing from the resource archive"}");
                stage.Pages.OnSettled(stage, this, wasDecoding: true);
                return;
            }
            _pixels = pixels;
            _blocks = decoded.Blocks;
            _state = State.Decoded;
            stage.Pages.OnDecoded(this);
        });
    }

    /// <summary>
    /// Sends the decoded pixels to the device (main thread, by the stage): whole, or, when the device
    /// takes them so, the next rows up to <paramref name="byteBudget"/> bytes (a row at least). The
    /// page is drawn once every row is there. True once nothing more is to be sent.
    /// </summary>
    public bool Upload(Stage stage, long byteBudget)
    {
        if (_state != State.Decoded || _pixels is null) return true;
        using var cost = FrameCosts.Measure(ToolkitCosts.PageUploads);
        var graphics = stage.Runtime.Graphics;
        try
        {
            if (_blocks)
            {
                // Blocks go up in whole rows of blocks: four rows of pixels at a time.
                _partial ??= graphics.CreateBlankBc3Texture(Width, Height);
                long blockRow = Bc3Blocks.Length(Width, 4);
                int rows = (int)Math.Clamp(byteBudget / blockRow, 1, (Height - _rowsSent) / 4) * 4;
                graphics.SetBlockRows(_partial, _pixels.Span, _rowsSent, rows);
                _rowsSent += rows;
                if (_rowsSent < Height) return false;
                Texture = _partial;
                _partial = null;
                Bytes = Bc3Blocks.Length(Width, Height);
            }
            else
            {
                if (_rowsSent == 0) _partial ??= graphics.CreateBlankTexture(Width, Height);
                if (_partial is null)
                {
                    Texture = graphics.CreatePremultipliedTexture(Width, Height, _pixels.Span);
                }
                else
                {
                    int rows = (int)Math.Clamp(byteBudget / (Width * 4L), 1, Height - _rowsSent);
                    graphics.SetRows(_partial, _pixels.Span, _rowsSent, rows);
                    _rowsSent += rows;
                    if (_rowsSent < Height) return false;
                    Texture = _partial;
                    _partial = null;
                }
                Bytes = (long)Width * Height * 4;
            }
            _state = State.Ready;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or NotSupportedException)
        {
            _state = State.Failed;
            if (_partial is not null) graphics.Release(_partial);
            _partial = null;
            stage.Log.Error($"ui: package '{Owner.Name}': atlas page '{Name}' cannot be made a texture: {ex.Message}");
        }
        _rowsSent = 0;
        _pixels.Dispose();
        _pixels = null;
        stage.Pages.OnSettled(stage, this, wasDecoding: true);
        return true;
    }

    /// <summary>Takes the page off the device (or drops a decode on its way); it can be asked for again.</summary>
    public void Release(Stage stage)
    {
        _generation++;
        if (Texture is not null) stage.Runtime.Graphics.Release(Texture);
        Texture = null;
        if (_partial is not null) stage.Runtime.Graphics.Release(_partial);
        _partial = null;
        _rowsSent = 0;
        _pixels?.Dispose();
        _pixels = null;
        bool decoding = _state is State.Decoding or State.Decoded, queued = _state == State.Queued;
        _state = State.Idle;
        if (decoding || queued) stage.Pages.OnSettled(stage, this, decoding);
    }

    /// <summary>
    /// Reads and decodes a page (background thread): the builder's page file (its BC3 blocks kept as
    /// they are when <paramref name="keepBlocks"/>, else decoded to RGBA8), or a PNG (premultiplied here).
    /// </summary>
    static (PixelBlock? Pixels, bool Blocks) Decode(ResourceArchive resources, string page, bool keepBlocks)
    {
        if (AtlasPageFile.IsPage(resources.HeadOf(page)))
        {
            using var stream = resources.OpenAsset(page);
            if (stream is null) return (null, false);
            var pixels = AtlasPageFile.Read(stream, keepBlocks, out _, out _, out bool blocks);
            try { stream.CopyTo(Stream.Null); } // to the entry's end, where its checksum is checked
            catch
            {
                pixels.Dispose();
                throw;
            }
            return (pixels, blocks);
        }
        var png = resources.LoadBytes(page);
        if (png is null) return (null, false);
        var image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        StraightAlpha.Premultiply(image.Data);
        var block = new PixelBlock(image.Data.Length);
        image.Data.CopyTo(block.Span);
        return (block, false);
    }
}
