using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace SevenTails.Desktop.Rendering;

/// <summary>
/// Collects textured quads in back-buffer pixels and sends each run of quads that share a texture to
/// the graphics card in one draw call. A change of texture, a full buffer or an explicit
/// <see cref="Flush"/> (the render context flushes before a clip change) ends a run. The whole frame
/// is kept until it is sent.
///
/// A quad can say which part of it is opaque (a rectangle of pixels it covers whole). A quad that lies
/// wholly under the opaque part of a later one is not sent at all: the screen under a closed curtain,
/// under a full-window backdrop, costs nothing.
///
/// <see cref="SubmitChanges"/> compares the frame with the last one sent: from the front and from the
/// back the quads that are the same are passed over, and between them the quads that differ, place for
/// place (or all of them, when the two frames have a different number of quads there), mark the changed
/// area: their boxes in both frames, gathered into a few rectangles that do not overlap. A still frame
/// draws nothing. Where the back buffer is kept from frame to frame (<see cref="SubBufferCopy"/>), only
/// those rectangles are cleared and drawn again, each with the quads of the frame that show in it (a
/// quad covered there by a later opaque one is left out): a pixel outside them is covered by the same
/// quads, in the same order, as in the last frame, so it already holds what this frame would draw
/// there. Where every pixel is filled by the processor, a small moving thing then costs its own few
/// pixels, not the whole window, and two in opposite corners do not cost everything between them.
///
/// Called per frame: <see cref="Begin"/>, any number of <see cref="Add"/> and <see cref="Flush"/>,
/// then <see cref="Submit"/> (straight to the back buffer) or <see cref="SubmitChanges"/>.
/// </summary>
sealed class QuadBatch : IDisposable
{
    /// <summary>Quads per draw call at most: 16384 vertices, within reach of 16-bit indices.</summary>
    public const int MaxQuads = 4096;

    readonly GraphicsDevice _device;
    readonly BasicEffect _effect;
    readonly RasterizerState _rasterizer;
    readonly short[] _indices = new short[MaxQuads * 6];
    // The indices of the quads of one run that show in one area.
    readonly short[] _shown = new short[MaxQuads * 6];
    readonly FrameDiff _diff = new();
    readonly Occlusion _occlusion = new();
    // The changed rectangles as the device takes them, and those the window is to show.
    readonly List<Rectangle> _areas = new(FrameDiff.MaxAreas + 1), _shownAreas = new(FrameDiff.MaxAreas + 1);
    readonly VertexPositionColorTexture[] _copyQuad = new VertexPositionColorTexture[4];
    Texture2D? _texture;
    int _count;
    Frame _frame = new(), _last = new();
    Texture2D? _white;
    // What the back buffer holds: the last frame, drawn at this size over this colour, when _lastInBackBuffer.
    bool _lastInBackBuffer;
    Color _lastClear;
    int _width, _height, _lastWidth, _lastHeight;

    /// <summary>One frame's quads and runs (texture, first quad, count, clip, and the box of its quads).</summary>
    sealed class Frame
    {
        public VertexPositionColorTexture[] Vertices = new VertexPositionColorTexture[4096 * 4];
        // Each quad's pixel box and its opaque part (empty for none), clipped, and its run.
        public PixelRect[] Boxes = new PixelRect[4096];
        public PixelRect[] Opaque = new PixelRect[4096];
        // A hash of each quad's texture and corners, so that telling two quads apart is one comparison.
        public int[] Hashes = new int[4096];
        public int[] RunOf = new int[4096];
        public Texture2D?[] Textures = new Texture2D?[64];
        public int[] Starts = new int[64], Counts = new int[64];
        public PixelRect[] Scissors = new PixelRect[64], RunBoxes = new PixelRect[64];
        public int Quads, Runs;

        public void Clear()
        {
            Array.Clear(Textures, 0, Runs);
            Runs = 0;
            Quads = 0;
        }
    }

    /// <summary>Quads of this frame and the last one compared: the same texture, clip and vertices.</summary>
    readonly struct Match(Frame now, Frame last) : IQuadMatch
    {
        public bool Same(int qa, int qb)
        {
            if (now.Hashes[qa] != last.Hashes[qb]) return false;
            int ra = now.RunOf[qa], rb = last.RunOf[qb];
            return ReferenceEquals(now.Textures[ra], last.Textures[rb]) && now.Scissors[ra] == last.Scissors[rb]
                && MemoryMarshal.AsBytes(now.Vertices.AsSpan(qa * 4, 4)).SequenceEqual(MemoryMarshal.AsBytes(last.Vertices.AsSpan(qb * 4, 4)));
        }
    }

