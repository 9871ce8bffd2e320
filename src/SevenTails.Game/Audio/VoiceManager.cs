#pragma warning disable IDE1006 // names fixed by the stored data and the layouts
using SevenTails.Engine;
using SevenTails.Game.Startup;

namespace SevenTails.Game.Audio;

/// <summary>
/// The background music and the sound effects, all from the sound archive "sound.rpack", and the
/// player's sound switch (stored as "voice"). The switch only sets volumes: muting never stops a
/// source, so the music goes on silently and is heard again where it has got to.
/// It sits on a scene object of the start scene that holds two audio sources, music first and
/// effects second, added before this component. Order: at creation it claims the instance, loads
/// the clips and takes the sources; before its first frame it applies the stored switch.
/// </summary>
public sealed class VoiceManager : Component, ISingleton
{
    public const string Name = "VoiceManager";
    public const string VoiceKey = "voice";
    public const string SoundArchive = "sound.rpack";

    bool voiceState;
    /// <summary>Every clip of the sound archive by its name.</summary>
    public Dictionary<string, AudioClip> soundDictionary = new();
    /// <summary>The audio sources of the manager's scene object, in their order.</summary>
    public List<AudioSource> audioSources = new();
    /// <summary>Carried with the manager; nothing reads or sets it.</summary>
    public List<object> audioString = new();
    /// <summary>The first source: background music, looping.</summary>
    public AudioSource bgAudioSource = null!;
    /// <summary>The second source: sound effects, each played once.</summary>
    public AudioSource contentEffect = null!;

    internal static VoiceManager? _instance;

    public static VoiceManager Instance => Singleton.Get(ref _instance, Name);

    /// <summary>Sound on or off; writing it applies the volumes (it does not store the switch).</summary>
    public bool VoiceState
    {
        get => voiceState;
        set
        {
            voiceState = value;
            SetVoiceVolume(voiceState);
        }
    }

    protected override void Awake()
    {
        _instance = this;
        AudioLoad();
        Singleton.CheckRoot(this, Name);
    }

    protected override void Start() => Init();

    public void Init()
    {
        voiceState = GameInit.voice;
        SetVoiceVolume(voiceState);
    }

    /// <summary>
    /// Loads every clip of the sound archive at once and takes the object's two audio sources. A
    /// missing archive leaves the game silent; an asset that is not a sound is logged and left out.
    /// </summary>
    public void AudioLoad()
    {
        soundDictionary = new Dictionary<string, AudioClip>();
        var archive = Runtime.Archives.LoadFromFile(Runtime.DataPath + AssetStore.AssetsMarker + SoundArchive);

        audioSources = new List<AudioSource>();
        foreach (var c in GameObject.Components)
            if (c is AudioSource source && !source.IsDestroyed) audioSources.Add(source);
        if (audioSources.Count < 2)
        {
            Log.Error($"{Name}: '{GameObject.Name}' has {audioSources.Count} audio source(s) where music and effects need two; the missing ones are added");
            while (audioSources.Count < 2) audioSources.Add(GameObject.AddComponent<AudioSource>());
        }
        bgAudioSource = audioSources[0];
        contentEffect = audioSources[1];
        bgAudioSource.Loop = true;

        if (archive is null) return; // the archive loader has logged why
        foreach (var assetName in archive.AssetNames)
        {
            try
            {
                var clip = AudioClip.FromWav(assetName, archive.LoadBytes(assetName) ?? Array.Empty<byte>());
                if (!soundDictionary.TryAdd(assetName, clip))
                    Log.Error($"{Name}: {SoundArchive} holds two sounds named '{assetName}'; the first is kept");
            }
            catch (InvalidDataException ex)
            {
                Log.Error($"{Name}: {SoundArchive}: {ex.Message}; that sound is not played");
            }
        }
    }

    /// <summary>Plays a clip as the looping music, from its start; an unknown name leaves the music as it is.</summary>
    public void PlayBgAudio(string audioName)
    {
        if (!soundDictionary.TryGetValue(audioName, out var clip)) return;
        bgAudioSource.Clip = clip;
        bgAudioSource.Play();
    }

    /// <summary>Plays a clip once on the effects source, mixed with whatever plays there; an unknown name plays nothing.</summary>
    public void PlayContenEffect(string audioName)
    {
        if (soundDictionary.TryGetValue(audioName, out var clip)) contentEffect.PlayOneShot(clip);
    }

    /// <summary>Flips the sound switch, applies it and stores it as "voice" (1 on, 0 off).</summary>
    public void VoiceChange()
    {
        voiceState = !voiceState;
        SetVoiceVolume(voiceState);
        Runtime.Settings.SetInt(VoiceKey, voiceState ? 1 : 0);
    }

    /// <summary>Music, effects and the UI's own sounds at full volume when on, silent when off.</summary>
    public void SetVoiceVolume(bool isOn)
    {
        float v = isOn ? 1f : 0f;
        bgAudioSource.Volume = v;
        contentEffect.Volume = v;
        // The UI's own sounds (button clicks) follow the same switch.
        if (Toolkit.Stage.HasCurrent) Toolkit.Stage.Current.SoundVolume = v;
    }
}
