using SevenTails.Engine;

namespace SevenTails.Toolkit;

/// <summary>
/// The frame's drawing, collected from the tree walk and then handed to the render context. Between two
/// clip changes the commands are regrouped by texture (an atlas page, or a font for text) wherever
/// that cannot change what is seen: a command moves ahead of another only when their boxes do not
/// overlap. Finding the overlaps goes through <see cref="OverlapGrid"/> and the regrouping is one sort,
/// so a frame of n commands costs about n log n. So a screen of many objects costs about one draw call per atlas page and font in use,
/// not one per object. Commands outside the visible area are dropped. The arrays are reused from
/// frame to frame: a steady screen allocates nothing here.
/// </summary>
internal sealed class DrawList
{
    enum Kind : byte { Quad, Text, PushClip, PopClip }

    struct Command
    {
        public Kind Kind;
        public object? Key;
        public QuadCorners Corners;
        public RectF Uv;
        // The part of the texture that is wholly opaque, or empty.
        public RectF Opaque;
        public Color4 Color;
        public float Size;
        public string? Text;
        public Affine2D Transform;
        public RectF Bounds;
    }

    Command[] _commands = new Command[256];
    // The regrouping reads only boxes, texture numbers and layers: kept apart from the commands, packed.
    float[] _boxes = new float[256 * 4];
    int[] _keyIds = new int[256];
    int[] _layers = new int[256];
    long[] _order = new long[256];
    readonly OverlapGrid _grid = new();
    RectF[] _clips = new RectF[16];
    object?[] _keys = new object?[16];
    int _count, _clipDepth, _scopeStart, _orderCount, _keyCount;

    /// <summary>When false, commands are emitted in tree order (for comparing).</summary>
    public bool Regroup { get; set; } = true;

    public int Count => _count;

    public void Begin(RectF visibleArea)
    {
        _count = 0;
        _orderCount = 0;
        Array.Clear(_keys, 0, _keyCount);
        _keyCount = 0;
        _scopeStart = 0;
        _clipDepth = 0;
        _clips[0] = visibleArea;
    }

    RectF CurrentClip => _clips[_clipDepth];

    /// <summary>True when a box lies wholly outside the current clip (or the visible area).</summary>
    public bool IsOutsideClip(in RectF box) => !Overlaps(box, CurrentClip);

    /// <summary>A quad; <paramref name="opaqueUv"/> is the part of the texture, inside <paramref name="uv"/>, that is wholly opaque (empty for none).</summary>
    public void AddQuad(ITexture texture, in QuadCorners c, in RectF uv, Color4 color, in RectF opaqueUv = default)
    {
        if (color.A <= 0) return;
        float minX = MathF.Min(MathF.Min(c.X0, c.X1), MathF.Min(c.X2, c.X3));
        float maxX = MathF.Max(MathF.Max(c.X0, c.X1), MathF.Max(c.X2, c.X3));
        float minY = MathF.Min(MathF.Min(c.Y0, c.Y1), MathF.Min(c.Y2, c.Y3));
        float maxY = MathF.Max(MathF.Max(c.Y0, c.Y1), MathF.Max(c.Y2, c.Y3));
        var bounds = new RectF(minX, minY, maxX - minX, maxY - minY);
        if (!Overlaps(bounds, CurrentClip)) return;
        ref var cmd = ref Next(bounds, texture);
        cmd.Kind = Kind.Quad;
        cmd.Key = texture;
        cmd.Corners = c;
        cmd.Uv = uv;
        cmd.Opaque = opaqueUv;
        cmd.Color = color;
        cmd.Text = null;
        cmd.Bounds = bounds;
    }

    public void AddText(FontFace font, float size, string text, in Affine2D transform, Color4 color, float width, float height)
    {
        if (color.A <= 0 || text.Length == 0) return;
        var bounds = UIObject.Bounds(transform, 0, 0, width, height);
        if (!Overlaps(bounds, CurrentClip)) return;
        ref var cmd = ref Next(bounds, font);
        cmd.Kind = Kind.Text;
        cmd.Key = font;
        cmd.Size = size;
        cmd.Text = text;
        cmd.Transform = transform;
        cmd.Color = color;
        cmd.Bounds = bounds;
    }

