using System.Buffers.Binary;

namespace SevenTails.Engine;

/// <summary>A sound: 16-bit PCM samples decoded from a WAV file.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, byte[] pcm16, int channels, int sampleRate)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels));
        Name = name;
        Pcm16 = pcm16;
        Channels = channels;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    /// <summary>Little-endian 16-bit samples, channels interleaved.</summary>
    public byte[] Pcm16 { get; }
    public int Channels { get; }
    public int SampleRate { get; }
    public double LengthSeconds => Pcm16.Length / 2.0 / Channels / SampleRate;

    /// <summary>The device's own copy of the clip (created once, on first play).</summary>
    public object? DeviceData { get; set; }

    /// <summary>Decodes a RIFF WAVE file of 16-bit PCM; throws <see cref="InvalidDataException"/> naming the fault.</summary>
    public static AudioClip FromWav(string name, byte[] wav)
    {
        ReadOnlySpan<byte> b = wav;
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"sound '{name}': not a WAVE file");
        int pos = 12;
        int channels = 0, rate = 0, bits = 0, format = 0;
        byte[]? data = null;
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(b.Slice(pos + 4, 4));
            if (size < 0 || pos + 8 + (long)size > b.Length) throw new InvalidDataException($"sound '{name}': chunk at byte {pos} runs past the end");
            var body = b.Slice(pos + 8, size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16) throw new InvalidDataException($"sound '{name}': short fmt chunk");
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
            }
            else if (id.SequenceEqual("data"u8)) data = body.ToArray();
            pos += 8 + size + (size & 1);
        }
        if (format != 1 || bits != 16) throw new InvalidDataException($"sound '{name}': only 16-bit PCM is played (format {format}, {bits} bits)");
        if (channels is not (1 or 2) || rate <= 0) throw new InvalidDataException($"sound '{name}': {channels} channels at {rate} Hz");
        if (data is null) throw new InvalidDataException($"sound '{name}': no data chunk");
        return new AudioClip(name, data, channels, rate);
    }
}

/// <summary>One playing voice of the audio device.</summary>
public interface IAudioVoice : IDisposable
{
    void Play(AudioClip clip, bool loop, float volume);
    void Stop();
    void SetVolume(float volume);
    bool IsPlaying { get; }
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
/// No sound: headless runs, tests, and a machine without an audio device. It remembers what it was
/// asked to play, so that a test can tell which sounds the game made.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public bool IsSilent => true;
    public List<string> OneShots { get; } = new();
    public IAudioVoice CreateVoice() => new SilentVoice();
    public void PlayOneShot(AudioClip clip, float volume) => OneShots.Add(clip.Name);

    sealed class SilentVoice : IAudioVoice
    {
        public bool IsPlaying { get; private set; }
        public void Play(AudioClip clip, bool loop, float volume) => IsPlaying = true;
        public void Stop() => IsPlaying = false;
        public void SetVolume(float volume) { }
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
        _playing = true;
    }

    public void Stop()
    {
        _voice?.Stop();
        _playing = false;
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
