using SevenTails.Toolkit;

namespace SevenTails.Game.UI;

/// <summary>
/// What a window's code looks up in its layout: children by path ("n46/Btn_Watch") and kind,
/// controllers with their number of pages, transitions, the pictures and sounds it addresses, and
/// rules of its own. Each window declares its contract once beside its code; the content build
/// checks every layout against it, and the window checks it again when it is made, so a layout that
/// lacks what the code needs is named with the object instead of failing somewhere later.
/// </summary>
public sealed class WindowContract(string window, string package = "04_Game")
{
    readonly List<Func<UIComponent, Stage, string?>> _rules = new();

    public string Window { get; } = window;
    public string Package { get; } = package;

    /// <summary>A child at <paramref name="path"/> (names separated by "/") of kind <typeparamref name="T"/>.</summary>
    public WindowContract Child<T>(string path, string why) where T : UIObject
    {
        _rules.Add((pane, _) => Find(pane, path) switch
        {
            null => $"no {(path.Contains('/') ? "" : "direct ")}child '{path}' ({why})",
            T => null,
            var found => $"'{path}' is a {Kind(found)}, it must be a {KindOf(typeof(T))} ({why})",
        });
        return this;
    }

    /// <summary>Several children of one kind, for the same reason.</summary>
    public WindowContract Children<T>(string why, params string[] paths) where T : UIObject
    {
        foreach (var p in paths) Child<T>(p, why);
        return this;
    }

    /// <summary>A list at <paramref name="path"/> whose items (made from its default item) are of kind <typeparamref name="T"/>.</summary>
    public WindowContract ListItems<T>(string path, string why) where T : UIObject
    {
        Child<UIList>(path, why);
        _rules.Add((pane, _) =>
        {
            if (Find(pane, path) is not UIList list) return null;
            int was = list.NumItems;
            list.NumItems = 1;
            bool fits = list.NumChildren == 1 && list.GetChildAt(0) is T;
            list.NumItems = was;
            return fits ? null : $"the items of list '{path}' must be {KindOf(typeof(T))}s (set its item=) ({why})";
        });
        return this;
    }

    /// <summary>A controller of the window (<paramref name="owner"/> null) or of a child, with at least <paramref name="pages"/> pages.</summary>
    public WindowContract Controller(string name, int pages, string why, string? owner = null)
    {
        _rules.Add((pane, _) =>
        {
            var holder = owner is null ? pane : Find(pane, owner) as UIComponent;
            if (holder is null) return $"no component '{owner}' to hold the controller '{name}' ({why})";
            var c = holder.GetController(name);
            if (c is null) return $"{(owner is null ? "the window" : $"'{owner}'")} has no controller '{name}' ({why})";
            return c.PageCount < pages ? $"controller '{name}' has {c.PageCount} page(s), it needs {pages} ({why})" : null;
        });
        return this;
    }

    public WindowContract Transitions(string why, params string[] names)
    {
        foreach (var name in names)
            _rules.Add((pane, _) => pane.GetTransition(name) is null ? $"no transition '{name}' ({why})" : null);
        return this;
    }

    /// <summary>A picture or sound the code addresses by "ui://" address.</summary>
    public WindowContract Item(string url, PackageItemType type, string why)
    {
        _rules.Add((_, stage) => stage.GetItemByUrl(url) switch
        {
            null => $"{url} is missing ({why})",
            { Type: var t } when t != type => $"{url} is a {t}, not a {type} ({why})",
            _ => null,
        });
        return this;
    }

    /// <summary>
    /// Texts the player reads at a glance (a dialogue line, a prompt), set no smaller than
    /// <paramref name="minSize"/> design pixels: in the smallest window the game opens a smaller
    /// letter is a few screen pixels high.
    /// </summary>
    public WindowContract ReadableText(float minSize, string why, params string[] paths)
    {
        foreach (var path in paths)
            _rules.Add((pane, _) => Find(pane, path) is UITextField t && t.FontSize < minSize
                ? FormattableString.Invariant($"'{path}' is set in {t.FontSize:0.#} design pixels, under the {minSize:0} that {why} needs")
                : null);
        return this;
    }

    /// <summary>A rule of the window's own: the problem, or null when the layout keeps it.</summary>
    public WindowContract Rule(Func<UIComponent, string?> rule)
    {
        _rules.Add((pane, _) => rule(pane));
        return this;
    }

    /// <summary>Every problem of the window's layout as made on <paramref name="stage"/>.</summary>
    public List<string> Check(UIComponent pane, Stage stage)
    {
        var problems = new List<string>();
        foreach (var rule in _rules)
        {
            string? problem;
            try { problem = rule(pane, stage); }
            catch (Exception ex) when (ex is InvalidCastException or KeyNotFoundException or NullReferenceException or ArgumentException)
            {
                problem = ex.Message;
            }
            if (problem is not null) problems.Add(problem);
        }
        return problems;
    }

    /// <summary>
    /// The object at a path of child names, found as the window's code finds it: among the window's
    /// own children the last of a name wins (its lookup by name is filled in child order), deeper
    /// down the first.
    /// </summary>
    public static UIObject? Find(UIComponent pane, string path)
    {
        var names = path.Split('/');
        UIObject? at = null;
        for (int i = 0; i < pane.NumChildren; i++)
            if (pane.GetChildAt(i).Name == names[0]) at = pane.GetChildAt(i);
        for (int k = 1; k < names.Length; k++)
            at = (at as UIComponent)?.GetChild(names[k]);
        return at;
    }

    static string Kind(UIObject o) => KindOf(o.GetType());

    static string KindOf(Type t) => t.Name.Replace("UI", "").ToLowerInvariant();
}
