using SevenTails.Engine;

namespace SevenTails.Tests;

/// <summary>An audio device that hears nothing and notes what it was asked to play.</summary>
sealed class RecordingAudio : IAudioDevice
{
    /// <summary>Each start of a source's voice, by clip name, with its looping.</summary>
    public List<(string Clip, bool Loop)> Started { get; } = new();
    /// <summary>Each sound played once, by clip name, with its volume.</summary>
    public List<(string Clip, float Volume)> OneShots { get; } = new();

    public bool IsSilent => true;
    public IAudioVoice CreateVoice() => new Voice(this);
    public void PlayOneShot(AudioClip clip, float volume) => OneShots.Add((clip.Name, volume));

    sealed class Voice(RecordingAudio device) : IAudioVoice
    {
        public bool IsPlaying { get; private set; }
        public void Play(AudioClip clip, bool loop, float volume) { device.Started.Add((clip.Name, loop)); IsPlaying = true; }
        public void Stop() => IsPlaying = false;
        public void SetVolume(float volume) { }
        public void Dispose() => IsPlaying = false;
    }
}