    static PixelRect Pixels(Rectangle r) => new(r.X, r.Y, r.Width, r.Height);

    static Rectangle Device(PixelRect r) => new(r.X, r.Y, r.Width, r.Height);

    public QuadBatch(GraphicsDevice device)
    {
        _device = device;
        _effect = new BasicEffect(device)
        {
            TextureEnabled = true,
            VertexColorEnabled = true,
            LightingEnabled = false,
            World = Matrix.Identity,
            View = Matrix.Identity,
        };
        _rasterizer = new RasterizerState { CullMode = CullMode.None, ScissorTestEnable = true };
        for (int q = 0; q < MaxQuads; q++) QuadIndices(_indices, q, q);
    }

    /// <summary>The two triangles of quad <paramref name="quad"/> (of a run) as the <paramref name="place"/>-th six indices.</summary>
    static void QuadIndices(short[] indices, int place, int quad)
    {
        int v = quad * 4, i = place * 6;
        indices[i] = (short)v;
        indices[i + 1] = (short)(v + 1);
        indices[i + 2] = (short)(v + 2);
        indices[i + 3] = (short)v;
        indices[i + 4] = (short)(v + 2);
        indices[i + 5] = (short)(v + 3);
    }

    /// <summary>Draw calls the frame makes when sent whole.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Quads added since <see cref="Begin"/>.</summary>
    public int Quads { get; private set; }

    /// <summary>The box of what the last <see cref="SubmitChanges"/> drew again (empty when nothing changed).</summary>
    public Rectangle LastChanged { get; private set; }

    /// <summary>The rectangles the last <see cref="SubmitChanges"/> drew again, which do not overlap.</summary>
    public IReadOnlyList<Rectangle> ChangedAreas => _areas;

    /// <summary>Pixels in <see cref="ChangedAreas"/>.</summary>
    public long ChangedPixels { get; private set; }

    /// <summary>Quads the last frame sent left out, as they lay under a later opaque one.</summary>
    public int Hidden { get; private set; }

    /// <summary>Pixels the quads of the last frame sent covered where it was drawn: each quad's box, clipped.</summary>
    public long LastFilled { get; private set; }

    /// <summary>Sets the device up for a frame: the whole back buffer, premultiplied blending, linear clamped sampling.</summary>
    public void Begin(int backBufferWidth, int backBufferHeight)
    {
        _count = 0;
        _texture = null;
        DrawCalls = 0;
        Quads = 0;
        _width = backBufferWidth;
        _height = backBufferHeight;
        _frame.Clear();
        _device.Viewport = new Viewport(0, 0, backBufferWidth, backBufferHeight);
        _device.BlendState = BlendState.AlphaBlend;
        _device.DepthStencilState = DepthStencilState.None;
        _device.RasterizerState = _rasterizer;
        _device.SamplerStates[0] = SamplerState.LinearClamp;
        _effect.Projection = Matrix.CreateOrthographicOffCenter(0, backBufferWidth, backBufferHeight, 0, 0, 1);
    }

