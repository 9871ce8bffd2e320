using SevenTails.Engine;
using StbImageSharp;

namespace SevenTails.Toolkit;

/// <summary>
/// One atlas page of a package and its life on the graphics device. A page is decoded on a background
/// thread when something asks for it (a prefetch before a screen is shown, or the first time one of
/// its pictures is drawn), sent to the device on the main thread by the stage, at most one page (or
/// a band of its rows) a frame, and released again when nothing has drawn it for a while and no prefetch holds it. Until
/// it is on the device its pictures are not drawn: a frame never waits for a page.
/// A headless device needs no pixels, so there a page is ready the moment it is asked for.
/// </summary>
internal sealed class AtlasPage
{
    enum State { Idle, Decoding, Decoded, Ready, Failed }

    State _state;
    byte[]? _pixels;
    /// <summary>A page being sent some rows a frame: the texture so far, and how many rows it has.</summary>
    ITexture? _partial;
    int _rowsSent;
    bool _pooled;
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
    public bool IsFailed => _state == State.Failed;
    public long Bytes => (long)Width * Height * 4;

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
            _state = State.Ready;
            stage.Pages.OnReady(this);
            return;
        }
        _state = State.Decoding;
        stage.Pages.OnRequested(this);
        int generation = _generation;
        var resources = Owner.Resources;
        var pool = stage.Pages.Buffers;
        stage.Runtime.Archives.RunInBackground(() => Decode(resources, Name, pool), (result, error) =>
        {
            if (generation != _generation || _state != State.Decoding)
            {
                if (result.Pooled) pool.Return(result.Pixels);
                return;
            }
            if (error is not null || result.Pixels is null)
            {
                _state = State.Failed;
                stage.Log.Error($"ui: package '{Owner.Name}': atlas page '{Name}' cannot be read: {error?.Message ?? "missing from the resource archive"}");
                stage.Pages.OnSettled(this);
                return;
            }
            _pixels = result.Pixels;
            _pooled = result.Pooled;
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
        using var cost = FrameCosts.Measure(FrameCost.PageUploads);
        var graphics = stage.Runtime.Graphics;
        try
        {
            if (_rowsSent == 0) _partial ??= graphics.CreateBlankTexture(Width, Height);
            if (_partial is null)
            {
                Texture = graphics.CreatePremultipliedTexture(Width, Height, _pixels);
            }
            else
            {
                int rows = (int)Math.Clamp(byteBudget / (Width * 4L), 1, Height - _rowsSent);
                graphics.SetRows(_partial, _pixels, _rowsSent, rows);
                _rowsSent += rows;
                if (_rowsSent < Height) return false;
                Texture = _partial;
                _partial = null;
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
        if (_pooled) stage.Pages.Buffers.Return(_pixels);
        _pixels = null;
        stage.Pages.OnSettled(this);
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
        if (_pixels is not null && _pooled) stage.Pages.Buffers.Return(_pixels);
        _pixels = null;
        bool pending = _state is State.Decoding or State.Decoded;
        _state = State.Idle;
        if (pending) stage.Pages.OnSettled(this);
    }

    readonly record struct Decoded(byte[]? Pixels, bool Pooled);

    /// <summary>Reads and decodes a page (background thread): the builder's page file, or a PNG (premultiplied here).</summary>
    static Decoded Decode(ResourceArchive resources, string page, PixelBuffers pool)
    {
        if (AtlasPageFile.IsPage(resources.HeadOf(page)))
        {
            using var stream = resources.OpenAsset(page);
            if (stream is null) return default;
            byte[]? rented = null;
            try
            {
                var pixels = AtlasPageFile.Read(stream, n => rented = pool.Rent(n), out _, out _);
                return new Decoded(pixels, true);
            }
            catch
            {
                if (rented is not null) pool.Return(rented);
                throw;
            }
        }
        var png = resources.LoadBytes(page);
        if (png is null) return default;
        var image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        AtlasPageFile.Premultiply(image.Data);
        return new Decoded(image.Data, false);
    }
}

/// <summary>
/// Pixel buffers for decoding pages, reused while pages are coming in so that each page does not
/// leave a large array behind, and let go once none is on its way (<see cref="Clear"/>). At most two
/// are kept; used from the decoding threads and the main thread.
/// </summary>
internal sealed class PixelBuffers
{
    const int Kept = 2;
    readonly List<byte[]> _free = new();

    public byte[] Rent(int length)
    {
        lock (_free)
        {
            // The smallest that fits, so that a small page does not take the buffer a large one needs.
            int best = -1;
            for (int i = 0; i < _free.Count; i++)
                if (_free[i].Length >= length && (best < 0 || _free[i].Length < _free[best].Length)) best = i;
            if (best >= 0)
            {
                var found = _free[best];
                _free.RemoveAt(best);
                return found;
            }
        }
        return GC.AllocateUninitializedArray<byte>(length);
    }

    /// <summary>Lets the kept buffers go (nothing is being decoded).</summary>
    public void Clear()
    {
        lock (_free) _free.Clear();
    }

    public void Return(byte[]? buffer)
    {
        if (buffer is null) return;
        lock (_free)
        {
            if (_free.Count < Kept) { _free.Add(buffer); return; }
            // Keep the largest ones: they fit any page.
            int smallest = 0;
            for (int i = 1; i < _free.Count; i++) if (_free[i].Length < _free[smallest].Length) smallest = i;
            if (_free[smallest].Length < buffer.Length) _free[smallest] = buffer;
        }
    }
}
