using SevenTails.Engine;

namespace SevenTails.Toolkit;

/// <summary>
/// The root of one runtime's UI: the design area fitted into the window, the windows shown above each
/// other, the packages, the toolkit's sounds, and the frame calls. It is a system of the runtime:
/// <list type="number">
/// <item><see cref="OnInput"/> (before the components' updates): fits the stage to the window, then hit
/// tests the pointer and fires touch begin and end, click, hover and drag, and scrolls by drag and wheel;</item>
/// <item><see cref="OnLateUpdate"/> (after the fixed steps): advances gear tweens, transitions and
/// scrolling by the frame's time;</item>
/// <item><see cref="OnDraw"/>: walks the tree into a draw list and emits it to the render context.</item>
/// </list>
/// Creating a stage adds it to the runtime and makes it <see cref="Current"/>, the stage that class-wide
/// game code and the parameterless constructors of UI objects use: one for the whole process, as
/// <see cref="GameRuntime.Current"/> is, since the stage is changed on its runtime's main thread only.
/// </summary>
public sealed class Stage : IRuntimeSystem, IDisposable
{
    public const int DefaultDesignWidth = 640;
    public const int DefaultDesignHeight = 1136;

    static Stage? _current;

    readonly Dictionary<string, UIPackage> _packages = new(StringComparer.Ordinal);
    readonly List<UIWindow> _windows = new();
    readonly List<IAnimator> _animators = new(64);
    readonly Stack<EventContext> _contexts = new();
    readonly DrawList _drawList = new();
    readonly PageManager _pages = new();
    readonly InputDispatcher _input;
    ITexture? _white;
    float _soundVolume = 1;

    public Stage(GameRuntime runtime)
    {
        Runtime = runtime;
        Root = new UIComponent(this) { Name = "root" };
        _input = new InputDispatcher(this);
        runtime.AddSystem(this);
        _current = this;
        Fit(runtime.ScreenWidth, runtime.ScreenHeight);
    }

    /// <summary>The stage that class-wide code uses: the one made last, or made current.</summary>
    public static Stage Current => _current ?? throw new InvalidOperationException("no UI stage is running");
    public static bool HasCurrent => _current is not null;
    public void MakeCurrent() => _current = this;

    public GameRuntime Runtime { get; }
    public GameLog Log => Runtime.Log;
    public long FrameCount => Runtime.Time.FrameCount;

    /// <summary>The root object: windows and anything else on screen hang from it.</summary>
    public UIComponent Root { get; }

    // ---- fitting the design area into the window ----

    public int DesignWidth { get; private set; } = DefaultDesignWidth;
    public int DesignHeight { get; private set; } = DefaultDesignHeight;

    /// <summary>Stage units to window pixels: pixel = stage * Scale + offset.</summary>
    public float Scale { get; private set; } = 1;
    public float OffsetX { get; private set; }
    public float OffsetY { get; private set; }

    /// <summary>The stage's size in stage units (the design width; the height grows on tall windows).</summary>
    public float Width => Root.Width;
    public float Height => Root.Height;

    /// <summary>
    /// Sets the design size. The whole design area is fitted into the window, centred and letterboxed;
    /// on a window relatively taller than the design, the width matches and the stage grows taller.
    /// </summary>
    public void SetContentScale(int designWidth, int designHeight)
    {
        if (designWidth <= 0 || designHeight <= 0) throw new ArgumentOutOfRangeException(nameof(designWidth));
        DesignWidth = designWidth;
        DesignHeight = designHeight;
        Fit(Runtime.ScreenWidth, Runtime.ScreenHeight);
    }

    void Fit(int windowWidth, int windowHeight)
    {
        float w = Math.Max(1, windowWidth), h = Math.Max(1, windowHeight);
        float stageW = DesignWidth, stageH = DesignHeight;
        if (w / h < (float)DesignWidth / DesignHeight)
        {
            Scale = w / DesignWidth;
            stageH = h / Scale;
            OffsetX = 0;
        }
        else
        {
            Scale = h / DesignHeight;
            OffsetX = (w - DesignWidth * Scale) / 2;
        }
        OffsetY = 0;
        Root.SetSize(stageW, stageH);
    }