    /// <summary>
    /// One quad; corners clockwise from the top-left, positions in back-buffer pixels, colours
    /// premultiplied. <paramref name="opaque"/>: the pixels it covers whole with an opaque colour, or empty.
    /// </summary>
    public void Add(Texture2D texture, in VertexPositionColorTexture topLeft, in VertexPositionColorTexture topRight,
        in VertexPositionColorTexture bottomRight, in VertexPositionColorTexture bottomLeft, Rectangle opaque = default)
    {
        if (!ReferenceEquals(texture, _texture) || _count == MaxQuads)
        {
            Flush();
            _texture = texture;
        }
        var f = _frame;
        int q = f.Quads, v = q * 4;
        if (v + 4 > f.Vertices.Length)
        {
            Array.Resize(ref f.Vertices, f.Vertices.Length * 2);
            Array.Resize(ref f.Boxes, f.Boxes.Length * 2);
            Array.Resize(ref f.Opaque, f.Opaque.Length * 2);
            Array.Resize(ref f.Hashes, f.Hashes.Length * 2);
            Array.Resize(ref f.RunOf, f.RunOf.Length * 2);
        }
        f.Vertices[v] = topLeft;
        f.Vertices[v + 1] = topRight;
        f.Vertices[v + 2] = bottomRight;
        f.Vertices[v + 3] = bottomLeft;
        // The pixels a quad can touch: its corners' box, out to whole pixels.
        float minX = MathF.Min(MathF.Min(topLeft.Position.X, topRight.Position.X), MathF.Min(bottomRight.Position.X, bottomLeft.Position.X));
        float maxX = MathF.Max(MathF.Max(topLeft.Position.X, topRight.Position.X), MathF.Max(bottomRight.Position.X, bottomLeft.Position.X));
        float minY = MathF.Min(MathF.Min(topLeft.Position.Y, topRight.Position.Y), MathF.Min(bottomRight.Position.Y, bottomLeft.Position.Y));
        float maxY = MathF.Max(MathF.Max(topLeft.Position.Y, topRight.Position.Y), MathF.Max(bottomRight.Position.Y, bottomLeft.Position.Y));
        int left = (int)MathF.Max(MathF.Floor(minX), -1), top = (int)MathF.Max(MathF.Floor(minY), -1);
        int right = (int)MathF.Min(MathF.Ceiling(maxX), 1 << 20), bottom = (int)MathF.Min(MathF.Ceiling(maxY), 1 << 20);
        f.Boxes[q] = new PixelRect(left, top, Math.Max(0, right - left), Math.Max(0, bottom - top));
        f.Opaque[q] = Pixels(opaque);
        f.Hashes[q] = HashCode.Combine(HashCode.Combine(topLeft.Position.X, topLeft.Position.Y, bottomRight.Position.X, bottomRight.Position.Y, topRight.Position.X, bottomLeft.Position.Y),
            topLeft.TextureCoordinate, bottomRight.TextureCoordinate, topLeft.Color.PackedValue, bottomRight.Color.PackedValue, System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(texture));
        f.Quads++;
        _count++;
        Quads++;
    }

    /// <summary>Ends the current run of quads (a texture change, a full buffer, or before a clip change).</summary>
    public void Flush()
    {
        if (_count == 0 || _texture is null) return;
        var f = _frame;
        int r = f.Runs;
        if (r == f.Textures.Length)
        {
            Array.Resize(ref f.Textures, r * 2);
            Array.Resize(ref f.Starts, r * 2);
            Array.Resize(ref f.Counts, r * 2);
            Array.Resize(ref f.Scissors, r * 2);
            Array.Resize(ref f.RunBoxes, r * 2);
        }
        var scissor = Pixels(_device.ScissorRectangle);
        int start = f.Quads - _count;
        var box = PixelRect.Empty;
        for (int q = start; q < f.Quads; q++)
        {
            var clipped = PixelRect.Intersect(f.Boxes[q], scissor);
            f.Boxes[q] = clipped;
            if (!f.Opaque[q].IsEmpty) f.Opaque[q] = PixelRect.Intersect(f.Opaque[q], clipped);
            f.RunOf[q] = r;
            box = PixelRect.Union(box, clipped);
        }
        f.Textures[r] = _texture;
        f.Starts[r] = start;
        f.Counts[r] = _count;
        f.Scissors[r] = scissor;
        f.RunBoxes[r] = box;
        f.Runs++;
        DrawCalls++;
        _count = 0;
    }

    /// <summary>Sends the whole frame straight to the back buffer, over whatever it holds.</summary>
    public void Submit()
    {
        Flush();
        DropHidden(_frame);
        var scissor = _device.ScissorRectangle;
        LastFilled = 0;
        DrawArea(_frame, new PixelRect(0, 0, _width, _height), null);
        _device.ScissorRectangle = scissor;
        _lastInBackBuffer = false;
        Swap();
    }

