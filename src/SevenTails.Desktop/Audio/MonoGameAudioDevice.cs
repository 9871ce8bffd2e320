using Microsoft.Xna.Framework.Audio;
using SevenTails.Engine;

namespace SevenTails.Desktop.Audio;

/// <summary>
/// The speakers through MonoGame (OpenAL). Each clip is turned into a <see cref="SoundEffect"/> once,
/// on first play, and kept in <see cref="AudioClip.DeviceData"/>; a voice plays one
/// <see cref="SoundEffectInstance"/> at a time; sounds played once are mixed in by MonoGame.
/// Make it with <see cref="Create"/>, which falls back to silence on a machine without sound.
/// </summary>
public sealed class MonoGameAudioDevice : IAudioDevice
{
    /// <summary>Marks a clip that cannot be played, so that it is reported once and not retried.</summary>
    static readonly object Unplayable = new();

    readonly GameLog _log;
    readonly List<Voice> _voices = new();
    bool _reportedLimit;
    bool _paused;

    MonoGameAudioDevice(GameLog log) => _log = log;

    public bool IsSilent => false;

    /// <summary>
    /// A working device, or, when there is no sound device (no sound card, no OpenAL library),
    /// the engine's silent device after one line in the log saying why.
    /// </summary>
    public static IAudioDevice Create(GameLog log)
    {
        var opening = Interlocked.Exchange(ref _opening, null);
        var failure = opening is null ? Open() : opening.GetAwaiter().GetResult();
        if (failure is null) return new MonoGameAudioDevice(log);
        log.Info($"audio: no sound device ({Reason(failure)}); the game goes on without sound");
        return new SilentAudioDevice();
    }

    static Task<Exception?>? _opening;

    /// <summary>
    /// Begins opening the sound device on the work queue (finding and opening it takes a while);
    /// <see cref="Create"/> then takes what came of it; the queue has it pending until the opening has ended.
    /// </summary>
    public static void OpenAhead(WorkQueue work)
    {
        if (Volatile.Read(ref _opening) is not null) return;
        Interlocked.CompareExchange(ref _opening, work.Start(Open), null);
    }

    /// <summary>Opens the device; the reason when there is none.</summary>
    static Exception? Open()
    {
        try
        {
            // MonoGame opens OpenAL on first use; a tiny sound makes that happen here, where a failure
            // can be turned into silence instead of surfacing at the first click sound.
            using var probe = new SoundEffect(new byte[4], 8000, AudioChannels.Mono);
            using (probe.CreateInstance()) { }
            return null;
        }
        catch (Exception ex) when (IsNoAudio(ex)) { return ex; }
    }

    static bool IsNoAudio(Exception ex) =>
        ex is NoAudioHardwareException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException
        || (ex is TypeInitializationException && ex.InnerException is not null && IsNoAudio(ex.InnerException));

    static string Reason(Exception ex)
    {
        while (ex is TypeInitializationException && ex.InnerException is not null) ex = ex.InnerException;
        return $"{ex.GetType().Name}: {ex.Message}";
    }

    public IAudioVoice CreateVoice()
    {
        var voice = new Voice(this);
        _voices.Add(voice);
        return voice;
    }

    /// <summary>
    /// Holds every voice where it is (the window is minimised) or lets them go on from there. A held
    /// voice still counts as playing, so nothing starts it again from the top; a voice started while
    /// held waits too. Sounds played once are short and left alone.
    /// </summary>
    public void SetPaused(bool paused)
    {
        if (_paused == paused) return;
        _paused = paused;
        foreach (var v in _voices) v.ApplyPause();
    }

    public bool IsPaused => _paused;

    internal void Report(string message) => _log.Error(message);

    /// <summary>The streamed sounds playing now.</summary>
    internal List<StreamVoice> Streams { get; } = new();

    /// <summary>Once a frame, on the main thread: streamed sounds get their next decoded samples.</summary>
    public void Update()
    {
        using var cost = FrameCosts.Measure(HostCosts.Sound);
        for (int i = Streams.Count - 1; i >= 0; i--)
        {
            var stream = Streams[i];
            stream.Feed();
            if (stream.Once && !stream.IsPlaying) stream.Dispose();
        }
    }

