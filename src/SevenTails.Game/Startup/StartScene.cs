using System.Globalization;
using System.Reflection;
using SevenTails.Engine;
using SevenTails.Engine.Hosting;
using SevenTails.Engine.Scripting;
using SevenTails.Game.Ads;
using SevenTails.Game.Analytics;
using SevenTails.Game.Audio;
using SevenTails.Game.Data;
using SevenTails.Game.Game;
using SevenTails.Game.UI;
using SevenTails.Platform;
using SevenTails.Platform.Host;
using SevenTails.Toolkit;

namespace SevenTails.Game.Startup;

/// <summary>
/// Builds the start scene that both hosts run: the UI stage, the logo, the start-up components
/// (GameInit before everything that reads its values, then GameEnter), the sound manager with its
/// two audio sources (music first, effects second), the stamina clock, the analytics component and
/// the four ad components. The values the scene objects need come from the shipped configuration; the platform
/// services (ad networks, host side, analytics) come from whoever puts the game together: the desktop
/// program passes its stand-ins, a test its own, and without any the game runs with no ads and no
/// reports.
/// </summary>
public sealed class StartScene(Func<PlatformContext, PlatformServices>? platform = null) : IGameSetup
{
    public const string LogoObject = "Logo";

    Stage? _stage;
    StageStatus? _status;
    PictureRead? _logo;

    /// <summary>
    /// What the command line asks a host to run: the game on the given platform services, or (with
    /// --preview PACKAGE/ITEM) one component of the built packages on its own.
    /// </summary>
    public static IGameSetup For(LaunchOptions options, Func<PlatformContext, PlatformServices>? platform) =>
        options.Preview is { } target ? new SevenTails.Toolkit.LayoutPreview(target) : new StartScene(platform);

    public GameConfig? Config { get; private set; }

    /// <summary>The platform services the scene was given, once it is built.</summary>
    public PlatformServices? Platform { get; private set; }

    /// <summary>The logo is read and decoded while the window opens.</summary>
    public void Prepare(LaunchOptions options, WorkQueue work) => _logo = Pictures.ReadAhead(work, LogoFile(options.AssetsDir ?? GameBoot.DefaultAssetsFolder));

    /// <summary>The data tables are read while the logo is on screen.</summary>
    public void ReadAhead(LaunchOptions options, WorkQueue work)
    {
        string assets = options.AssetsDir ?? GameBoot.DefaultAssetsFolder;
        AssetStore.ReadAhead<languageConfig>(work.Ahead, assets, languageConfig.AssetPath);
        AssetStore.ReadAhead<artResourceConfig>(work.Ahead, assets, artResourceConfig.AssetPath);
        AssetStore.ReadAhead<levelConfig>(work.Ahead, assets, levelConfig.AssetPath);
        AssetStore.ReadAhead<CharacterConfig>(work.Ahead, assets, CharacterConfig.AssetPath);
    }

    /// <summary>The logo's warm backdrop, behind its picture and in the bands beside the design area.</summary>
    static readonly Color4 LogoBackdrop = new(0.99f, 0.86f, 0.66f, 1);

    /// <summary>The logo's picture covers the design area.</summary>
    static readonly RectF LogoArea = new(0, 0, 640, 1136);

    /// <summary>
    /// The logo as its first frame shows it (the backdrop, the picture not yet faded), before the scene
    /// exists; the logo object takes the same texture once it is built. A picture that cannot be read
    /// leaves the backdrop alone here, and is logged when the scene is built and meets it again.
    /// </summary>
    public bool DrawFirstFrame(IGraphicsDevice graphics, IRenderContext context, int screenWidth, int screenHeight)
    {
        if (_logo is null) return false;
        var view = ScreenImageRenderer.SetDesignView(context, screenWidth, screenHeight);
        ScreenImageRenderer.DrawPicture(context, view, ScreenImageRenderer.White(graphics), null, LogoBackdrop);
        ITexture? picture = null;
        try { picture = _logo.Load(graphics); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException) { }
        if (picture is not null) ScreenImageRenderer.DrawPicture(context, view, picture, LogoArea, Color4.White);
        return true;
    }

    static string LogoFile(string assetsFolder) => Path.GetFullPath(Path.Combine(assetsFolder, "logo", "logo.png"));

    public void Build(GameRuntime runtime, LaunchOptions options)
    {
        _stage = new Stage(runtime);
        _status = new StageStatus(_stage);
        var config = Config = GameConfig.Load(runtime, options.Config);
        // First, so that a platform that takes over the speakers (an ad video holds them) does so before anything plays.
        var services = Platform = CreatePlatform(runtime, config);

        var logo = BuildLogo(runtime);
        runtime.CreateObject("GameInit").AddComponent<GameInit>(g =>
        {
            g._isDebug = config.isDebug;
            g._defaultPlatform = config.defaultPlatform;
            g._reviewURL = config.reviewURL;
            g.defaultLanguage = config.ResolveDefaultLanguage(CultureInfo.CurrentUICulture);
            g.logoUI = logo;
        });
        var voice = runtime.CreateObject(VoiceManager.Name);
        voice.AddComponent<AudioSource>();
        voice.AddComponent<AudioSource>();
        voice.AddComponent<VoiceManager>();
        runtime.CreateObject("TimeClock").AddComponent<TimeClock>(c =>
        {
            c.AwardTime = config.AwardTime;
            c.timeURL = config.timeURL;
        });
        BuildPlatformParts(runtime, config, services);
        runtime.CreateObject("GameEnter").AddComponent<GameEnter>();
        runtime.CreateObject("StartupWatch").AddComponent<StartupWatch>();
        runtime.CreateObject("StorageNotice").AddComponent<StorageNotice>();
        runtime.CreateObject(KeyCommands.Name).AddComponent<KeyCommands>();
        runtime.CreateObject(Settings.DesktopSettings.Name).AddComponent<Settings.DesktopSettings>();
    }