    /// <summary>
    /// Draws the frame into the back buffer and says which parts of it the window must be shown again.
    /// With <paramref name="keepsBackBuffer"/> (the back buffer is never swapped, so it still holds
    /// the last frame) only the rectangles that changed are cleared to <paramref name="clear"/> and drawn
    /// again, and they are given back, or the whole back buffer when <paramref name="show"/> asks for
    /// it. Otherwise the back buffer is drawn whole when anything changed or <paramref name="show"/> is
    /// set. Empty when nothing needs to reach the window.
    /// </summary>
    public IReadOnlyList<Rectangle> SubmitChanges(Color clear, bool show, bool keepsBackBuffer)
    {
        Flush();
        DropHidden(_frame);
        var full = new PixelRect(0, 0, _width, _height);
        bool fresh = !_lastInBackBuffer || _width != _lastWidth || _height != _lastHeight || clear != _lastClear;
        _diff.Clear();
        if (fresh) _diff.Add(full);
        else _diff.Compare(_frame.Boxes.AsSpan(0, _frame.Quads), _last.Boxes.AsSpan(0, _last.Quads), full, new Match(_frame, _last));
        var changed = _diff.Areas;
        if (!keepsBackBuffer && (show || changed.Count > 0) && !(changed.Count == 1 && changed[0] == full))
        {
            _diff.Clear();
            _diff.Add(full);
        }
        var box = PixelRect.Empty;
        long pixels = 0;
        _areas.Clear();
        foreach (var a in changed)
        {
            box = PixelRect.Union(box, a);
            pixels += a.Area;
            _areas.Add(Device(a));
        }
        LastChanged = Device(box);
        ChangedPixels = pixels;
        LastFilled = 0;
        var scissor = _device.ScissorRectangle;
        foreach (var a in changed) DrawArea(_frame, a, clear);
        _device.ScissorRectangle = scissor;
        _lastInBackBuffer = keepsBackBuffer;
        _lastWidth = _width;
        _lastHeight = _height;
        _lastClear = clear;
        Swap();
        _shownAreas.Clear();
        if (show) _shownAreas.Add(Device(full));
        else _shownAreas.AddRange(_areas);
        return _shownAreas;
    }

    /// <summary>The back buffer was swapped: the next frame is drawn whole.</summary>
    public void ForgetBackBuffer() => _lastInBackBuffer = false;

    /// <summary>
    /// Leaves out of the frame every quad that lies wholly under the opaque part of a later one, so
    /// that it is neither drawn nor compared with the last frame (what changes under a closed
    /// curtain changes nothing on screen).
    /// </summary>
    void DropHidden(Frame f)
    {
        // Every box lies inside the back buffer: it is clipped to its run's clip, which lies inside it.
        Visible(f, new PixelRect(0, 0, _width, _height), out _, out int hidden);
        Hidden = hidden;
        if (hidden == 0) return;
        int w = 0, runs = 0;
        for (int r = 0; r < f.Runs; r++)
        {
            int start = w;
            var box = PixelRect.Empty;
            for (int q = f.Starts[r], end = q + f.Counts[r]; q < end; q++)
            {
                if (!_occlusion.Shows(q)) continue;
                if (q != w)
                {
                    Array.Copy(f.Vertices, q * 4, f.Vertices, w * 4, 4);
                    f.Boxes[w] = f.Boxes[q];
                    f.Opaque[w] = f.Opaque[q];
                    f.Hashes[w] = f.Hashes[q];
                }
                f.RunOf[w] = runs;
                box = PixelRect.Union(box, f.Boxes[w]);
                w++;
            }
            if (w == start) continue;
            f.Textures[runs] = f.Textures[r];
            f.Starts[runs] = start;
            f.Counts[runs] = w - start;
            f.Scissors[runs] = f.Scissors[r];
            f.RunBoxes[runs] = box;
            runs++;
        }
        Array.Clear(f.Textures, runs, f.Runs - runs);
        f.Runs = runs;
        f.Quads = w;
        DrawCalls = runs;
    }

    /// <summary>Marks the quads of the frame that show in <paramref name="area"/> (see <see cref="Occlusion"/>).</summary>
    void Visible(Frame f, PixelRect area, out bool covered, out int hidden) =>
        _occlusion.Mark(f.Boxes.AsSpan(0, f.Quads), f.Opaque.AsSpan(0, f.Quads), area, out covered, out hidden);

