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
/// <see cref="SubmitChanges"/> compares the frame with the last one sent, quad by quad from the front
/// and from the back; the quads in between (those of the last frame that are gone and those of this
/// one that are new) mark the changed rectangle. A still frame draws nothing. Where the back buffer is
/// kept from frame to frame (<see cref="SubBufferCopy"/>), only that rectangle is cleared and drawn
/// again, with every quad of the frame that touches it: a pixel outside it is covered by the same
/// quads, in the same order, as in the last frame, so it already holds what this frame would draw
/// there. Where every pixel is filled by the processor, a small moving thing then costs its own few
/// pixels, not the whole window.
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
        // Each quad's pixel box, clipped, and its run.
        public Rectangle[] Boxes = new Rectangle[4096];
        public int[] RunOf = new int[4096];
        public Texture2D?[] Textures = new Texture2D?[64];
        public int[] Starts = new int[64], Counts = new int[64];
        public Rectangle[] Scissors = new Rectangle[64], RunBoxes = new Rectangle[64];
        public int Quads, Runs;

        public void Clear()
        {
            Array.Clear(Textures, 0, Runs);
            Runs = 0;
            Quads = 0;
        }
    }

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
        for (int q = 0; q < MaxQuads; q++)
        {
            int v = q * 4, i = q * 6;
            _indices[i] = (short)v;
            _indices[i + 1] = (short)(v + 1);
            _indices[i + 2] = (short)(v + 2);
            _indices[i + 3] = (short)v;
            _indices[i + 4] = (short)(v + 2);
            _indices[i + 5] = (short)(v + 3);
        }
    }

    /// <summary>Draw calls the frame makes when sent whole.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Quads added since <see cref="Begin"/>.</summary>
    public int Quads { get; private set; }

    /// <summary>The back-buffer rectangle the last <see cref="SubmitChanges"/> drew again (empty when nothing changed).</summary>
    public Rectangle LastChanged { get; private set; }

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

    /// <summary>One quad; corners clockwise from the top-left, positions in back-buffer pixels, colours premultiplied.</summary>
    public void Add(Texture2D texture, in VertexPositionColorTexture topLeft, in VertexPositionColorTexture topRight,
        in VertexPositionColorTexture bottomRight, in VertexPositionColorTexture bottomLeft)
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
        f.Boxes[q] = new Rectangle(left, top, Math.Max(0, right - left), Math.Max(0, bottom - top));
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
        var scissor = _device.ScissorRectangle;
        int start = f.Quads - _count;
        var box = Rectangle.Empty;
        for (int q = start; q < f.Quads; q++)
        {
            var clipped = Rectangle.Intersect(f.Boxes[q], scissor);
            f.Boxes[q] = clipped;
            f.RunOf[q] = r;
            box = Union(box, clipped);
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
        var scissor = _device.ScissorRectangle;
        DrawRuns(_frame, new Rectangle(0, 0, _width, _height));
        _device.ScissorRectangle = scissor;
        _lastInBackBuffer = false;
        Swap();
    }

    /// <summary>
    /// Draws the frame into the back buffer and says which part of it the window must be shown again.
    /// With <paramref name="keepsBackBuffer"/> (the back buffer is never swapped, so it still holds
    /// the last frame) only the rectangle that changed is cleared to <paramref name="clear"/> and drawn
    /// again, and that rectangle is given back, or the whole back buffer when <paramref name="show"/>
    /// asks for it. Otherwise the back buffer is drawn whole when anything changed or
    /// <paramref name="show"/> is set. Empty when nothing needs to reach the window.
    /// </summary>
    public Rectangle SubmitChanges(Color clear, bool show, bool keepsBackBuffer)
    {
        Flush();
        var full = new Rectangle(0, 0, _width, _height);
        bool fresh = !_lastInBackBuffer || _width != _lastWidth || _height != _lastHeight || clear != _lastClear;
        var changed = fresh ? full : Rectangle.Intersect(Changed(_frame, _last), full);
        if (!keepsBackBuffer && (show || !changed.IsEmpty)) changed = full;
        LastChanged = changed;
        var scissor = _device.ScissorRectangle;
        if (changed == full) _device.Clear(clear);
        // The device's clear fills the whole back buffer whatever the clip, so a part is cleared by
        // drawing the colour over it.
        else if (!changed.IsEmpty) Fill(changed, clear);
        if (!changed.IsEmpty) DrawRuns(_frame, changed);
        _device.ScissorRectangle = scissor;
        _lastInBackBuffer = keepsBackBuffer;
        _lastWidth = _width;
        _lastHeight = _height;
        _lastClear = clear;
        Swap();
        return show ? full : changed;
    }

    /// <summary>The back buffer was swapped: the next frame is drawn whole.</summary>
    public void ForgetBackBuffer() => _lastInBackBuffer = false;

    /// <summary>The rectangle where two frames can differ: the boxes of the quads between their common start and end.</summary>
    static Rectangle Changed(Frame now, Frame last)
    {
        int n = now.Quads, m = last.Quads;
        int head = 0;
        while (head < n && head < m && Same(now, head, last, head)) head++;
        int tail = 0;
        while (tail < n - head && tail < m - head && Same(now, n - 1 - tail, last, m - 1 - tail)) tail++;
        var changed = Rectangle.Empty;
        for (int q = head; q < n - tail; q++) changed = Union(changed, now.Boxes[q]);
        for (int q = head; q < m - tail; q++) changed = Union(changed, last.Boxes[q]);
        return changed;
    }

    static bool Same(Frame a, int qa, Frame b, int qb)
    {
        int ra = a.RunOf[qa], rb = b.RunOf[qb];
        return ReferenceEquals(a.Textures[ra], b.Textures[rb]) && a.Scissors[ra] == b.Scissors[rb]
            && MemoryMarshal.AsBytes(a.Vertices.AsSpan(qa * 4, 4)).SequenceEqual(MemoryMarshal.AsBytes(b.Vertices.AsSpan(qb * 4, 4)));
    }

    static Rectangle Union(Rectangle a, Rectangle b) => a.IsEmpty ? b : b.IsEmpty ? a : Rectangle.Union(a, b);

    /// <summary>Draws the runs of a frame that touch <paramref name="area"/>, each clipped to it.</summary>
    void DrawRuns(Frame f, Rectangle area)
    {
        _device.BlendState = BlendState.AlphaBlend;
        _device.SamplerStates[0] = SamplerState.LinearClamp;
        for (int r = 0; r < f.Runs; r++)
        {
            var clip = Rectangle.Intersect(f.Scissors[r], area);
            if (clip.IsEmpty || !f.RunBoxes[r].Intersects(clip)) continue;
            _device.ScissorRectangle = clip;
            // Glyph pages are written to while text is drawn; forgetting the bound texture makes the
            // device bind ours again rather than trust a binding that an upload may have changed.
            _device.Textures[0] = null;
            _effect.Texture = f.Textures[r];
            _effect.CurrentTechnique.Passes[0].Apply();
            _device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, f.Vertices, f.Starts[r] * 4, f.Counts[r] * 4, _indices, 0, f.Counts[r] * 2);
        }
    }

    void Fill(Rectangle area, Color color) => DrawOpaque(_white ??= White(_device), area, color);

    static Texture2D White(GraphicsDevice device)
    {
        var white = new Texture2D(device, 1, 1, false, SurfaceFormat.Color);
        white.SetData(new[] { Color.White });
        return white;
    }

    /// <summary>One quad over a rectangle of the target, replacing what is there (no blending).</summary>
    void DrawOpaque(Texture2D texture, Rectangle area, Color color)
    {
        float l = area.Left, t = area.Top, r = area.Right, b = area.Bottom;
        float u0 = l / _width, v0 = t / _height, u1 = r / _width, v1 = b / _height;
        _copyQuad[0] = new VertexPositionColorTexture(new Vector3(l, t, 0), color, new Vector2(u0, v0));
        _copyQuad[1] = new VertexPositionColorTexture(new Vector3(r, t, 0), color, new Vector2(u1, v0));
        _copyQuad[2] = new VertexPositionColorTexture(new Vector3(r, b, 0), color, new Vector2(u1, v1));
        _copyQuad[3] = new VertexPositionColorTexture(new Vector3(l, b, 0), color, new Vector2(u0, v1));
        _device.BlendState = BlendState.Opaque;
        _device.SamplerStates[0] = SamplerState.PointClamp;
        _device.ScissorRectangle = area;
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