    public void PlayOneShot(AudioClip clip, float volume)
    {
        using var cost = FrameCosts.Measure(HostCosts.Sound);
        if (clip.IsStreamed)
        {
            // A streamed clip (music) played once gets a voice of its own that lets itself go at its end.
            new StreamVoice(this, once: true).Play(clip, false, volume);
            return;
        }
        var effect = EffectFor(clip);
        if (effect is null) return;
        try
        {
            if (!effect.Play(Math.Clamp(volume, 0f, 1f), 0f, 0f)) ReportLimit();
        }
        catch (InstancePlayLimitException) { ReportLimit(); }
    }

    /// <summary>The clip's sound on this device, made on first use; null when the clip cannot be played.</summary>
    SoundEffect? EffectFor(AudioClip clip)
    {
        if (clip.DeviceData is SoundEffect { IsDisposed: false } ready) return ready;
        if (ReferenceEquals(clip.DeviceData, Unplayable)) return null;
        var channels = clip.Channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono;
        int frameBytes = 2 * clip.Channels;
        // The samples go to the device straight from where the clip holds them (the archive's bytes);
        // a torn last sample frame is left out, as MonoGame takes whole frames only.
        if (!System.Runtime.InteropServices.MemoryMarshal.TryGetArray(clip.Pcm16, out var pcm)) pcm = new(clip.Pcm16.ToArray());
        int count = pcm.Count - pcm.Count % frameBytes;
        try
        {
            if (count == 0) throw new ArgumentException("no samples");
            var effect = new SoundEffect(pcm.Array!, pcm.Offset, count, clip.SampleRate, channels, 0, 0);
            clip.DeviceData = effect;
            return effect;
        }
        catch (ArgumentException ex)
        {
            _log.Error($"audio: sound '{clip.Name}' cannot be played ({clip.Channels} channels at {clip.SampleRate} Hz): {ex.Message}");
            clip.DeviceData = Unplayable;
            return null;
        }
    }

    void ReportLimit()
    {
        if (_reportedLimit) return;
        _reportedLimit = true;
        _log.Error("audio: too many sounds at once; the sounds over the limit are not played");
    }

    /// <summary>One source's voice: the instance of the clip it plays now, replaced on each play.</summary>
    sealed class Voice : IAudioVoice
    {
        readonly MonoGameAudioDevice _device;
        SoundEffectInstance? _instance;

        public Voice(MonoGameAudioDevice device) => _device = device;

        StreamVoice? _stream;

        public bool IsPlaying => _stream is not null
            ? _stream.IsPlaying
            : _instance is { IsDisposed: false } i && (i.State == SoundState.Playing || (Held && i.State == SoundState.Paused));

        /// <summary>Held by its source (the window in the background), apart from the device's hold (minimised).</summary>
        bool _held;

        bool Held => _device._paused || _held;

        public void SetPaused(bool paused)
        {
            _held = paused;
            ApplyPause();
        }

        internal void ApplyPause()
        {
            bool paused = Held;
            _stream?.SetPaused(paused);
            if (_instance is not { IsDisposed: false } i) return;
            if (paused && i.State == SoundState.Playing) i.Pause();
            else if (!paused && i.State == SoundState.Paused) i.Resume();
        }

        public void Play(AudioClip clip, bool loop, float volume)
        {
            using var cost = FrameCosts.Measure(HostCosts.Sound);
            // A fresh instance per play: looping can only be set before an instance first plays.
            Release();
            if (clip.IsStreamed)
            {
                _stream = new StreamVoice(_device);
                _stream.Play(clip, loop, volume);
                if (Held) _stream.SetPaused(true);
                return;
            }
            var effect = _device.EffectFor(clip);
            if (effect is null) return;
            try
            {
                _instance = effect.CreateInstance();
                _instance.IsLooped = loop;
                _instance.Volume = Math.Clamp(volume, 0f, 1f);
                _instance.Play();
                if (Held) _instance.Pause();
            }
            catch (InstancePlayLimitException)
            {
                Release();
                _device.ReportLimit();
            }
        }

        public void Stop()
        {
            _instance?.Stop();
            _stream?.Stop();
        }

        public void SetVolume(float volume)
        {
            if (_instance is { IsDisposed: false }) _instance.Volume = Math.Clamp(volume, 0f, 1f);
            _stream?.SetVolume(volume);
        }

        public void Dispose()
        {
            Release();
            _device._voices.Remove(this);
        }

        void Release()
        {
            _stream?.Dispose();
            _stream = null;
            if (_instance is null) return;
            if (!_instance.IsDisposed)
            {
                _instance.Stop();
                _instance.Dispose();
            }
            _instance = null;
        }
    }
}
