using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using SevenTails.Engine;

namespace SevenTails.Desktop.Rendering;

/// <summary>
/// The engine's drawing seam on MonoGame: makes textures, and draws the frame's quads, text and
/// clip rectangles through one batcher, so that consecutive quads of one texture (text included:
/// glyph pages are textures like any other) go out in one draw call.
/// Per frame: <see cref="Begin"/>, the engine's draw calls (<see cref="SetView"/> first), <see cref="End"/>.
/// </summary>
public sealed class MonoGameRenderContext : IRenderContext, IGraphicsDevice, IDisposable
{
    readonly GraphicsDevice _device;
    readonly QuadBatch _batch;
    readonly TextDrawer _text;
    /// <summary>Rows of a page on their way to the device (see <see cref="SendBands"/>).</summary>
    byte[] _staging = new byte[256 * 1024];
    Rectangle[] _clips = new Rectangle[16];
    int _clipDepth;
    Rectangle _scissor;
    float _scale = 1, _offsetX, _offsetY;
    bool _inFrame;
    SubBufferCopy? _copy;
    (int, int) _swappedSize;
    /// <summary>Whole presents still owed to textures let go (see <see cref="Release"/>).</summary>
    int _presentsOwed;

    public MonoGameRenderContext(GraphicsDevice device, bool bc3 = true)
    {
        _device = device;
        _batch = new QuadBatch(device);
        _text = new TextDrawer(device, _batch);
        TakesBc3Blocks = bc3 && SamplesBc3(device);
    }

    /// <summary>
    /// Whether the card takes DXT5 textures: MonoGame refuses to make one where the context lacks
    /// S3TC, so a block-sized texture is tried. The software renderer keeps them as they are (a
    /// quarter of the memory of RGBA8) and samples them itself.
    /// </summary>
    static bool SamplesBc3(GraphicsDevice device)
    {
        try
        {
            using var probe = new Texture2D(device, 4, 4, false, SurfaceFormat.Dxt5);
            probe.SetData(new byte[Bc3Blocks.BlockBytes]);
            return true;
        }
        catch (Exception ex) when (ex is NotSupportedException or InvalidOperationException or ArgumentException) { return false; }
    }

    /// <inheritdoc />
    public bool TakesBc3Blocks { get; }

    /// <inheritdoc />
    public ITexture CreateBlankBc3Texture(int width, int height)
    {
        if (!TakesBc3Blocks) throw new NotSupportedException("this card does not take DXT5 textures");
        // MonoGame widens a band of blocks to whole blocks: a side cut short would send rows past the texture.
        if (width <= 0 || height <= 0 || width % 4 != 0 || height % 4 != 0) throw new ArgumentOutOfRangeException(nameof(width), $"DXT5 texture size {width} x {height}: the sides must be multiples of 4");
        return new GpuTexture(new Texture2D(_device, width, height, false, SurfaceFormat.Dxt5));
    }

    /// <inheritdoc />
    public void SetBlockRows(ITexture texture, ReadOnlySpan<byte> blocks, int firstRow, int rows)
    {
        if (texture is not GpuTexture { Texture: var t } || t.Format != SurfaceFormat.Dxt5)
            throw new ArgumentException($"texture {texture.GetType().Name} is not a DXT5 texture of this render context", nameof(texture));
        if (firstRow < 0 || rows <= 0 || firstRow + rows > t.Height || firstRow % 4 != 0 || rows % 4 != 0)
            throw new ArgumentOutOfRangeException(nameof(rows), $"rows {firstRow} to {firstRow + rows} of a DXT5 texture {t.Height} high");
        int blockRow = (int)Bc3Blocks.Length(t.Width, 4);
        int lastBlockRow = (firstRow + rows) / 4;
        if (blocks.Length < (long)lastBlockRow * blockRow)
            throw new ArgumentException($"a {t.Width} x {t.Height} texture takes {Bc3Blocks.Length(t.Width, t.Height)} bytes of blocks, not {blocks.Length}", nameof(blocks));
        SendBands(t, blocks, firstRow / 4, rows / 4, blockRow, 4);
    }