    public (float X, float Y) WindowToStage(float x, float y) => ((x - OffsetX) / Scale, (y - OffsetY) / Scale);
    public (float X, float Y) StageToWindow(float x, float y) => (x * Scale + OffsetX, y * Scale + OffsetY);

    // ---- settings ----

    /// <summary>When false, no input reaches the UI.</summary>
    public bool Touchable { get; set; } = true;

    /// <summary>Volume of the toolkit's own sounds (button clicks, transition sounds), 0 to 1.</summary>
    public float SoundVolume { get => _soundVolume; set => _soundVolume = Math.Clamp(value, 0f, 1f); }

    /// <summary>
    /// The player's text size: texts that grow (<see cref="UITextField.Grows"/>) are laid out this many
    /// times their own size. Setting it lays them out again at once, in every window, shown or not.
    /// </summary>
    public float TextScale
    {
        get => _textScale;
        set
        {
            value = Math.Clamp(value, 0.5f, 3f);
            if (value == _textScale) return;
            _textScale = value;
            TextScaleGeneration++;
            FollowTextScale(Root);
            foreach (var window in _windows) FollowTextScale(window);
        }
    }

    float _textScale = 1f;

    /// <summary>Counts the changes of <see cref="TextScale"/>, so a text laid out before one knows it.</summary>
    public int TextScaleGeneration { get; private set; }

    static void FollowTextScale(UIObject obj)
    {
        if (obj is UITextField text) text.FollowTextScale();
        if (obj is not UIComponent c) return;
        for (int i = 0; i < c.NumChildren; i++) FollowTextScale(c.GetChildAt(i));
    }

    /// <summary>The font of texts that name none (the game's is "SourceHanSansCN-Medium").</summary>
    public string? DefaultFont { get; set; }

    /// <summary>Where the known Chinese texts may not break a line (inside their words); null: between any two characters.</summary>
    public LineBreakTable? LineBreaks { get; set; }

    /// <summary>The sound ("ui://package/item") every button plays on click unless it has its own.</summary>
    public string? DefaultButtonSound { get; set; }

    /// <summary>The last touch position (press, drag or release) in stage coordinates.</summary>
    public float TouchX { get; internal set; }
    public float TouchY { get; internal set; }

    // ---- windows ----

    /// <summary>Every window made on this stage and not disposed, shown or not.</summary>
    public IReadOnlyList<UIWindow> Windows => _windows;

    internal void RegisterWindow(UIWindow window) => _windows.Add(window);
    internal void UnregisterWindow(UIWindow window) => _windows.Remove(window);

    public void BringToFront(UIObject obj)
    {
        if (ReferenceEquals(obj.Parent, Root)) Root.SetChildIndex(obj, Root.NumChildren - 1);
    }

    // ---- packages ----

    public IReadOnlyCollection<UIPackage> Packages => _packages.Values;

