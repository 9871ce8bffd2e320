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
        try
        {
            // MonoGame opens OpenAL on first use; a tiny sound makes that happen here, where a failure
            // can be turned into silence instead of surfacing at the first click sound.
            using var probe = new SoundEffect(new byte[4], 8000, AudioChannels.Mono);
            using (probe.CreateInstance()) { }
            return new MonoGameAudioDevice(log);
        }
        catch (Exception ex) when (IsNoAudio(ex))
        {
            log.Info($"audio: no sound device ({Reason(ex)}); the game goes on without sound");
            return new SilentAudioDevice();
        }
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
        foreach (var v in _voices) v.SetPaused(paused);
    }

    public bool IsPaused => _paused;

    public void PlayOneShot(AudioClip clip, float volume)
    {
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
        var pcm = clip.Pcm16;
        // A torn last sample frame is dropped: MonoGame takes whole frames only.
        if (pcm.Length % frameBytes != 0) pcm = pcm.AsSpan(0, pcm.Length - pcm.Length % frameBytes).ToArray();
        try
        {
            if (pcm.Length == 0) throw new ArgumentException("no samples");
            var effect = new SoundEffect(pcm, clip.SampleRate, channels);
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

        public bool IsPlaying => _instance is { IsDisposed: false } i && (i.State == SoundState.Playing || (_device._paused && i.State == SoundState.Paused));

        internal void SetPaused(bool paused)
        {
            if (_instance is not { IsDisposed: false } i) return;
            if (paused && i.State == SoundState.Playing) i.Pause();
            else if (!paused && i.State == SoundState.Paused) i.Resume();
        }

        public void Play(AudioClip clip, bool loop, float volume)
        {
            // A fresh instance per play: looping can only be set before an instance first plays.
            Release();
            var effect = _device.EffectFor(clip);
            if (effect is null) return;
            try
            {
                _instance = effect.CreateInstance();
                _instance.IsLooped = loop;
                _instance.Volume = Math.Clamp(volume, 0f, 1f);
                _instance.Play();
                if (_device._paused) _instance.Pause();
            }
            catch (InstancePlayLimitException)
            {
                Release();
                _device.ReportLimit();
            }
        }

        public void Stop() => _instance?.Stop();

        public void SetVolume(float volume)
        {
            if (_instance is { IsDisposed: false }) _instance.Volume = Math.Clamp(volume, 0f, 1f);
        }

        public void Dispose()
        {
            Release();
            _device._voices.Remove(this);
        }

        void Release()
        {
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
