using SevenTails.Engine;

namespace SevenTails.Toolkit;

/// <summary>
/// The stage's atlas pages on their way to the graphics device and on it. Each frame (after the
/// animations) it sends at most one decoded page to the device, or a band of one page's rows
/// (<see cref="BandBytes"/>) when the device takes them so, so a frame never pays for more than
/// that, and now and then it releases the pages that nothing has drawn for
/// <see cref="ReleaseAfterDraws"/> frames and no prefetch holds.
/// </summary>
internal sealed class PageManager
{
    /// <summary>
    /// A second of frames at 60 a second: long enough for a popup closed and opened again, short
    /// enough that the screen left behind by a curtain is off the card before the next one is all in.
    /// </summary>
    public const int ReleaseAfterDraws = 60;
    /// <summary>
    /// What a frame sends of a page, when the device takes pages in bands of rows: 256 rows of a
    /// 2048-wide page, a few milliseconds (up to twenty on a busy machine), where a whole page took
    /// over twenty on a quiet one.
    /// </summary>
    public const long BandBytes = 2L << 20;
    const int SweepEvery = 15;

    readonly List<AtlasPage> _live = new();
    readonly Queue<AtlasPage> _decoded = new();
    /// <summary>The page being sent to the device a band of rows a frame, when the device takes them so.</summary>
    AtlasPage? _uploading;
    long _frames;

    /// <summary>Pages asked for and not yet on the device (nor failed).</summary>
    public int Pending { get; private set; }

    /// <summary>Bytes of the pages on the device.</summary>
    public long DeviceBytes
    {
        get
        {
            long total = 0;
            for (int i = 0; i < _live.Count; i++) if (_live[i].Texture is not null) total += _live[i].Bytes;
            return total;
        }
    }

    /// <summary>Pages on the device.</summary>
    public int OnDevice
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _live.Count; i++) if (_live[i].Texture is not null) n++;
            return n;
        }
    }

    /// <summary>
    /// Pages decoded ahead of the device: the device takes a band of rows a frame, so decoding more
    /// than the next page or two gains nothing, and every decoded page waiting its turn holds its
    /// pixels (a screen's worth of pages at once was tens of megabytes for a moment).
    /// </summary>
    public const int DecodedAhead = 2;

    readonly Queue<AtlasPage> _queued = new();
    int _decoding;

    /// <summary>Pages being decoded, or decoded and not yet all on the device.</summary>
    public int Decoding => _decoding;

    public void OnRequested(Stage stage, AtlasPage page)
    {
        Pending++;
        Track(page);
        _queued.Enqueue(page);
        StartDecodes(stage);
    }

    void StartDecodes(Stage stage)
    {
        while (_decoding < DecodedAhead && _queued.Count > 0)
        {
            var page = _queued.Dequeue();
            if (!page.IsQueued) continue; // released while it waited
            _decoding++;
            page.StartDecode(stage);
        }
    }

    public void OnReady(AtlasPage page) => Track(page);

    public void OnDecoded(AtlasPage page) => _decoded.Enqueue(page);

    /// <summary>A page asked for is on the device, failed, or was released on its way; <paramref name="wasDecoding"/> when it had left the queue.</summary>
    public void OnSettled(Stage stage, AtlasPage page, bool wasDecoding)
    {
        Pending--;
        if (wasDecoding) _decoding--;
        StartDecodes(stage);
    }

    void Track(AtlasPage page)
    {
        if (!_live.Contains(page)) _live.Add(page);
    }

    public void Frame(Stage stage)
    {
        if (_uploading is not null)
        {
            if (_uploading.Upload(stage, BandBytes)) _uploading = null;
        }
        else
        {
            while (_decoded.Count > 0)
            {
                var page = _decoded.Dequeue();
                if (page.Texture is not null || page.IsSettled) continue;
                if (!page.Upload(stage, BandBytes)) _uploading = page;
                break;
            }
        }
        if (++_frames % SweepEvery != 0) return;
        long now = stage.DrawCount;
        for (int i = _live.Count - 1; i >= 0; i--)
        {
            var page = _live[i];
            if (page.Holds > 0 || now - page.LastDrawn <= ReleaseAfterDraws) continue;
            // On its way (it is wanted), or failed for good (asking again would only fail again).
            if (page.Texture is null) continue;
            page.Release(stage);
            _live.RemoveAt(i);
        }
    }

    /// <summary>Releases every page of a package that is being removed.</summary>
    public void Remove(Stage stage, UIPackage package)
    {
        for (int i = _live.Count - 1; i >= 0; i--)
        {
            if (_live[i].Owner != package) continue;
            _live[i].Release(stage);
            _live.RemoveAt(i);
        }
    }
}

/// <summary>
/// The pages one or more screens need, being brought to the graphics device ahead of time. Done (as a
/// wait of a routine) when every page is on the device or has failed; the pages stay there until the
/// prefetch is disposed, and after that until nothing has drawn them for a while.
/// </summary>
public sealed class PagePrefetch : IAsyncOperation, IDisposable
{
    readonly List<AtlasPage> _pages;
    bool _disposed;

    internal PagePrefetch(List<AtlasPage> pages)
    {
        _pages = pages;
        foreach (var p in pages) p.Holds++;
    }

    /// <summary>The pages held.</summary>
    public int Count => _pages.Count;

    public bool IsDone
    {
        get
        {
            for (int i = 0; i < _pages.Count; i++) if (!_pages[i].IsSettled) return false;
            return true;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var p in _pages) p.Holds--;
    }
}
