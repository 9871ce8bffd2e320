using SevenTails.Engine;
using SevenTails.Toolkit;

namespace SevenTails.ContentBuilder.Ui;

/// <summary>
/// What the game's windows need of their layouts: each window item of "04_Game" is made the way the
/// game makes it, and every name the window's code looks up must be there, of the kind and at the
/// index the code takes it as. Also the pictures and sounds the code addresses by name.
/// </summary>
public static class WindowContracts
{
    static readonly string[] Animals = ["cat", "dog", "pig", "fox", "squirrel", "otter", "rabbit"];

    /// <summary>Checks the built packages in <paramref name="assets"/>; every problem names the window and the object.</summary>
    public static void Check(string assets, string fontFolder, List<string> problems)
    {
        var runtime = new GameRuntime(new RuntimeOptions { AssetsFolder = assets, LogToConsole = false });
        var errors = new List<string>();
        runtime.Log.AddListener(e => { if (e.Level == LogLevel.Error) errors.Add(e.Message); });
        if (Directory.Exists(fontFolder)) Engine.Hosting.GameBoot.RegisterFonts(runtime, fontFolder);
        var stage = new Stage(runtime) { DefaultFont = "SourceHanSansCN-Medium" };
        try
        {
            for (int n = 1; n <= UiStage.Packages.Length; n++)
            {
                var d = runtime.Archives.LoadFromFile(Path.Combine(assets, $"0{n}desc_bundle.rpack"));
                var r = runtime.Archives.LoadFromFile(Path.Combine(assets, $"0{n}res_bundle.rpack"));
                if (stage.AddPackage(d, r) is null) problems.Add($"0{n}desc_bundle.rpack: the package cannot be added: {string.Join("; ", errors)}");
            }
            if (problems.Count > 0) return;
            var c = new Checker(stage, problems);
            c.MainWin();
            c.CurtainWin();
            c.LevelSelectWin();
            c.CharacterWin();
            c.Item("ui://04_Game/按钮按下", PackageItemType.Sound, "the buttons' click sound");
            c.Item("ui://02_Main/遮罩", PackageItemType.Image, "the character window's mask picture");
            foreach (var a in Animals) c.Item($"ui://04_Game/talk_{a}", PackageItemType.Image, "a dialogue portrait");
        }
        finally
        {
            stage.Dispose();
            runtime.Dispose();
        }
    }

    sealed class Checker(Stage stage, List<string> problems)
    {
        string _window = "";
        UIComponent? _pane;

        void Fail(string what) => problems.Add($"content/ui/04_Game/{_window}.layout: {what}");

        public void Item(string url, PackageItemType type, string why)
        {
            var item = stage.GetItemByUrl(url);
            if (item is null) problems.Add($"{url} is missing ({why})");
            else if (item.Type != type) problems.Add($"{url} is a {item.Type}, not a {type} ({why})");
        }

        bool Open(string window)
        {
            _window = window;
            _pane = stage.CreateObject("04_Game", window) as UIComponent;
            if (_pane is null) { problems.Add($"04_Game has no component '{window}' (content/ui/04_Game/{window}.layout)"); return false; }
            return true;
        }

        T? Child<T>(string name, string why) where T : UIObject
        {
            UIObject? found = null;
            for (int i = 0; i < _pane!.NumChildren; i++)
                if (_pane.GetChildAt(i).Name == name) found = _pane.GetChildAt(i); // the last of a name wins
            if (found is null) { Fail($"no direct child '{name}' ({why})"); return null; }
            if (found is not T t) { Fail($"'{name}' is a {Kind(found)}, it must be a {typeof(T).Name.Replace("UI", "").ToLowerInvariant()} ({why})"); return null; }
            return t;
        }

        static string Kind(UIObject o) => o.GetType().Name.Replace("UI", "").ToLowerInvariant();

        void Controller(UIComponent owner, string name, int pages, string why)
        {
            var c = owner.GetController(name);
            if (c is null) Fail($"{(owner == _pane ? "the window" : $"'{owner.Name}'")} has no controller '{name}' ({why})");
            else if (c.PageCount < pages) Fail($"controller '{name}' has {c.PageCount} page(s), it needs {pages} ({why})");
        }