    /// <summary>Draw calls of the last finished frame.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Quads of the last finished frame, glyphs included.</summary>
    public int Quads { get; private set; }

    /// <inheritdoc />
    public ITexture CreateTexture(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width} x {height}");
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"a {width} x {height} texture takes {width * height * 4} bytes of RGBA, not {rgba.Length}", nameof(rgba));
        var texture = new Texture2D(_device, width, height, false, SurfaceFormat.Color);
        texture.SetData(GpuTexture.Premultiply(rgba));
        return new GpuTexture(texture);
    }

    /// <inheritdoc />
    public ITexture CreatePremultipliedTexture(int width, int height, ReadOnlySpan<byte> pixels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width} x {height}");
        int length = width * height * 4;
        if (pixels.Length < length)
            throw new ArgumentException($"a {width} x {height} texture takes {length} bytes of RGBA, not {pixels.Length}", nameof(pixels));
        var texture = new Texture2D(_device, width, height, false, SurfaceFormat.Color);
        SendBands(texture, pixels, 0, height, width * 4, 1);
        return new GpuTexture(texture);
    }

    /// <inheritdoc />
    public ITexture? CreateBlankTexture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width} x {height}");
        return new GpuTexture(new Texture2D(_device, width, height, false, SurfaceFormat.Color));
    }

    /// <inheritdoc />
    public void SetRows(ITexture texture, ReadOnlySpan<byte> pixels, int firstRow, int rows)
    {
        if (texture is not GpuTexture { Texture: var t })
            throw new ArgumentException($"texture {texture.GetType().Name} was not made by this render context", nameof(texture));
        if (firstRow < 0 || rows <= 0 || firstRow + rows > t.Height)
            throw new ArgumentOutOfRangeException(nameof(rows), $"rows {firstRow} to {firstRow + rows} of a texture {t.Height} high");
        int rowBytes = t.Width * 4;
        if (pixels.Length < (firstRow + rows) * rowBytes)
            throw new ArgumentException($"a {t.Width} x {t.Height} texture takes {t.Width * t.Height * 4} bytes of RGBA, not {pixels.Length}", nameof(pixels));
        SendBands(t, pixels, firstRow, rows, rowBytes, 1);
    }

    /// <summary>
    /// MonoGame takes pixels from an array, and pages come from outside the managed heap: bands go up
    /// a few at a time through one small array kept for the purpose. A band is
    /// <paramref name="bandBytes"/> bytes and <paramref name="bandHeight"/> rows of the texture (a row
    /// of pixels, or a row of 4 x 4 blocks).
    /// </summary>
    void SendBands(Texture2D texture, ReadOnlySpan<byte> data, int firstBand, int bands, int bandBytes, int bandHeight)
    {
        var staging = _staging.Length >= bandBytes ? _staging : _staging = new byte[bandBytes];
        int step = staging.Length / bandBytes;
        for (int b = firstBand; b < firstBand + bands; b += step)
        {
            int n = Math.Min(step, firstBand + bands - b);
            data.Slice(b * bandBytes, n * bandBytes).CopyTo(staging);
            texture.SetData(0, new Rectangle(0, b * bandHeight, texture.Width, n * bandHeight), staging, 0, n * bandBytes);
        }
    }

    /// <summary>Bytes of the glyph pages on the device.</summary>
    public long GlyphPageBytes => _text.PageBytes;

    /// <summary>Readies a face for drawing ahead of its first text (see <see cref="TextDrawer.Prepare"/>).</summary>
    public void PrepareFont(FontFace font) => _text.Prepare(font);

    /// <summary>Starts a frame over the whole back buffer, with no clip and the view reset to identity.</summary>
    public void Begin(int backBufferWidth, int backBufferHeight)
    {
        _batch.Begin(backBufferWidth, backBufferHeight);
        _clipDepth = 0;
        _clips[0] = new Rectangle(0, 0, backBufferWidth, backBufferHeight);
        _scissor = _clips[0];
        _device.ScissorRectangle = _scissor;
        _scale = 1;
        _offsetX = _offsetY = 0;
        _inFrame = true;
    }

    /// <summary>Sends the whole frame straight to the back buffer, over whatever it holds, and records its figures.</summary>
    public void End()
    {
        if (!_inFrame) throw new InvalidOperationException("End without Begin");
        _batch.Submit();
        Finish();
    }

    /// <summary>
    /// Ends a frame of the window: what changed since the last frame is drawn (over
    /// <paramref name="clear"/>), nothing when nothing changed. With a renderer that draws on the
    /// processor the changed part goes to the window here, and false is returned; otherwise true says
    /// the back buffer must be presented. <paramref name="show"/> puts the whole frame on screen however
    /// little changed (a screenshot, a window uncovered).
    /// </summary>
    public bool EndFrame(Color clear, bool show) => ShowFrame(DrawFrame(clear, show));

    /// <summary>The first half of <see cref="EndFrame"/>: draws what changed, and gives back what must reach the window.</summary>
    public IReadOnlyList<Rectangle> DrawFrame(Color clear, bool show)
    {
        if (!_inFrame) throw new InvalidOperationException("End without Begin");
        var areas = _batch.SubmitChanges(clear, show, keepsBackBuffer: _copy is not null);
        Finish();
        return areas;
    }

    /// <summary>The second half of <see cref="EndFrame"/>: copies <paramref name="areas"/> to the window, or says the back buffer must be presented.</summary>
    public bool ShowFrame(IReadOnlyList<Rectangle> areas)
    {
        if (_copy is null)
        {
            // A card presents the whole back buffer; after a change of size it does so still or not.
            if (_wholeFramesLeft > 0)
            {
                _wholeFramesLeft--;
                return true;
            }
            return areas.Count > 0;
        }
        var pp = _device.PresentationParameters;
        var size = (pp.BackBufferWidth, pp.BackBufferHeight);
        // The driver sizes its back buffer to the window when it presents: the first frame at a size
        // is presented whole, and only the frames after it are copied in part.
        // MonoGame deletes a disposed texture on the card only as it presents (over two presents), and a
        // part copied to the window is no present: textures let go are owed presents, or every page a
        // level leaves behind would stay in memory while the frames are copied in part. The software
        // renderers' swap copies the back buffer to the window and leaves it as it was, so the frames
        // after it are drawn in part as before: a release costs two copies of the window (a millisecond
        // each), not two frames drawn whole.
        // The window system is asked for the window's size once a frame.
        bool fits = _copy.FitsWindow(size.BackBufferWidth, size.BackBufferHeight);
        if (size != _swappedSize || !fits)
        {
            _swappedSize = size;
            _wholeFramesLeft = WholeFramesAfterResize;
        }
        if (_wholeFramesLeft > 0)
        {
            // A new size, or a window the window manager has not yet brought to it (leaving full screen
            // under a window manager takes a few frames): the driver makes its back buffer anew at a
            // present that finds the window at another size, and a frame drawn before that present
            // went into the old one (drawn from its bottom edge, which left a black band at the top
            // and a patch of the old picture). So every frame is drawn and presented whole until the
            // window has been the back buffer's size for two presents: the first makes the driver's
            // buffer, the second fills it.
            if (fits) _wholeFramesLeft--;
            if (_presentsOwed > 0) _presentsOwed--;
            _batch.ForgetBackBuffer();
            return true;
        }
        if (_presentsOwed > 0)
        {
            _presentsOwed--;
            return true;
        }
        _copy.Copy(areas, size.BackBufferHeight);
        return false;
    }

    /// <summary>Frames drawn and presented whole once the window is at a new size (see <see cref="ShowFrame"/>).</summary>
    const int WholeFramesAfterResize = 2;
    int _wholeFramesLeft;

    /// <summary>
    /// The window changed size (a resize, full screen on or off): what the back buffer held is no
    /// ground to draw on, and the next frames are drawn and shown whole, on any renderer.
    /// </summary>
    public void SizeChanged()
    {
        _batch.ForgetBackBuffer();
        _wholeFramesLeft = WholeFramesAfterResize;
    }

    /// <summary>True while frames must be shown whole after a change of size, still or not.</summary>
    public bool ShowsWhole => _wholeFramesLeft > 0;

    /// <summary>
    /// The window's frames go through <see cref="EndFrame"/> only, and the renderer draws on the
    /// processor: from now on only what changes is drawn, and copied to the window by the context
    /// itself. Null is returned, and nothing changes, on a graphics card or where part of the back
    /// buffer cannot be copied; otherwise the renderer's name.
    /// </summary>
    public string? CopyChangesOnly()
    {
        _copy ??= SubBufferCopy.TryCreate();
        return _copy?.Renderer;
    }

    /// <summary>Takes a texture off the card; the whole presents that let MonoGame delete it are owed from here.</summary>
    public void Release(ITexture texture)
    {
        (texture as IDisposable)?.Dispose();
        _presentsOwed = 2;
    }

    /// <summary>The box of what the last <see cref="EndFrame"/> drew again.</summary>
    public Rectangle LastChanged => _batch.LastChanged;

    /// <summary>The rectangles the last <see cref="EndFrame"/> drew again, which do not overlap.</summary>
    public IReadOnlyList<Rectangle> ChangedAreas => _batch.ChangedAreas;

    /// <summary>Pixels the last <see cref="EndFrame"/> drew again.</summary>
    public long ChangedPixels => _batch.ChangedPixels;

    /// <summary>Quads of the last frame left out, as they lay under a later opaque one.</summary>
    public int HiddenQuads => _batch.Hidden;

    /// <summary>Pixels the last frame's quads covered where it was drawn (each quad's box, clipped; a pixel under two quads counts twice).</summary>
    public long LastFilled => _batch.LastFilled;

    void Finish()
    {
        DrawCalls = _batch.DrawCalls;
        Quads = _batch.Quads;
        _inFrame = false;
    }

    public void SetView(float scale, float offsetX, float offsetY)
    {
        _scale = scale;
        _offsetX = offsetX;
        _offsetY = offsetY;
    }

    public void DrawQuad(ITexture texture, in QuadCorners corners, in RectF uv, Color4 color) => DrawQuad(texture, corners, uv, color, default);

    public void DrawQuad(ITexture texture, in QuadCorners corners, in RectF uv, Color4 color, in RectF opaqueUv)
    {
        EnsureFrame();
        if (texture is not GpuTexture gpu)
            throw new ArgumentException($"texture {texture.GetType().Name} was not made by this render context", nameof(texture));
        var c = Premultiplied(color);
        var tl = Vertex(corners.X0, corners.Y0, c, uv.X, uv.Y);
        var tr = Vertex(corners.X1, corners.Y1, c, uv.Right, uv.Y);
        var br = Vertex(corners.X2, corners.Y2, c, uv.Right, uv.Bottom);
        var bl = Vertex(corners.X3, corners.Y3, c, uv.X, uv.Bottom);
        // Only a colour opaque through and through keeps the texture's opaque part so.
        _batch.Add(gpu.Texture, tl, tr, br, bl, color.A >= 1 ? OpaquePixels(tl.Position, br.Position, tr.Position, bl.Position, uv, opaqueUv) : default);
    }

    /// <summary>
    /// The whole pixels an upright quad (not turned, not mirrored) covers with the opaque part of its
    /// texture; empty for any other quad, or none.
    /// </summary>
    static Rectangle OpaquePixels(Vector3 topLeft, Vector3 bottomRight, Vector3 topRight, Vector3 bottomLeft, in RectF uv, in RectF opaqueUv)
    {
        if (opaqueUv.Width <= 0 || opaqueUv.Height <= 0 || uv.Width <= 0 || uv.Height <= 0) return default;
        if (topRight.Y != topLeft.Y || bottomLeft.X != topLeft.X || topRight.X != bottomRight.X || bottomLeft.Y != bottomRight.Y) return default;
        float w = bottomRight.X - topLeft.X, h = bottomRight.Y - topLeft.Y;
        if (w <= 0 || h <= 0) return default;
        float left = topLeft.X + (opaqueUv.X - uv.X) / uv.Width * w, right = topLeft.X + (opaqueUv.Right - uv.X) / uv.Width * w;
        float top = topLeft.Y + (opaqueUv.Y - uv.Y) / uv.Height * h, bottom = topLeft.Y + (opaqueUv.Bottom - uv.Y) / uv.Height * h;
        // A pixel is drawn from the sample at its centre: the pixels whose centres lie inside, kept a
        // little inward for the rounding of the sums above.
        int l = (int)MathF.Ceiling(left - 0.49f), t = (int)MathF.Ceiling(top - 0.49f);
        int r = (int)MathF.Ceiling(right - 0.51f), b = (int)MathF.Ceiling(bottom - 0.51f);
        return r > l && b > t ? new Rectangle(l, t, r - l, b - t) : default;
    }

    public void DrawText(FontFace font, float size, string text, in Affine2D transform, Color4 color)
    {
        EnsureFrame();
        if (string.IsNullOrEmpty(text) || size <= 0 || color.A <= 0) return;
        var view = new Affine2D(_scale, 0, 0, _scale, _offsetX, _offsetY);
        _text.Draw(font, size, size * _scale, text, view.Then(transform), Premultiplied(color));
    }

    public void PushClip(RectF stageRect)
    {
        EnsureFrame();
        int left = (int)MathF.Round(stageRect.X * _scale + _offsetX);
        int top = (int)MathF.Round(stageRect.Y * _scale + _offsetY);
        int right = (int)MathF.Round(stageRect.Right * _scale + _offsetX);
        int bottom = (int)MathF.Round(stageRect.Bottom * _scale + _offsetY);
        var outer = _clips[_clipDepth];
        left = Math.Max(left, outer.Left);
        top = Math.Max(top, outer.Top);
        right = Math.Min(right, outer.Right);
        bottom = Math.Min(bottom, outer.Bottom);
        var clip = new Rectangle(left, top, Math.Max(0, right - left), Math.Max(0, bottom - top));
        if (++_clipDepth == _clips.Length) Array.Resize(ref _clips, _clips.Length * 2);
        _clips[_clipDepth] = clip;
        ApplyScissor(clip);
    }

    public void PopClip()
    {
        EnsureFrame();
        // An unmatched pop keeps the whole back buffer rather than failing the frame.
        if (_clipDepth == 0) return;
        _clipDepth--;
        ApplyScissor(_clips[_clipDepth]);
    }

    void ApplyScissor(Rectangle clip)
    {
        if (clip == _scissor) return;
        _batch.Flush();
        _scissor = clip;
        _device.ScissorRectangle = clip;
    }

    void EnsureFrame()
    {
        if (!_inFrame) throw new InvalidOperationException("draw between Begin and End");
    }

    VertexPositionColorTexture Vertex(float x, float y, Color color, float u, float v) =>
        new(new Vector3(x * _scale + _offsetX, y * _scale + _offsetY, 0), color, new Vector2(u, v));

    /// <summary>A straight-alpha colour as the premultiplied vertex colour the blending expects.</summary>
    internal static Color Premultiplied(Color4 c)
    {
        float a = Math.Clamp(c.A, 0f, 1f);
        return new Color(
            (byte)(Math.Clamp(c.R, 0f, 1f) * a * 255f + 0.5f),
            (byte)(Math.Clamp(c.G, 0f, 1f) * a * 255f + 0.5f),
            (byte)(Math.Clamp(c.B, 0f, 1f) * a * 255f + 0.5f),
            (byte)(a * 255f + 0.5f));
    }

    public void Dispose()
    {
        _text.Dispose();
        _batch.Dispose();
    }
}
