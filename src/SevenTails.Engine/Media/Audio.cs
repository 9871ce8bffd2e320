using System.Buffers.Binary;

namespace SevenTails.Engine;

/// <summary>
/// A sound: either 16-bit PCM samples held in memory (effects, decoded once), or a stream decoded as it
/// plays (music: an Ogg Vorbis file, or a long WAVE file, read from its archive a little at a time).
/// </summary>
public sealed class AudioClip
{
    readonly Func<IPcmStream>? _open;

    public AudioClip(string name, byte[] pcm16, int channels, int sampleRate) : this(name, pcm16, 0, pcm16.Length, channels, sampleRate) { }

    /// <summary>A clip of the samples <paramref name="pcm16"/>[offset .. offset + length), kept where they are (not copied).</summary>
    public AudioClip(string name, byte[] pcm16, int offset, int length, int channels, int sampleRate)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels));
        Name = name;
        Pcm16 = new ReadOnlyMemory<byte>(pcm16, offset, length);
        Channels = channels;
        SampleRate = sampleRate;
    }

    AudioClip(string name, Func<IPcmStream> open, int channels, int sampleRate)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels));
        Name = name;
        _open = open;
        Channels = channels;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    /// <summary>Little-endian 16-bit samples, channels interleaved; empty for a streamed clip.</summary>
    public ReadOnlyMemory<byte> Pcm16 { get; }
    public int Channels { get; }
    public int SampleRate { get; }
    public double LengthSeconds => Pcm16.Length / 2.0 / Channels / SampleRate;

    /// <summary>True when the clip is decoded as it plays (see <see cref="OpenStream"/>).</summary>
    public bool IsStreamed => _open is not null;

    /// <summary>A new decoder of a streamed clip, from its start; any thread. Throws for a clip in memory.</summary>
    public IPcmStream OpenStream() => (_open ?? throw new InvalidOperationException($"sound '{Name}' is held in memory, not streamed"))();

    /// <summary>The device's own copy of the clip (created once, on first play).</summary>
    public object? DeviceData { get; set; }

    /// <summary>
    /// A clip of a RIFF WAVE file of 16-bit PCM whose samples stay in <paramref name="wav"/>; throws
    /// <see cref="InvalidDataException"/> naming the fault.
    /// </summary>
    public static AudioClip FromWav(string name, byte[] wav)
    {
        var format = WavFormat.Read(name, wav);
        return new AudioClip(name, wav, format.DataOffset, format.DataLength, format.Channels, format.SampleRate);
    }

    /// <summary>
    /// A clip held in memory from a WAVE file (its samples stay in <paramref name="bytes"/>) or an Ogg
    /// Vorbis file (decoded whole, now: call it off the main thread; meant for short effects, which
    /// ship as Ogg to keep the package small). Throws <see cref="InvalidDataException"/> naming the fault.
    /// </summary>
    public static AudioClip Decode(string name, byte[] bytes)
    {
        if (!bytes.AsSpan().StartsWith("OggS"u8)) return FromWav(name, bytes);
        var (pcm16, length, channels, rate) = PcmStreams.DecodeVorbis(name, bytes, MaxDecodedSamples);
        return new AudioClip(name, pcm16, 0, length, channels, rate);
    }

    /// <summary>The most samples an Ogg file decoded into memory may give: a minute of 48 kHz stereo.</summary>
    const int MaxDecodedSamples = 60 * 48000 * 2;

    /// <summary>
    /// A streamed clip of a WAVE file or an Ogg Vorbis file, each play reading from a new stream of
    /// <paramref name="open"/>. The header is read now (call it off the main thread); throws
    /// <see cref="InvalidDataException"/> when the file is neither, or damaged.
    /// </summary>
    public static AudioClip Stream(string name, Func<Stream> open)
    {
        using var probe = PcmStreams.Open(name, open);
        return new AudioClip(name, () => PcmStreams.Open(name, open), probe.Channels, probe.SampleRate);
    }
}

/// <summary>One playing voice of the audio device.</summary>
public interface IAudioVoice : IDisposable
{
    void Play(AudioClip clip, bool loop, float volume);
    void Stop();
    void SetVolume(float volume);
    bool IsPlaying { get; }

    /// <summary>
    /// Holds the voice where it is (true) or lets it go on from there (false); a held voice still
    /// counts as playing. Devices that cannot hold a voice leave it playing.
    /// </summary>
    void SetPaused(bool paused) { }
}

