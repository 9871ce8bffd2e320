using System.Collections;
using SevenTails.Engine;
using SevenTails.Game.Startup;
using SevenTails.Toolkit;

namespace SevenTails.Game.UI;

/// <summary>
/// The game's screens on the UI side: loads the four pairs of UI archives at start, sets the design
/// resolution and the default font, keeps the registry of windows by name (a window is made from its
/// class name the first time it is shown, kept while hidden, removed when destroyed), and holds
/// <see cref="curWin"/>, the tag of the screen being left that the curtain reads.
/// Order: at creation it claims the instance and starts loading; before its first frame it sets the
/// content scale; when destroyed at the end of the run it stops making new managers.
/// </summary>
public sealed class UIManager : Component, ISingleton
{
    public const string Name = "UIManager";
    public const string ResFormat = "0{0}res_bundle.rpack";
    public const string DesFormat = "0{0}desc_bundle.rpack";
    public const string FontName = "SourceHanSansCN-Medium";
    /// <summary>After this long without all archives, the wait is reported in the log and on screen.</summary>
    public const float SlowLoadSeconds = 10f;

    public string DefaultPanel = "GamePanel";
    public int DefaultResolutionX = 640;
    public int DefaultResolutionY = 1136;
    public string curWin = "";
    public List<ResourceArchive?> UIResAB = new();
    public List<ResourceArchive?> UIDesAB = new();
    public static bool applicationIsQuiting;
    internal static UIManager? _instance;
#pragma warning disable IDE1006 // a field name the game has always used
    bool isFinishiLoad;
#pragma warning restore IDE1006
    readonly Dictionary<string, UIBase> _uiArray = new(StringComparer.Ordinal);

    /// <summary>The archive files that could not be loaded, for the start-up screen to name.</summary>
    public List<string> FailedArchives { get; } = new();

    public static UIManager Instance => applicationIsQuiting ? _instance! : Singleton.Get(ref _instance, Name);

    protected override void Awake()
    {
        _instance = this;
        StartCoroutine(LoadArchives());
        Singleton.CheckRoot(this, Name);
        Stage.Current.DefaultFont = FontName;
    }

    protected override void Start() => Init();

    protected override void OnDestroy() => applicationIsQuiting = true;

    public void Init() => Stage.Current.SetContentScale(DefaultResolutionX, DefaultResolutionY);

    public bool IsFinishiLoad() => isFinishiLoad;

    IEnumerator LoadArchives()
    {
        string Path(string format, int k) => Runtime.DataPath + AssetStore.AssetsMarker + string.Format(System.Globalization.CultureInfo.InvariantCulture, format, k);
        var requests = new List<(ArchiveLoadRequest Res, ArchiveLoadRequest Des)>();
        for (int k = 1; k <= 4; k++)
            requests.Add((Runtime.Archives.LoadFromFileAsync(Path(ResFormat, k)), Runtime.Archives.LoadFromFileAsync(Path(DesFormat, k))));
        UIResAB = new List<ResourceArchive?>();
        UIDesAB = new List<ResourceArchive?>();
        double started = Time.Time;
        bool reported = false;
        var readsAhead = new List<IAsyncOperation>();
        foreach (var (res, des) in requests)
        {
            foreach (var request in new[] { res, des })
            {
                while (!request.IsDone)
                {
                    if (!reported && Time.Time - started > SlowLoadSeconds)
                    {
                        reported = true;
                        Log.Error($"ui: still waiting for {System.IO.Path.GetFileName(request.Path)} after {SlowLoadSeconds:0} s");
                    }
                    yield return null;
                }
                if (request.Archive is null) FailedArchives.Add(System.IO.Path.GetFileName(request.Path));
                (request == res ? UIResAB : UIDesAB).Add(request.Archive);
            }
            // Each package's layouts are read and checked in the background, so that adding the
            // packages later (for the title during the logo) does not hold up a frame.
            if (res.Archive is { } r && des.Archive is { } d) readsAhead.Add(Stage.Current.ReadPackageAhead(d, r));
        }
        foreach (var read in readsAhead)
            while (!read.IsDone) yield return null;
        if (FailedArchives.Count > 0)
            Log.Error($"ui: the game's UI files are missing or damaged: {string.Join(", ", FailedArchives)}; reinstall the game");
        isFinishiLoad = true;
    }

    public UIBase? GetWindow(string uiName) => _uiArray.GetValueOrDefault(uiName);

    /// <summary>
    /// Starts decoding the atlas pages a window's layout draws, so that showing it later costs no frame
    /// a stall. The loaded packages are added first (adding them again later changes nothing).
    /// Dispose the result once the window is shown.
    /// </summary>
    public PagePrefetch PrefetchWindow(string winName)
    {
        var stage = Stage.Current;
        for (int k = 0; k < UIDesAB.Count && k < UIResAB.Count; k++)
            if (UIDesAB[k] is { } des && UIResAB[k] is { } res) stage.AddPackage(des, res);
        foreach (var package in stage.Packages)
            if (package.GetItem(winName) is { Type: PackageItemType.Component })
                return stage.Prefetch(UIPackage.GetItemUrl(package.Name, winName));
        return stage.Prefetch();
    }

    /// <summary>Runs <paramref name="then"/> now when the pages are on the device (or there are none), else once they are.</summary>
    public void WhenReady(IAsyncOperation? pages, Action then)
    {
        if (pages is null || pages.IsDone) then();
        else StartCoroutine(WaitThen(pages, then));
    }

    /// <summary>Runs <paramref name="then"/> once no atlas page that something on screen asked for is still on its way.</summary>
    public void WhenPagesShown(Action then)
    {
        if (Stage.Current.PendingPages == 0) then();
        else StartCoroutine(WaitThen(null, then));
    }

    static IEnumerator WaitThen(IAsyncOperation? pages, Action then)
    {
        var stage = Stage.Current;
        while ((pages is not null && !pages.IsDone) || (pages is null && stage.PendingPages > 0)) yield return null;
        then();
    }

    public UIBase CreateWindow(string uiNanme)
    {
        var made = ClassRegistry.Create(uiNanme);
        return made as UIBase ?? throw new InvalidOperationException("不存在" + uiNanme + "页面");
    }

    public void ShowWind(string winName)
    {
        var window = GetWindow(winName);
        if (window is null)
        {
            window = CreateWindow(winName);
            _uiArray[window.WinName] = window;
        }
        window.Show();
    }

    public void CloseWind(string winName)
    {
        var window = GetWindow(winName) ?? throw new InvalidOperationException("改页面不存在!");
        window.Hide();
    }

    public void Destroy(string winName)
    {
        var window = GetWindow(winName) ?? throw new InvalidOperationException("改页面不存在!");
        window.Dispose();
        _uiArray.Remove(winName);
    }

    public bool IsOpenWindow(string uiName) => GetWindow(uiName) is { IsShowing: true };

    public List<string> GetAllOpenWindows()
    {
        var open = new List<string>();
        foreach (var name in _uiArray.Keys)
            if (IsOpenWindow(name)) open.Add(name);
        return open;
    }

    public void DeleteAllWindows() { }
}