    /// <summary>
    /// Clears <paramref name="area"/> to <paramref name="clear"/> (unless an opaque quad covers it all, or
    /// no colour is given) and draws the quads that show in it, each run clipped to it.
    /// </summary>
    void DrawArea(Frame f, PixelRect area, Color? clear)
    {
        Visible(f, area, out bool covered, out _);
        if (clear is { } colour && !covered)
        {
            // The device's clear fills the whole back buffer whatever the clip, so a part is cleared by
            // drawing the colour over it.
            if (area == new PixelRect(0, 0, _width, _height)) ClearWhole(colour);
            else Fill(area, colour);
        }
        _device.BlendState = BlendState.AlphaBlend;
        _device.SamplerStates[0] = SamplerState.LinearClamp;
        long filled = 0;
        for (int r = 0; r < f.Runs; r++)
        {
            var clip = PixelRect.Intersect(f.Scissors[r], area);
            if (clip.IsEmpty || !f.RunBoxes[r].Intersects(clip)) continue;
            int start = f.Starts[r], count = f.Counts[r], shown = 0;
            bool opaque = true;
            // The run is clipped to the parts of its quads that show.
            var parts = PixelRect.Empty;
            for (int q = start; q < start + count; q++)
            {
                if (!_occlusion.Shows(q)) continue;
                opaque &= f.Opaque[q] == f.Boxes[q];
                QuadIndices(_shown, shown++, q - start);
                var part = PixelRect.Intersect(_occlusion.Part(q), clip);
                filled += part.Area;
                parts = PixelRect.Union(parts, part);
            }
            if (shown == 0 || parts.IsEmpty) continue;
            _device.ScissorRectangle = Device(parts);
            // Glyph pages are written to while text is drawn; forgetting the bound texture makes the
            // device bind ours again rather than trust a binding that an upload may have changed.
            _device.Textures[0] = null;
            _effect.Texture = f.Textures[r];
            _effect.CurrentTechnique.Passes[0].Apply();
            // Quads opaque over the whole of their box replace what is beneath without reading it:
            // the same pixels, for less work where the processor fills them.
            var blend = opaque ? BlendState.Opaque : BlendState.AlphaBlend;
            if (_device.BlendState != blend) _device.BlendState = blend;
            _device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, f.Vertices, start * 4, count * 4,
                shown == count ? _indices : _shown, 0, shown * 2);
        }
        _device.BlendState = BlendState.AlphaBlend;
        LastFilled += filled;
    }

    /// <summary>
    /// The whole back buffer cleared with the scissor test off: with it on, the device clears within the
    /// scissor rectangle even when that is the whole buffer, and a renderer on the processor then clears
    /// by drawing, with a shader of its own compiled on the first frame (8 ms before the first picture).
    /// </summary>
    void ClearWhole(Color color)
    {
        _device.RasterizerState = RasterizerState.CullNone;
        _device.Clear(color);
        _device.RasterizerState = _rasterizer;
    }

    void Fill(PixelRect area, Color color) => DrawOpaque(_white ??= White(_device), area, color);

    static Texture2D White(GraphicsDevice device)
    {
        var white = new Texture2D(device, 1, 1, false, SurfaceFormat.Color);
        white.SetData(new[] { Color.White });
        return white;
    }

    /// <summary>One quad over a rectangle of the target, replacing what is there (no blending).</summary>
    void DrawOpaque(Texture2D texture, PixelRect area, Color color)
    {
        float l = area.Left, t = area.Top, r = area.Right, b = area.Bottom;
        float u0 = l / _width, v0 = t / _height, u1 = r / _width, v1 = b / _height;
        _copyQuad[0] = new VertexPositionColorTexture(new Vector3(l, t, 0), color, new Vector2(u0, v0));
        _copyQuad[1] = new VertexPositionColorTexture(new Vector3(r, t, 0), color, new Vector2(u1, v0));
        _copyQuad[2] = new VertexPositionColorTexture(new Vector3(r, b, 0), color, new Vector2(u1, v1));
        _copyQuad[3] = new VertexPositionColorTexture(new Vector3(l, b, 0), color, new Vector2(u0, v1));
        // Sampled as the frame's opaque runs are: the software renderers compile a drawing routine for
        // each blending and sampling they meet (20 ms or more, in the first frame that uses it), and a
        // white texel is white however it is sampled.
        _device.BlendState = BlendState.Opaque;
        _device.SamplerStates[0] = SamplerState.LinearClamp;
        _device.ScissorRectangle = Device(area);
        _device.Textures[0] = null;
        _effect.Texture = texture;
        _effect.CurrentTechnique.Passes[0].Apply();
        _device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _copyQuad, 0, 4, _indices, 0, 2);
        _device.BlendState = BlendState.AlphaBlend;
        _device.SamplerStates[0] = SamplerState.LinearClamp;
    }

    /// <summary>This frame becomes the last one; the one before lets go of its textures.</summary>
    void Swap()
    {
        (_frame, _last) = (_last, _frame);
        _frame.Clear();
    }

    public void Dispose()
    {
        _white?.Dispose();
        _effect.Dispose();
        _rasterizer.Dispose();
    }
}