        void Transition(string name, string why)
        {
            if (_pane!.GetTransition(name) is null) Fail($"no transition '{name}' ({why})");
        }

        public void MainWin()
        {
            if (!Open("MainWin")) return;
            Child<UIButton>("Btn_start", "the start button");
            Child<UIObject>("Mask", "the cover tapped away at first");
            Child<UIButton>("Btn_Language", "the language button");
            if (Child<UIButton>("Btn_volume", "the sound button") is { } vol) Controller(vol, "c1", 2, "sound on and off");
            if (Child<UILabel>("n28", "the no-network notice") is { } notice && notice.GetChild("n2") is null)
                Fail("the notice 'n28' has no child 'n2' (it closes the notice)");
            Child<UIObject>("Guide", "the first-time guide");
            Controller(_pane!, "c1", 2, "cover on and off");
            Controller(_pane!, "c2", 2, "the no-network notice");
            Transition("t0", "the guide animation");
            for (int i = 1; i <= 7; i++)
            {
                if (_pane!.NumChildren <= i) { Fail($"child {i} is missing (the character buttons are children 1 to 7)"); continue; }
                var b = _pane.GetChildAt(i);
                if (b is not UIButton button) Fail($"child {i} '{b.Name}' is a {Kind(b)}; children 1 to 7 are the character buttons");
                else if (button.Title != Animals[i - 1]) Fail($"child {i} is titled '{button.Title}'; it must be '{Animals[i - 1]}'");
            }
        }

        public void CurtainWin()
        {
            if (!Open("CurtainWin")) return;
            Transition("t0", "closing forward, opening in reverse");
        }

        public void LevelSelectWin()
        {
            if (!Open("LevelSelectWin")) return;
            if (Child<UIComponent>("n1", "the holder of the level list") is { } holder)
            {
                if (holder.GetChild("n3") is not UIList list) Fail("'n1' has no list 'n3' (the level buttons)");
                else
                {
                    list.NumItems = 1;
                    if (list.NumChildren != 1 || list.GetChildAt(0) is not UIButton) Fail("the items of list 'n3' must be buttons (set its item=)");
                    list.NumItems = 0;
                }
            }
            Child<UIObject>("n5", "the start button");
            Child<UIObject>("Btn_back", "the back button");
            Child<UIObject>("Guide", "the first-time guide");
            Controller(_pane!, "c1", 2, "the window out and in");
            foreach (var a in Animals) Controller(_pane!, a, 2, "who takes part in the selected level");
            Transition("t0", "played before a level starts");
            Transition("t1", "the guide animation");
            if (Child<UIObject>("n2", "its tween ends the window's animations") is { } n2)
            {
                bool tweened = false;
                for (int k = 0; k < (int)GearKind.Count; k++)
                    if (n2.GetGear((GearKind)k) is { } g && g.Controller.Name == "c1" && g.Tween.IsTweened) tweened = true;
                if (!tweened) Fail("'n2' needs a tweened gear on controller 'c1' (its gear stop ends coming in and going out)");
            }
        }

        public void CharacterWin()
        {
            if (!Open("CharacterWin")) return;
            foreach (var n in new[] { "Lable_name", "Lable_year", "Lable_type", "n15", "n4", "n5", "n6", "n8" })
                Child<UILabel>(n, "a label the window fills");
            if (Child<UIObject>("Introduce", "the introduction") is { } intro && intro is not UITextField && intro is not UILabel)
                Fail("'Introduce' must be a text or a label");
            Child<UILoader>("Head", "the portrait");
            Child<UIObject>("Btn_Close", "closes the window");
            if (Child<UIList>("deathRecord", "the death record") is { } list)
            {
                list.NumItems = 1;
                if (list.NumChildren != 1 || list.GetChildAt(0) is not UILabel) Fail("the items of list 'deathRecord' must be labels with an icon (set its item=)");
                list.NumItems = 0;
            }
        }
    }
}
