using System.Collections.Concurrent;
using Microsoft.Xna.Framework.Audio;
using SevenTails.Engine;

namespace SevenTails.Desktop.Audio;

/// <summary>
/// Plays a streamed clip: a background thread decodes it half a second at a time into a few
/// reused buffers, and each frame (<see cref="MonoGameAudioDevice.Update"/>, on the main thread) the
/// decoded ones are handed to the device, up to two seconds of them queued there. Three seconds more
/// are kept decoded ahead, so a slow frame, or a window that runs a few frames a second while
/// minimised, never leaves the music without samples.
/// A looping clip starts over from a new decoder at its end.
/// </summary>
sealed class StreamVoice : IDisposable
{
    const double ChunkSeconds = 0.5;
    const int Ahead = 6, Queued = 4;

    readonly MonoGameAudioDevice _device;
    readonly ConcurrentQueue<(byte[] Bytes, int Count)> _ready = new();
    readonly ConcurrentBag<byte[]> _free = new();
    readonly SemaphoreSlim _room = new(Ahead, Ahead);
    readonly CancellationTokenSource _stop = new();
    DynamicSoundEffectInstance? _instance;
    volatile bool _ended;
    bool _disposed, _paused, _playing;

    public StreamVoice(MonoGameAudioDevice device, bool once = false)
    {
        _device = device;
        Once = once;
        device.Streams.Add(this);
    }

    /// <summary>Played once: let go by the device when it has ended.</summary>
    public bool Once { get; }

    public bool IsDisposed => _disposed;
    /// <summary>Playing, or held where it is (the window is minimised): a held stream is not started again from the top.</summary>
    public bool IsPlaying
    {
        get
        {
            if (_instance is not { IsDisposed: false } i) return false;
            if (_ended && _ready.IsEmpty && i.PendingBufferCount == 0) return false;
            return i.State == SoundState.Playing || (_paused && i.State == SoundState.Paused);
        }
    }

    /// <summary>Holds the stream where it is, or lets it go on.</summary>
    public void SetPaused(bool paused)
    {
        _paused = paused;
        if (_instance is not { IsDisposed: false } i) return;
        if (paused && i.State == SoundState.Playing) i.Pause();
        else if (!paused && i.State == SoundState.Paused) i.Resume();
    }

    public void Play(AudioClip clip, bool loop, float volume)
    {
        var channels = clip.Channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono;
        try { _instance = new DynamicSoundEffectInstance(clip.SampleRate, channels); }
        catch (ArgumentException ex)
        {
            _device.Report($"audio: sound '{clip.Name}' cannot be streamed ({clip.Channels} channels at {clip.SampleRate} Hz): {ex.Message}");
            return;
        }
        _instance.Volume = Math.Clamp(volume, 0f, 1f);
        int chunkSamples = (int)(clip.SampleRate * ChunkSeconds) * clip.Channels;
        for (int i = 0; i < Ahead; i++) _free.Add(new byte[chunkSamples * 2]);
        // The first half second is decoded here (a few milliseconds), so that the music is heard
        // from this frame on; the thread decodes the rest.
        IPcmStream pcm;
        try { pcm = clip.OpenStream(); }
        catch (Exception ex) when (ex is InvalidDataException or IOException)
        {
            _device.Report($"audio: sound '{clip.Name}' cannot be streamed: {ex.Message}");
            return;
        }
        var token = _stop.Token;
        // A thread of its own, not the work queue: the music is decoded at the pace it plays, for as long as it plays.
        var thread = new Thread(() => Decode(clip, pcm, loop, chunkSamples, token)) { IsBackground = true, Name = "music " + clip.Name };
        _room.Wait();
        try { DecodeChunk(clip, ref pcm, loop, new short[chunkSamples]); }
        catch (Exception ex) when (ex is InvalidDataException or IOException)
        {
            pcm.Dispose();
            _device.Report($"audio: sound '{clip.Name}' cannot be streamed: {ex.Message}");
            return;
        }
        Feed();
        thread.Start();
        _instance.Play();
        _playing = true;
    }

    /// <summary>Hands decoded buffers to the device (main thread, each frame).</summary>
    public void Feed()
    {
        var instance = _instance;
        if (instance is null || instance.IsDisposed) return;
        while (instance.PendingBufferCount < Queued && _ready.TryDequeue(out var chunk))
        {
            instance.SubmitBuffer(chunk.Bytes, 0, chunk.Count);
            // MonoGame has copied the samples to the device: the buffer is free again.
            _free.Add(chunk.Bytes);
            _room.Release();
        }
        if (_ended && _ready.IsEmpty && instance.PendingBufferCount == 0)
        {
            instance.Stop();
            _playing = false;
        }
        // A source that ran dry (a frame longer than what was queued) stops; it goes on once fed.
        else if (_playing && !_paused && instance.State == SoundState.Stopped && instance.PendingBufferCount > 0) instance.Play();
    }

    /// <summary>Decodes one chunk into the ready queue; false once the sound has ended.</summary>
    bool DecodeChunk(AudioClip clip, ref IPcmStream pcm, bool loop, short[] samples)
    {
        int got = 0;
        while (got < samples.Length)
        {
            int n = pcm.Read(samples.AsSpan(got));
            if (n > 0) { got += n; continue; }
            if (!loop) break;
            pcm.Dispose();
            pcm = clip.OpenStream();
            if (pcm.Read(samples.AsSpan(got, Math.Min(16, samples.Length - got))) is var first and > 0) got += first;
            else break; // an empty sound: nothing to loop
        }
        if (got > 0)
        {
            if (!_free.TryTake(out var bytes)) bytes = new byte[samples.Length * 2];
            Buffer.BlockCopy(samples, 0, bytes, 0, got * 2);
            _ready.Enqueue((bytes, got * 2));
        }
        if (got < samples.Length) _ended = true;
        return !_ended;
    }

    void Decode(AudioClip clip, IPcmStream pcm, bool loop, int chunkSamples, CancellationToken token)
    {
        var samples = new short[chunkSamples];
        try
        {
            while (!_ended && !token.IsCancellationRequested)
            {
                _room.Wait(token);
                if (!DecodeChunk(clip, ref pcm, loop, samples)) return;
            }
        }
        catch (OperationCanceledException) { }
        catch (Exception ex) when (ex is InvalidDataException or IOException)
        {
            _ended = true;
            _device.Report($"audio: sound '{clip.Name}' stopped: {ex.Message}");
        }
        finally { pcm.Dispose(); }
    }

    public void Stop()
    {
        _playing = false;
        _instance?.Stop();
    }

    public void SetVolume(float volume)
    {
        if (_instance is { IsDisposed: false }) _instance.Volume = Math.Clamp(volume, 0f, 1f);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _device.Streams.Remove(this);
        _stop.Cancel();
        if (_instance is { IsDisposed: false })
        {
            _instance.Stop();
            _instance.Dispose();
        }
        _instance = null;
    }
}