    /// <summary>
    /// Adds a package from its description and resource archives. A missing archive or a bad package is
    /// logged (with the file and line of a bad layout) and gives null. A package of a name already added
    /// is replaced.
    /// </summary>
    public UIPackage? AddPackage(ResourceArchive? description, ResourceArchive? resources)
    {
        if (description is null || resources is null)
        {
            Log.Error($"ui: cannot add a package: the {(description is null ? "description" : "resource")} archive was not loaded");
            return null;
        }
        // The same two archives added again: the package is already there, pages and all.
        foreach (var added in _packages.Values)
            if (added.Description == description && added.Resources == resources) return added;
        using var cost = FrameCosts.Measure(ToolkitCosts.Packages);
        UIPackage package;
        try
        {
            // Read ahead on the work queue: taken as it came (its fault included); read here when it has not come yet.
            package = _readsAhead.Remove(description, out var ahead) && ahead.Resources == resources && ahead.IsDone
                ? ahead.Package ?? throw ahead.Error!
                : UIPackage.Read(description, resources);
        }
        catch (PackageFormatException ex)
        {
            Log.Error($"ui: package rejected: {ex.Message}");
            return null;
        }
        _packages[package.Name] = package;
        foreach (var item in package.Items)
        {
            if (item.Type != PackageItemType.Font) continue;
            byte[]? bytes;
            try { bytes = package.Resources.LoadBytes(item.Name); }
            catch (InvalidDataException ex)
            {
                Log.Error($"ui: package '{package.Name}': font '{item.Name}' cannot be read: {ex.Message}");
                continue;
            }
            if (bytes is not null) Runtime.Fonts.Register(item.Name, bytes);
        }
        return package;
    }

    readonly Dictionary<ResourceArchive, PackageReadAhead> _readsAhead = new();

    /// <summary>
    /// Reads (and checks) a package from its two archives on the work queue, so that adding it
    /// later costs a frame nothing: <see cref="AddPackage"/> with the same archives takes what was read.
    /// Done once the reading has finished, well or not (a bad package is logged when it is added).
    /// </summary>
    public IAsyncOperation ReadPackageAhead(ResourceArchive description, ResourceArchive resources)
    {
        if (_readsAhead.TryGetValue(description, out var known) && known.Resources == resources) return known;
        var ahead = new PackageReadAhead(resources);
        foreach (var added in _packages.Values)
            if (added.Description == description && added.Resources == resources) { ahead.Finish(added, null); return ahead; }
        _readsAhead[description] = ahead;
        // A fault met while reading is met again, as it would have been, when the package is added.
        Runtime.Work.Run("reading package " + description.Name + " ahead", () => UIPackage.Read(description, resources), ahead.Finish);
        return ahead;
    }

    sealed class PackageReadAhead(ResourceArchive resources) : IAsyncOperation
    {
        public ResourceArchive Resources { get; } = resources;
        public UIPackage? Package { get; private set; }
        public Exception? Error { get; private set; }
        public bool IsDone { get; private set; }

        public void Finish(UIPackage? package, Exception? error)
        {
            Package = package;
            Error = error ?? (package is null ? new InvalidOperationException("no package was read") : null);
            IsDone = true;
        }
    }

    /// <summary>Removes a package by name, or by a path whose last part is its name ("Velmo/04_Game/04_Game").</summary>
    public bool RemovePackage(string nameOrPath)
    {
        string name = nameOrPath;
        int slash = name.LastIndexOf('/');
        if (!_packages.ContainsKey(name) && slash >= 0) name = name[(slash + 1)..];
        if (_packages.Remove(name, out var removed))
        {
            _pages.Remove(this, removed);
            return true;
        }
        Log.Error($"ui: cannot remove package '{nameOrPath}': it was not added");
        return false;
    }

    public UIPackage? GetPackage(string name) => _packages.GetValueOrDefault(name);

    // ---- atlas pages ----

    internal PageManager Pages => _pages;

    /// <summary>Frames drawn so far.</summary>
    public long DrawCount { get; private set; }

    /// <summary>Atlas pages asked for and not yet on the graphics device.</summary>
    public int PendingPages => _pages.Pending;

    /// <summary>Atlas pages on the graphics device, and their bytes.</summary>
    public int PagesOnDevice => _pages.OnDevice;
    public long PageBytesOnDevice => _pages.DeviceBytes;