/// <summary>The speakers: voices for sources, and fire-and-forget sounds mixed in.</summary>
public interface IAudioDevice
{
    /// <summary>True when nothing is heard (no device, or headless).</summary>
    bool IsSilent { get; }
    IAudioVoice CreateVoice();
    void PlayOneShot(AudioClip clip, float volume);
}

/// <summary>
/// No sound: headless runs, tests, and a machine without an audio device. It remembers the sounds
/// it was last asked to play (up to <see cref="KeptOneShots"/>), so that a test can tell which sounds
/// the game made, and a headless game that plays for days holds no more than that.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public const int KeptOneShots = 256;

    public bool IsSilent => true;
    /// <summary>The sounds played once, newest last; the oldest half goes when the list is full.</summary>
    public List<string> OneShots { get; } = new(KeptOneShots);
    /// <summary>Every voice made, with what it plays, its gain, whether it is held and how far it has got.</summary>
    public List<SilentVoice> Voices { get; } = new();
    /// <summary>The clips the voices were last started with, newest last (the music, each time it starts from its top); kept as <see cref="OneShots"/> are.</summary>
    public List<string> Started { get; } = new(KeptOneShots);

    public IAudioVoice CreateVoice()
    {
        var voice = new SilentVoice(this);
        Voices.Add(voice);
        return voice;
    }

    public void PlayOneShot(AudioClip clip, float volume) => Keep(OneShots, clip.Name);

    void Keep(List<string> names, string name)
    {
        if (names.Count == KeptOneShots) names.RemoveRange(0, KeptOneShots / 2);
        names.Add(name);
    }

    /// <summary>Moves every voice that plays and is not held on by <paramref name="seconds"/> (the host's frame).</summary>
    public void Advance(double seconds)
    {
        foreach (var v in Voices)
            if (v.IsPlaying && !v.Paused) v.Position += seconds;
    }

    public sealed class SilentVoice : IAudioVoice
    {
        readonly SilentAudioDevice _device;

        internal SilentVoice(SilentAudioDevice device) => _device = device;

        public bool IsPlaying { get; private set; }
        public string? Clip { get; private set; }
        public float Volume { get; private set; } = 1;
        public bool Paused { get; private set; }
        /// <summary>Seconds played since the last <see cref="Play"/>, as <see cref="Advance"/> counts them.</summary>
        public double Position { get; internal set; }

        public void Play(AudioClip clip, bool loop, float volume)
        {
            Clip = clip.Name;
            _device.Keep(_device.Started, clip.Name);
            Volume = volume;
            Position = 0;
            IsPlaying = true;
        }

        public void Stop() => IsPlaying = false;
        public void SetVolume(float volume) => Volume = volume;
        public void SetPaused(bool paused) => Paused = paused;
        public void Dispose() => IsPlaying = false;
    }
}

/// <summary>
/// A sound source on a scene object: a clip, loop and volume, play and stop, and sounds played once
/// mixed over whatever it plays.
/// </summary>
public sealed class AudioSource : Component
{
    IAudioVoice? _voice;
    float _volume = 1f;
    bool _playing;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            _voice?.SetVolume(_volume);
        }
    }

    /// <summary>True after <see cref="Play"/> until <see cref="Stop"/>, or until a clip that does not loop ends.</summary>
    public bool IsPlaying => _playing && (_voice?.IsPlaying ?? false);

    /// <summary>The clips played once, newest last (kept for tests and the script driver).</summary>
    public List<string> PlayedOnce { get; } = new();

    public void Play()
    {
        if (Clip is null) return;
        _voice ??= Runtime.Audio.CreateVoice();
        _voice.Play(Clip, Loop, _volume);
        if (IsPaused) _voice.SetPaused(true);
        _playing = true;
    }

    public void Stop()
    {
        _voice?.Stop();
        _playing = false;
    }

    /// <summary>True while <see cref="Pause"/> holds the source where it is.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Holds what plays where it is (true), or lets it go on from there (false); a later play starts held too.</summary>
    public void Pause(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        _voice?.SetPaused(paused);
    }

    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        PlayedOnce.Add(clip.Name);
        if (PlayedOnce.Count > 64) PlayedOnce.RemoveAt(0);
        Runtime.Audio.PlayOneShot(clip, Math.Clamp(_volume * volumeScale, 0f, 1f));
    }

    protected internal override void OnDestroy()
    {
        _voice?.Dispose();
        _voice = null;
        _playing = false;
    }
}
