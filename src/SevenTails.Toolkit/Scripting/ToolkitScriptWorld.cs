using System.Globalization;
using SevenTails.Engine.Scripting;

namespace SevenTails.Toolkit;

/// <summary>
/// The UI as the script driver sees it. A path is a window name and then child names
/// ("MainWin/n28/n2"): the children of a window are those of its content pane, the children of a
/// loader those of the component it shows, and "@N" is the child at index N (for a list, its N-th item).
/// Points are window pixels.
/// </summary>
public sealed class ToolkitScriptWorld : IScriptWorld
{
    readonly Stage _stage;

    public ToolkitScriptWorld(Stage stage) => _stage = stage;

    public object? Find(string path)
    {
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        UIObject? o = FindWindow(parts[0]);
        for (int i = 1; o is not null && i < parts.Length; i++) o = Step(o, parts[i]);
        return o;
    }

    /// <summary>A showing window of that name (the topmost first), else a hidden one, else an object at the root.</summary>
    UIObject? FindWindow(string name)
    {
        var root = _stage.Root;
        for (int i = root.NumChildren - 1; i >= 0; i--)
            if (root.GetChildAt(i) is UIWindow w && w.Name == name) return w;
        foreach (var w in _stage.Windows)
            if (w.Name == name) return w;
        return root.GetChild(name);
    }

    static UIObject? Step(UIObject o, string segment)
    {
        var container = Inner(o);
        if (container is null) return null;
        if (segment.StartsWith('@'))
        {
            if (!int.TryParse(segment.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out int index)) return null;
            return index < container.NumChildren ? container.GetChildAt(index) : null;
        }
        return container.GetChild(segment) ?? (o is UIWindow w ? w.GetChild(segment) : null);
    }

    /// <summary>Where the children of an object are: a window's content pane, a loader's component, a component itself.</summary>
    static UIComponent? Inner(UIObject o) => o switch
    {
        UIWindow { ContentPane: { } pane } => pane,
        UIComponent c => c,
        UILoader l => l.Component,
        _ => null,
    };

    public bool IsShown(object target) => target is UIObject o && o.IsVisibleOnStage;

    public bool TryGetCenter(object target, out float x, out float y)
    {
        x = y = 0;
        if (target is not UIObject o || !o.OnStage) return false;
        var b = o.GlobalBounds;
        (x, y) = _stage.StageToWindow(b.X + b.Width / 2, b.Y + b.Height / 2);
        return true;
    }

    public bool TryGetPoint(object target, float localX, float localY, out float x, out float y)
    {
        x = y = 0;
        if (target is not UIObject o || !o.OnStage) return false;
        var (gx, gy) = o.LocalToGlobal(localX, localY);
        (x, y) = _stage.StageToWindow(gx, gy);
        return true;
    }

    public bool WouldReceive(object target, float x, float y, out string? blocker)
    {
        blocker = null;
        if (target is not UIObject o) { blocker = "it is not a UI object"; return false; }
        if (!_stage.Touchable) { blocker = "the UI takes no input now"; return false; }
        var (sx, sy) = _stage.WindowToStage(x, y);
        var hit = _stage.HitTest(sx, sy);
        if (hit is not null && o.IsAncestorOf(hit)) return true;
        if (hit is null)
        {
            blocker = !o.Enabled ? "it is disabled" : !o.Touchable ? "it is not touchable" : "nothing that takes input is there";
            return false;
        }
        blocker = Describe(hit);
        return false;
    }

    /// <summary>The path a script would use for an object ("LevelContentWin/n44/title").</summary>
    public static string Describe(UIObject o)
    {
        var names = new List<string>();
        for (UIObject? c = o; c is not null && !ReferenceEquals(c, o.Stage.Root); c = c.Container)
        {
            bool skip = (c.Container is UIWindow w && ReferenceEquals(w.ContentPane, c)) || c.Container is UILoader;
            if (!skip) names.Add(c.Name);
            if (c is UIWindow) break;
        }
        names.Reverse();
        return string.Join('/', names);
    }

    public string? GetProperty(object target, string property)
    {
        if (target is not UIObject o) return null;
        var inv = CultureInfo.InvariantCulture;
        return property switch
        {
            "visible" => Bool(o.IsVisibleSelf),
            "enabled" => Bool(o.Enabled),
            "selected" => o is UIButton b ? Bool(b.Selected) : null,
            "title" => o is UILabel l ? l.Title ?? "" : null,
            "text" => o.Text,
            "icon" => o.Icon,
            "url" => o switch { UILoader l => l.Url ?? "", UIImage i => i.Url ?? "", _ => null },
            "numItems" => o is UIComponent c ? c.NumChildren.ToString(inv) : null,
            "name" => o.Name,
            "x" => o.X.ToString("0.##", inv),
            "y" => o.Y.ToString("0.##", inv),
            "width" => o.Width.ToString("0.##", inv),
            "height" => o.Height.ToString("0.##", inv),
            "alpha" => o.Alpha.ToString("0.##", inv),
            _ => null,
        };
    }

    public int? GetControllerIndex(object target, string controller) =>
        (target is UIObject o ? Inner(o) : null)?.GetController(controller)?.SelectedIndex;

    public (float X, float Y) DesignToWindow(float x, float y) => _stage.StageToWindow(x, y);

    static string Bool(bool b) => b ? "true" : "false";
}
