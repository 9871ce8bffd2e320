using SevenTails.Engine;

namespace SevenTails.Toolkit;

/// <summary>
/// Finds, for each command of a run of the draw list, the layer it must go on: the highest of the
/// earlier commands whose boxes it overlaps (one higher for those of another texture). The run's area
/// is cut into at most 32 x 32 cells. Each cell lists the commands that touch it, and each query
/// tests only the commands listed in its own cells, so a run costs about as much as its commands,
/// however many there are. A crowded cell lists its first few commands and keeps only a summary of
/// the rest (their top layer and texture): that may put a command one layer higher than it needs,
/// which costs a draw call at worst, never the order in which things show.
/// Per run: <see cref="Reset"/>, then for each command in order <see cref="LayerOf"/> and <see cref="Insert"/>.
/// </summary>
internal sealed class OverlapGrid
{
    const int MaxSide = 32, Cap = 12;
    /// <summary>The top of a summary holds commands of more than one texture.</summary>
    const int MixedKeys = -2;

    readonly int[] _head = new int[MaxSide * MaxSide];
    readonly int[] _listed = new int[MaxSide * MaxSide];
    readonly int[] _top = new int[MaxSide * MaxSide];
    readonly int[] _topKey = new int[MaxSide * MaxSide];
    readonly int[] _second = new int[MaxSide * MaxSide];
    int[] _nodeCommand = new int[1024];
    int[] _nodeNext = new int[1024];
    int[] _seen = new int[256];
    int _nodes, _side, _query;
    float _x0, _y0, _cellW, _cellH;

    /// <summary>Room for this many commands in a frame.</summary>
    public void Grow(int commands)
    {
        if (commands > _seen.Length) Array.Resize(ref _seen, commands);
    }

    /// <summary>Starts a run of the commands start to end − 1, whose boxes lie (at least partly) in <paramref name="clip"/>.</summary>
    public void Reset(float[] boxes, int start, int end, in RectF clip)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = start; i < end; i++)
        {
            int b = i * 4;
            minX = MathF.Min(minX, boxes[b]);
            minY = MathF.Min(minY, boxes[b + 1]);
            maxX = MathF.Max(maxX, boxes[b + 2]);
            maxY = MathF.Max(maxY, boxes[b + 3]);
        }
        // Boxes reaching out of the clip (a backdrop larger than the screen) do not stretch the cells.
        minX = MathF.Max(minX, clip.X);
        minY = MathF.Max(minY, clip.Y);
        maxX = MathF.Min(maxX, clip.Right);
        maxY = MathF.Min(maxY, clip.Bottom);
        _side = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(end - start)), 1, MaxSide);
        _x0 = minX;
        _y0 = minY;
        _cellW = MathF.Max((maxX - minX) / _side, 1e-3f);
        _cellH = MathF.Max((maxY - minY) / _side, 1e-3f);
        int cells = _side * _side;
        Array.Fill(_head, -1, 0, cells);
        Array.Clear(_listed, 0, cells);
        Array.Fill(_top, -1, 0, cells);
        _nodes = 0;
    }

    /// <summary>The layer of command <paramref name="i"/>; never above <paramref name="maxLayer"/> + 1.</summary>
    public int LayerOf(float[] boxes, int[] keys, int[] layers, int i, int maxLayer)
    {
        if (++_query == int.MaxValue)
        {
            Array.Clear(_seen);
            _query = 1;
        }
        int query = _query, key = keys[i], layer = 0, limit = maxLayer + 1;
        int bi = i * 4;
        float x0 = boxes[bi], y0 = boxes[bi + 1], x1 = boxes[bi + 2], y1 = boxes[bi + 3];
        Cells(x0, y0, x1, y1, out int cx0, out int cy0, out int cx1, out int cy1);
        for (int cy = cy0; cy <= cy1; cy++)
        {
            for (int cx = cx0; cx <= cx1; cx++)
            {
                int c = cy * _side + cx;
                for (int n = _head[c]; n >= 0; n = _nodeNext[n])
                {
                    int k = _nodeCommand[n];
                    if (_seen[k] == query) continue;
                    _seen[k] = query;
                    int bk = k * 4;
                    if (boxes[bk] >= x1 || x0 >= boxes[bk + 2] || boxes[bk + 1] >= y1 || y0 >= boxes[bk + 3]) continue;
                    int candidate = keys[k] == key ? layers[k] : layers[k] + 1;
                    if (candidate > layer && (layer = candidate) >= limit) return layer;
                }
                if (_top[c] >= 0)
                {
                    int candidate = _topKey[c] == key ? Math.Max(_top[c], _second[c] + 1) : _top[c] + 1;
                    if (candidate > layer && (layer = candidate) >= limit) return layer;
                }
            }
        }
        return layer;
    }

    /// <summary>Enters command <paramref name="i"/>, now on <paramref name="layer"/>, into the cells it touches.</summary>
    public void Insert(float[] boxes, int key, int layer, int i)
    {
        int bi = i * 4;
        Cells(boxes[bi], boxes[bi + 1], boxes[bi + 2], boxes[bi + 3], out int cx0, out int cy0, out int cx1, out int cy1);
        for (int cy = cy0; cy <= cy1; cy++)
        {
            for (int cx = cx0; cx <= cx1; cx++)
            {
                int c = cy * _side + cx;
                if (_listed[c] < Cap)
                {
                    if (_nodes == _nodeCommand.Length)
                    {
                        Array.Resize(ref _nodeCommand, _nodes * 2);
                        Array.Resize(ref _nodeNext, _nodes * 2);
                    }
                    _nodeCommand[_nodes] = i;
                    _nodeNext[_nodes] = _head[c];
                    _head[c] = _nodes++;
                    _listed[c]++;
                }
                else Summarise(c, key, layer);
            }
        }
    }

    /// <summary>Keeps the cell's top layer, its texture (or "several") and the top layer of the other textures.</summary>
    void Summarise(int c, int key, int layer)
    {
        int top = _top[c];
        if (top < 0)
        {
            _top[c] = layer;
            _topKey[c] = key;
            _second[c] = -1;
        }
        else if (layer > top)
        {
            if (key != _topKey[c]) _second[c] = top;
            _top[c] = layer;
            _topKey[c] = key;
        }
        else if (layer == top)
        {
            if (key != _topKey[c]) _topKey[c] = MixedKeys;
        }
        else if (key != _topKey[c]) _second[c] = Math.Max(_second[c], layer);
    }

    void Cells(float x0, float y0, float x1, float y1, out int cx0, out int cy0, out int cx1, out int cy1)
    {
        int last = _side - 1;
        cx0 = Math.Clamp((int)((x0 - _x0) / _cellW), 0, last);
        cy0 = Math.Clamp((int)((y0 - _y0) / _cellH), 0, last);
        cx1 = Math.Clamp((int)((x1 - _x0) / _cellW), 0, last);
        cy1 = Math.Clamp((int)((y1 - _y0) / _cellH), 0, last);
    }
}