    public void PushClip(RectF rect)
    {
        CloseScope();
        ref var cmd = ref Next(default, null);
        cmd.Kind = Kind.PushClip;
        cmd.Key = null;
        cmd.Text = null;
        cmd.Bounds = rect;
        if (_clipDepth + 1 >= _clips.Length) Array.Resize(ref _clips, _clips.Length * 2);
        _clips[_clipDepth + 1] = rect.Intersect(CurrentClip);
        _clipDepth++;
        Mark();
    }

    public void PopClip()
    {
        CloseScope();
        ref var cmd = ref Next(default, null);
        cmd.Kind = Kind.PopClip;
        cmd.Key = null;
        cmd.Text = null;
        if (_clipDepth > 0) _clipDepth--;
        Mark();
    }

    /// <summary>Ends the frame's collection: the last run of commands is regrouped.</summary>
    public void End() => CloseScope();

    public void Emit(IRenderContext context)
    {
        for (int i = 0; i < _orderCount; i++)
        {
            ref var cmd = ref _commands[(int)(_order[i] & 0xFFFFFFF)];
            switch (cmd.Kind)
            {
                case Kind.Quad: context.DrawQuad((ITexture)cmd.Key!, cmd.Corners, cmd.Uv, cmd.Color, cmd.Opaque); break;
                case Kind.Text: context.DrawText((FontFace)cmd.Key!, cmd.Size, cmd.Text!, cmd.Transform, cmd.Color); break;
                case Kind.PushClip: context.PushClip(cmd.Bounds); break;
                case Kind.PopClip: context.PopClip(); break;
            }
        }
    }

    ref Command Next(in RectF bounds, object? key)
    {
        if (_count == _commands.Length)
        {
            Array.Resize(ref _commands, _count * 2);
            Array.Resize(ref _boxes, _count * 8);
            Array.Resize(ref _keyIds, _count * 2);
            Array.Resize(ref _layers, _count * 2);
            Array.Resize(ref _order, _count * 2);
            _grid.Grow(_count * 2);
        }
        int b = _count * 4;
        _boxes[b] = bounds.X;
        _boxes[b + 1] = bounds.Y;
        _boxes[b + 2] = bounds.X + bounds.Width;
        _boxes[b + 3] = bounds.Y + bounds.Height;
        _keyIds[_count] = key is null ? -1 : KeyIndex(key);
        return ref _commands[_count++];
    }

    /// <summary>A clip command is its own scope: it stays where it is.</summary>
    void Mark()
    {
        _order[_orderCount++] = _count - 1;
        _scopeStart = _count;
    }

    void CloseScope()
    {
        int start = _scopeStart, end = _count;
        _scopeStart = end;
        Array.Clear(_keys, 0, _keyCount);
        _keyCount = 0;
        if (end <= start) return;
        if (!Regroup || end - start == 1)
        {
            for (int i = start; i < end; i++) _order[_orderCount++] = i;
            return;
        }
        // Layer of a command: at or above every earlier command it overlaps, strictly above those of
        // another texture. The earlier commands it could overlap are found through a grid over the
        // scope, so the cost grows with the number of commands, not with its square.
        _grid.Reset(_boxes, start, end, CurrentClip);
        int maxLayer = 0;
        for (int i = start; i < end; i++)
        {
            int layer = _grid.LayerOf(_boxes, _keyIds, _layers, i, maxLayer);
            _layers[i] = layer;
            if (layer > maxLayer) maxLayer = layer;
            _grid.Insert(_boxes, _keyIds[i], layer, i);
            _order[_orderCount++] = ((long)layer << 44) | ((long)_keyIds[i] << 28) | (uint)i;
        }
        Array.Sort(_order, _orderCount - (end - start), end - start);
    }

    /// <summary>The texture's number within the current run of commands.</summary>
    int KeyIndex(object key)
    {
        for (int j = 0; j < _keyCount; j++)
            if (ReferenceEquals(_keys[j], key)) return j;
        if (_keyCount == _keys.Length) Array.Resize(ref _keys, _keyCount * 2);
        _keys[_keyCount] = key;
        return _keyCount++;
    }

    static bool Overlaps(in RectF a, in RectF b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
