using SevenTails.Engine;

namespace SevenTails.Platform.Desktop;

/// <summary>
/// The game's speakers as a phone hands them out: while an ad video holds the focus, the game's voices
/// are silenced and its one-shot sounds dropped; when the video lets go, every voice is back at its
/// own volume. Wraps the runtime's audio device before anything plays.
/// </summary>
public sealed class AudioFocus(IAudioDevice inner) : IAudioDevice
{
    readonly List<Voice> _voices = new();

    public bool IsSilent => inner.IsSilent;

    /// <summary>True while an ad video plays.</summary>
    public bool Held { get; private set; }

    public IAudioVoice CreateVoice()
    {
        var voice = new Voice(this, inner.CreateVoice());
        _voices.Add(voice);
        return voice;
    }

    public void PlayOneShot(AudioClip clip, float volume)
    {
        if (!Held) inner.PlayOneShot(clip, volume);
    }

    public void Take()
    {
        if (Held) return;
        Held = true;
        foreach (var v in _voices) v.Apply();
    }

    public void Release()
    {
        if (!Held) return;
        Held = false;
        foreach (var v in _voices) v.Apply();
    }

    sealed class Voice(AudioFocus focus, IAudioVoice inner) : IAudioVoice
    {
        float _volume = 1;

        public bool IsPlaying => inner.IsPlaying;

        public void Play(AudioClip clip, bool loop, float volume)
        {
            _volume = volume;
            inner.Play(clip, loop, focus.Held ? 0 : volume);
        }

        public void Stop() => inner.Stop();

        public void SetPaused(bool paused) => inner.SetPaused(paused);

        public void SetVolume(float volume)
        {
            _volume = volume;
            Apply();
        }

        internal void Apply() => inner.SetVolume(focus.Held ? 0 : _volume);

        public void Dispose()
        {
            focus._voices.Remove(this);
            inner.Dispose();
        }
    }
}