    /// <summary>
    /// The analytics component and the ad components, one scene object each. The second network's
    /// adapter is made before the preloading component, so that it has found the host's activity (before
    /// its first frame) when the preloading asks it for the first video.
    /// </summary>
    static void BuildPlatformParts(GameRuntime runtime, GameConfig config, PlatformServices services)
    {
        runtime.CreateObject(nameof(Td)).AddComponent<Td>(td =>
        {
            td.analytics = services.Analytics;
            td.appId = config.analyticsAppId;
        });
        PlayData.Attach(runtime.Settings, services.PlayEvents);
        runtime.CreateObject(nameof(MyAd)).AddComponent<MyAd>();
        runtime.CreateObject(nameof(TTAd)).AddComponent<TTAd>(tt =>
        {
            tt.sdk = services.AdSdk;
            tt.host = services.Host;
            tt.androidRewardId = config.rewardPlacementId;
            tt.androidBottomId = config.bannerPlacementId;
            tt.androidCenterId = config.feedPlacementId;
        });
        runtime.CreateObject(HostNames.AdReceiverObject).AddComponent<GdtAd>(g => g.host = services.Host);
        runtime.CreateObject(nameof(OnAd)).AddComponent<OnAd>();
    }

    PlatformServices CreatePlatform(GameRuntime runtime, GameConfig config)
    {
        var options = new StandInOptions
        {
            AdLoad = config.adLoad switch { "fail" => AdLoadOutcome.Fail, "empty" => AdLoadOutcome.Empty, "never" => AdLoadOutcome.Never, _ => AdLoadOutcome.Ok },
            AdLoadSeconds = config.adLoadSeconds,
            VideoSeconds = config.adVideoSeconds,
            EventsUrl = config.eventsURL,
            UploadSeconds = config.uploadSeconds,
        };
        return platform?.Invoke(new PlatformContext(runtime, _stage!, options)) ?? PlatformServices.Inert();
    }

    /// <summary>The logo: a warm backdrop (child 0) and the logo picture (child 1), which fades.</summary>
    GameObject BuildLogo(GameRuntime runtime)
    {
        var logo = runtime.CreateObject(LogoObject);
        runtime.CreateObject("Backdrop", logo).AddComponent<ScreenImage>().Color = LogoBackdrop;
        var image = runtime.CreateObject("Image", logo).AddComponent<ScreenImage>();
        image.Area = LogoArea;
        string file = LogoFile(runtime.Assets.Folder);
        try
        {
            image.Texture = _logo is { } read && read.File == file ? read.Load(runtime.Graphics)
                : Pictures.Load(runtime.Graphics, File.ReadAllBytes(file), file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            runtime.Log.Error($"start-up: the logo picture {file} cannot be shown: {ex.Message}");
        }
        return logo;
    }

    public IReadOnlyList<IScriptWorld> ScriptWorlds(GameRuntime runtime) =>
        _stage is null ? Array.Empty<IScriptWorld>() : [new ToolkitScriptWorld(_stage)];

    public IGameStatus? Status => _status;

    /// <summary>The game's code, then the toolkit's: the managers start in the frames after the logo, and make the title's windows.</summary>
    public IReadOnlyList<Assembly> FirstCode => [typeof(StartScene).Assembly, typeof(Stage).Assembly];
}

/// <summary>
/// Watches the start for UI files that never arrive or arrive damaged, and says so on the screen as
/// well as in the log, instead of leaving the player in front of a silent logo.
/// </summary>
public sealed class StartupWatch : Component
{
    ScreenText? _message;

    protected override void Update()
    {
        var ui = UIManager._instance;
        if (ui is null) return;
        if (ui.IsFinishiLoad())
        {
            if (ui.FailedArchives.Count > 0)
                Show("Some of the game's files are missing or damaged:\n" + string.Join(", ", ui.FailedArchives) + "\nPlease reinstall SevenTails.\n游戏文件缺失或损坏，请重新安装。");
            else if (_message is not null) _message.Enabled = false;
            Enabled = false;
        }
        else if (Time.Time > UIManager.SlowLoadSeconds) Show("Still loading the game's files…\n正在加载游戏文件……");
    }

    void Show(string text)
    {
        _message ??= GameObject.AddComponent<ScreenText>();
        _message.Text = text;
        _message.Color = new Color4(0.29f, 0.18f, 0.16f, 1);
    }
}