    /// <summary>
    /// Starts bringing to the graphics device every atlas page that the items at these addresses
    /// ("ui://package/item") draw: a picture's page, and for a component the pages of everything its
    /// layout names, followed through the components it is made of. Addresses that name nothing are
    /// passed over. Wait for the result before showing the screen; dispose it once the screen is shown.
    /// </summary>
    public PagePrefetch Prefetch(params string[] urls)
    {
        var pages = new List<AtlasPage>();
        var seen = new HashSet<PackageItem>();
        foreach (var url in urls)
            if (GetItemByUrl(url) is { } item) CollectPages(item, pages, seen);
        foreach (var page in pages) page.Request(this);
        return new PagePrefetch(pages);
    }

    void CollectPages(PackageItem item, List<AtlasPage> pages, HashSet<PackageItem> seen)
    {
        if (!seen.Add(item)) return;
        if (item.Type == PackageItemType.Image)
        {
            if (item.Page is { } page && !pages.Contains(page)) pages.Add(page);
            return;
        }
        if (item.Layout is { } layout) CollectPages(item.Owner, layout.Root, pages, seen);
    }

    void CollectPages(UIPackage package, LayoutLine line, List<AtlasPage> pages, HashSet<PackageItem> seen)
    {
        // Any value that names an item is followed: src=, item=, url=, icon=, and the pages of gears.
        foreach (var value in line.Props.Values)
        {
            var found = value.StartsWith(UIPackage.UrlPrefix, StringComparison.Ordinal) ? GetItemByUrl(value) : package.GetItem(value);
            if (found is not null) CollectPages(found, pages, seen);
        }
        foreach (var child in line.Children) CollectPages(package, child, pages, seen);
    }

    /// <summary>An item by "ui://package/item", or null.</summary>
    public PackageItem? GetItemByUrl(string? url)
    {
        if (!UIPackage.TrySplitUrl(url, out var pkg, out var item)) return null;
        return _packages.TryGetValue(pkg, out var p) ? p.GetItem(item) : null;
    }

    /// <summary>A new object of a package's item; null (logged) when the package or the item is missing.</summary>
    public UIObject? CreateObject(string packageName, string itemName)
    {
        if (!_packages.TryGetValue(packageName, out var package))
        {
            Log.Error($"ui: cannot create '{itemName}': package '{packageName}' is not added");
            return null;
        }
        return package.CreateObject(this, itemName);
    }

    /// <summary>A new object from "ui://package/item"; null (logged) when it cannot be found.</summary>
    public UIObject? CreateObjectFromUrl(string url)
    {
        if (!UIPackage.TrySplitUrl(url, out var pkg, out var item))
        {
            Log.Error($"ui: '{url}' is not a resource address (ui://package/item)");
            return null;
        }
        return CreateObject(pkg, item);
    }

    // ---- sounds ----

    /// <summary>Plays a sound item of a package at the toolkit's volume; nothing is played at volume 0.</summary>
    public void PlaySound(string url, float volumeScale = 1)
    {
        var item = GetItemByUrl(url);
        if (item is null || item.Type != PackageItemType.Sound)
        {
            Log.Error($"ui: no sound '{url}'");
            return;
        }
        var clip = item.LoadSound(this);
        if (clip is not null) PlaySound(clip, volumeScale);
    }

    public void PlaySound(AudioClip clip, float volumeScale = 1)
    {
        float volume = Math.Clamp(_soundVolume * volumeScale, 0f, 1f);
        if (volume <= 0) return;
        Runtime.Audio.PlayOneShot(clip, volume);
    }

    // ---- hit testing ----

    /// <summary>The topmost visible, touchable, enabled object at a stage point, or null.</summary>
    public UIObject? HitTest(float stageX, float stageY) => Root.HitTest(Affine2D.Identity, stageX, stageY);

