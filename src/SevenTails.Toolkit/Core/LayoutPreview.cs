/*
 * Shows a single package item in a window of its own and lets the keyboard step through its
 * states. Build makes the stage, adds the packages, creates the item, and hangs a key-reading
 * component on a new game object. That component gathers the controllers and transitions of the
 * shown tree once, in Start; its Update then turns key presses into page changes and playback, and
 * rewrites the status line. The script world and the status both rest on the stage, so they are
 * empty or null until Build has run.
 */
using System.Globalization;
using System.Text;
using SevenTails.Engine;
using SevenTails.Engine.Hosting;
using SevenTails.Engine.Scripting;

namespace SevenTails.Toolkit;

/// <summary>
/// Opens one component of the built packages on its own, to look at a layout while it is made
/// (--preview PACKAGE/ITEM). Every package pair "0Nres_bundle.rpack" / "0Ndesc_bundle.rpack" of the
/// assets folder is added. Keys: Tab chooses the next controller, Left and Right change its page,
/// T plays the next transition, R plays it in reverse; a line at the bottom says what is chosen.
/// </summary>
public sealed class LayoutPreview(string target) : IGameSetup
{
    Stage? _stage;
    StageStatus? _status;

    public void Build(GameRuntime runtime, LaunchOptions options)
    {
        _stage = new Stage(runtime) { DefaultFont = "SourceHanSansCN-Medium" };
        _status = new StageStatus(_stage);
        // Packages go in before the item is created, because CreateObject looks them up by name.
        // Numbers may have gaps: a missing description file only skips that number.
        for (int n = 1; n <= 9; n++)
        {
            string desc = Path.Combine(runtime.Assets.Folder, $"0{n}desc_bundle.rpack");
            if (!File.Exists(desc)) continue;
            _stage.AddPackage(runtime.Archives.LoadFromFile(desc), runtime.Archives.LoadFromFile(Path.Combine(runtime.Assets.Folder, $"0{n}res_bundle.rpack")));
        }
        // Splits at the first slash: "Main/Shop" gives package "Main" and item "Shop". With no
        // slash (-1) or a leading one (0) nothing is created, and the error below is logged.
        int slash = target.IndexOf('/');
        var made = slash > 0 ? _stage.CreateObject(target[..slash], target[(slash + 1)..]) : null;
        var window = new UIWindow(_stage) { Name = "Preview" };
        if (made is UIComponent c) window.ContentPane = c;
        else if (made is not null)
        {
            // A content pane has to be a component, so a lone picture or text is wrapped in one of
            // the stage's size.
            var holder = new UIComponent(_stage) { Name = "holder" };
            holder.SetSize(_stage.Width, _stage.Height);
            holder.AddChild(made);
            window.ContentPane = holder;
        }
        else runtime.Log.Error($"preview: nothing to show for '{target}' (write PACKAGE/ITEM of a built package)");
        window.Show();
        runtime.CreateObject("PreviewKeys").AddComponent<PreviewKeys>().Window = window;
    }

    public IReadOnlyList<IScriptWorld> ScriptWorlds(GameRuntime runtime) =>
        _stage is null ? Array.Empty<IScriptWorld>() : [new ToolkitScriptWorld(_stage)];

    public IGameStatus? Status => _status;

    sealed class PreviewKeys : Component
    {
        public UIWindow Window = null!;
        readonly List<Controller> _controllers = new();
        readonly List<Transition> _transitions = new();
        int _controller, _transition;
        ScreenText? _line;

        protected override void Start()
        {
            if (Window.ContentPane is { } pane) Collect(pane);
            _line = GameObject.AddComponent<ScreenText>();
            _line.Y = 1100;
            _line.Size = 18;
            _line.Color = new Color4(0.1f, 0.1f, 0.1f, 0.85f);
            Describe();
        }

        /// <summary>
        /// Walks depth first, parents before children, which sets the Tab order. Controllers with
        /// the button state name are left out, and child lists are not entered.
        /// </summary>
        void Collect(UIComponent c)
        {
            _controllers.AddRange(c.Controllers.Where(k => k.Name != UIButton.StateController));
            _transitions.AddRange(c.Transitions);
            foreach (var child in c.Children)
                if (child is UIComponent sub and not UIList) Collect(sub);
        }

        protected override void Update()
        {
            var input = Runtime.Input;
            bool changed = false;
            if (_controllers.Count > 0)
            {
                // Taken before Tab is read, so an arrow pressed in the same frame still turns the
                // previously chosen controller.
                var c = _controllers[_controller];
                if (input.GetKeyDown(Key.Tab)) { _controller = (_controller + 1) % _controllers.Count; changed = true; }
                if (input.GetKeyDown(Key.Right)) { c.SelectedIndex = (c.SelectedIndex + 1) % c.PageCount; changed = true; }
                // Adding PageCount - 1 steps back without going negative: from page 0 of 3, (0 +
                // 2) % 3 gives 2.
                if (input.GetKeyDown(Key.Left)) { c.SelectedIndex = (c.SelectedIndex + c.PageCount - 1) % c.PageCount; changed = true; }
            }
            if (_transitions.Count > 0)
            {
                // The choice moves on after playing: with three transitions, T at index 2 plays
                // that one and wraps to 0, which the line then names.
                if (input.GetKeyDown(Key.T)) { _transitions[_transition].Play(); changed = true; _transition = (_transition + 1) % _transitions.Count; }
                if (input.GetKeyDown(Key.R)) { _transitions[_transition].PlayReverse(); changed = true; }
            }
            // The line is rewritten only after a key press, so a page changed by other means shows
            // at the next one.
            if (changed) Describe();
        }

        void Describe()
        {
            if (_line is null) return;
            var sb = new StringBuilder();
            if (_controllers.Count == 0) sb.Append("no controllers");
            else
            {
                var c = _controllers[_controller];
                // The page index counts from 0, so the last of three pages reads as page 2 of 3.
                sb.Append(CultureInfo.InvariantCulture, $"[Tab] {c.Parent?.Name}#{c.Name}  [←/→] page {c.SelectedIndex} \"{c.SelectedPage}\" of {c.PageCount}");
            }
            if (_transitions.Count > 0) sb.Append(CultureInfo.InvariantCulture, $"   [T/R] {_transitions[_transition].Name}");
            _line.Text = sb.ToString();
        }
    }
}
