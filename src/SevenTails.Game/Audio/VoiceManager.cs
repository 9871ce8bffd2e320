using System.Collections;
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

#pragma warning disable IDE1006 // a field name the game has always used
    bool voiceState;
#pragma warning restore IDE1006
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

    /// <summary>WAVE files larger than this are streamed as they play rather than held whole.</summary>
    public const int StreamAbove = 2 * 1024 * 1024;

    /// <summary>
    /// Ogg Vorbis files larger than this (about 20 s: the music) are streamed; smaller ones are the
    /// effects, decoded whole once so that a tap's sound starts at once.
    /// </summary>
    public const int StreamOggAbove = 256 * 1024;

    string? _wantedMusic;

    /// <summary>True once the sound archive has been read (or found missing).</summary>
    public bool IsLoaded { get; private set; }

    /// <summary>
    /// Takes the object's two audio sources and starts loading every clip of the sound archive in the
    /// background: effects are decoded once, the music is streamed as it plays (Ogg Vorbis, or a long
    /// WAVE file). A missing archive leaves the game silent; an asset that is not a sound is logged and
    /// left out. Music asked for before the clips are in starts once they are.
    /// </summary>
    public void AudioLoad()
    {
        soundDictionary = new Dictionary<string, AudioClip>();
        IsLoaded = false;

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
        StartCoroutine(LoadClips());
    }

    IEnumerator LoadClips()
    {
        string path = Runtime.DataPath + AssetStore.AssetsMarker + SoundArchive;
        string assets = Runtime.Assets.Folder;
        List<(string Name, AudioClip? Clip, string? Error)>? clips = null;
        bool read = false;
        // Opening the archive, decoding the effects and reading which level plays which music all
        // happen off the main thread.
        Runtime.Work.Run("reading the sounds", () =>
        {
            var (archive, error) = Runtime.Archives.Open(path);
            var musicErrors = new List<string>();
            var music = LevelMusic.Read(assets, musicErrors);
            return (archive is null ? null : ReadClips(archive), error, music, musicErrors);
        }, (result, fault) =>
        {
            read = true;
            if (fault is not null)
            {
                // Without its sounds the game plays on silent, rather than waiting for them for ever.
                Log.Exception($"{Name}: reading {SoundArchive}", fault);
                return;
            }
            if (result.error is not null) Log.Error(result.error);
            foreach (var e in result.musicErrors) Log.Error(e);
            clips = result.Item1;
            _levelMusic = result.music;
        });
        while (!read) yield return null;
        foreach (var (assetName, clip, error) in clips ?? [])
        {
            if (clip is null) Log.Error($"{Name}: {SoundArchive}: {error}; that sound is not played");
            else if (!soundDictionary.TryAdd(assetName, clip))
                Log.Error($"{Name}: {SoundArchive} holds two sounds named '{assetName}'; the first is kept");
        }
        IsLoaded = true;
        if (_wantedMusic is { } music)
        {
            _wantedMusic = null;
            PlayBgAudio(music);
        }
    }

    /// <summary>Every clip of the archive, in its order (on a background thread).</summary>
    static List<(string Name, AudioClip? Clip, string? Error)> ReadClips(ResourceArchive archive)
    {
        var clips = new List<(string, AudioClip?, string?)>();
        foreach (var assetName in archive.AssetNames)
        {
            try
            {
                var head = archive.HeadOf(assetName);
                long size = archive.SizeOf(assetName);
                bool stream = head.StartsWith("OggS"u8) ? size > StreamOggAbove : head.StartsWith("RIFF"u8) && size > StreamAbove;
                var clip = stream
                    ? AudioClip.Stream(assetName, () => archive.OpenAsset(assetName)!)
                    : AudioClip.Decode(assetName, archive.LoadBytes(assetName) ?? Array.Empty<byte>());
                clips.Add((assetName, clip, null));
            }
            catch (Exception ex) when (ex is InvalidDataException or IOException)
            {
                clips.Add((assetName, null, ex.Message));
            }
        }
        return clips;
    }

    Dictionary<int, string> _levelMusic = new();

    /// <summary>The music of a level: its own when the level music table gives it one, else the theme.</summary>
    public string MusicOf(int level) => _levelMusic.TryGetValue(level, out var music) ? music : LevelMusic.Theme;

    /// <summary>The music asked for last: the clip on the music source, or the one waiting for the clips to load.</summary>
    public string? MusicName => IsLoaded ? bgAudioSource.Clip?.Name : _wantedMusic;

    /// <summary>
    /// Moves to that music through <see cref="PlayBgAudio"/>, unless it is the music already: the
    /// same music goes on where it is (from a level to the next with the same music, or level
    /// selection entered from the title).
    /// </summary>
    public void SwitchBgAudio(string audioName)
    {
        if (MusicName == audioName && (!IsLoaded || bgAudioSource.IsPlaying)) return;
        PlayBgAudio(audioName);
    }

    /// <summary>Plays a clip as the looping music, from its start; an unknown name leaves the music as it is.</summary>
    public void PlayBgAudio(string audioName)
    {
        if (!IsLoaded)
        {
            _wantedMusic = audioName;
            return;
        }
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

    /// <summary>
    /// Music, effects and the UI's own sounds at the player's volumes (full unless turned down) when
    /// on, silent when off: the switch is the mute of both volumes.
    /// </summary>
    public void SetVoiceVolume(bool isOn)
    {
        float music = isOn ? Settings.PlayerSettings.Gain(Settings.PlayerSettings.MusicVolume) : 0f;
        float effects = isOn ? Settings.PlayerSettings.Gain(Settings.PlayerSettings.EffectsVolume) : 0f;
        bgAudioSource.Volume = music;
        contentEffect.Volume = effects;
        // The UI's own sounds (button clicks) are effects.
        if (Toolkit.Stage.HasCurrent) Toolkit.Stage.Current.SoundVolume = effects;
    }

    /// <summary>
    /// While another window has the focus the music holds where it is (unless the player turned that
    /// off), and goes on from there when the game has the focus again. Effects are short and left alone.
    /// </summary>
    protected override void Update()
    {
        bool hold = !Runtime.Window.HasFocus && Settings.PlayerSettings.PauseInBackground;
        if (hold == bgAudioSource.IsPaused) return;
        bgAudioSource.Pause(hold);
        Log.Info(hold ? "sound: the window is in the background; the music holds" : "sound: the window has the focus again; the music goes on");
    }
}