    /// <summary>
    /// Clicks an object as the pointer would, for keys that stand for a click (Esc for a close
    /// button): the same handlers, sounds and bubbling. Refused (false) when a pointer could not click
    /// it now: off the stage or hidden, not touchable, disabled, covered at its centre by something
    /// else (a popup over it), or while the stage takes no input.
    /// </summary>
    public bool Click(UIObject target)
    {
        if (!Touchable || !target.IsVisibleOnStage) return false;
        for (var o = target; o is not null; o = o.Container)
            if (!o.Touchable || !o.Enabled || o is UIWindow { IsHiding: true }) return false;
        var (cx, cy) = target.LocalToGlobal(target.Width / 2, target.Height / 2);
        var hit = HitTest(cx, cy);
        if (hit is null || !(ReferenceEquals(hit, target) || target.IsAncestorOf(hit))) return false;
        _input.Dispatch(EventTypes.Click, target);
        return true;
    }

    // ---- animators and events ----

    internal void AddAnimator(IAnimator animator)
    {
        Runtime.CheckMainThread("Stage.AddAnimator");
        _animators.Add(animator);
    }

    /// <summary>Tweens, transitions and scrolls running now (for tests and the benchmark).</summary>
    public int RunningAnimations => _animators.Count;

    internal EventContext RentContext(string type, UIObject initiator, object? data)
    {
        var c = _contexts.Count > 0 ? _contexts.Pop() : new EventContext();
        c.Reset(type, initiator, data, TouchX, TouchY);
        return c;
    }

    internal void ReturnContext(EventContext context)
    {
        context.Data = null;
        context.Sender = null!;
        context.Initiator = null!;
        _contexts.Push(context);
    }

    // ---- drawing ----

    internal ITexture WhiteTexture => _white ??= Runtime.Graphics.CreateTexture(1, 1, new byte[] { 255, 255, 255, 255 });

    /// <summary>Commands in the last draw list.</summary>
    public int DrawCommandCount => _drawList.Count;

    /// <summary>Whether the draw list groups commands by texture (on by default).</summary>
    public bool GroupDrawsByTexture { get => _drawList.Regroup; set => _drawList.Regroup = value; }

    /// <summary>Walks the tree into the draw list (the first half of <see cref="OnDraw"/>).</summary>
    public void BuildDrawList()
    {
        using var cost = FrameCosts.Measure(ToolkitCosts.DrawList);
        Fit(Runtime.ScreenWidth, Runtime.ScreenHeight);
        var visible = new RectF(-OffsetX / Scale, -OffsetY / Scale, Runtime.ScreenWidth / Scale, Runtime.ScreenHeight / Scale);
        _drawList.Begin(visible);
        Root.DrawTree(_drawList, Affine2D.Identity, 1, false);
        _drawList.End();
    }

    /// <summary>Hands the draw list to a render context (the second half of <see cref="OnDraw"/>).</summary>
    public void EmitDrawList(IRenderContext context)
    {
        context.SetView(Scale, OffsetX, OffsetY);
        _drawList.Emit(context);
    }

    // ---- the frame ----

    public void OnInput(GameRuntime runtime)
    {
        Fit(runtime.ScreenWidth, runtime.ScreenHeight);
        _input.Process(runtime);
    }

    public void OnLateUpdate(GameRuntime runtime)
    {
        _pages.Frame(this);
        float dt = runtime.Time.DeltaTime;
        int n = _animators.Count, write = 0;
        for (int i = 0; i < n; i++)
        {
            var a = _animators[i];
            bool keep;
            try { keep = a.Advance(dt); }
            catch (Exception ex)
            {
                Log.Exception("ui animation", ex);
                keep = false;
            }
            if (keep) _animators[write++] = a;
        }
        // Animators started during the walk were appended after n; keep them, in order.
        int added = _animators.Count - n;
        for (int i = 0; i < added; i++) _animators[write + i] = _animators[n + i];
        _animators.RemoveRange(write + added, _animators.Count - write - added);
    }

    public void OnDraw(GameRuntime runtime, IRenderContext context)
    {
        DrawCount++;
        BuildDrawList();
        EmitDrawList(context);
    }

    public void Dispose()
    {
        Runtime.RemoveSystem(this);
        Interlocked.CompareExchange(ref _current, null, this);
    }
}
