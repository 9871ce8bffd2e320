/*
 * Walks the tree of lines of one layout and throws at the first fault, so a normal return means it
 * passed. Validate checks the root line, ScopeOfBody collects the names a body declares, and
 * ValidateBody goes over the same lines with that scope, so a gear or keyframe may refer to
 * something declared further down. ValidateObject calls back into ValidateBody for inline
 * containers, or takes the scope of another layout when src= is given. Without a lookup,
 * references to other items pass unchecked; LayoutDocument runs the whole check again when a
 * package can answer.
 */
namespace SevenTails.Toolkit;

/// <summary>What the validator may ask of the package a layout belongs to.</summary>
internal interface IItemLookup
{
    /// <summary>
    /// Compared with the package part of a URL to tell this package's items from foreign ones.
    /// </summary>
    string PackageName { get; }
    /// <summary>
    /// Null means the package has no such item, which is reported as a fault of the referring line.
    /// </summary>
    PackageItemType? TypeOf(string itemName);
    /// <summary>
    /// Must give a layout for a name whose TypeOf is Component, since ResolveComponent uses the
    /// result without a null test.
    /// </summary>
    LayoutDocument? LayoutOf(string itemName);
}

/// <summary>
/// Checks a layout line by line: keywords in their places, known properties with well-formed values,
/// names where they are needed, gears and keyframes that name controllers, pages, children and
/// transitions that exist. With a package to ask, it also checks what the layout takes from the
/// package's other items. Every fault is thrown with the file and line.
/// </summary>
internal sealed class LayoutValidator
{
    /// <summary>What a component offers to lines that refer into it; unknown for items of other packages.</summary>
    sealed class Scope
    {
        /// <summary>
        /// When false, the three collections are empty for lack of knowledge, so a missing name
        /// proves nothing and callers test this first.
        /// </summary>
        public bool Known = true;
        public string Kind = "component";
        public readonly Dictionary<string, string[]> Controllers = new(StringComparer.Ordinal);
        /// <summary>
        /// Maps to the line and not just the name, so that a keyframe can see its target's kind and
        /// look inside it for controllers and transitions.
        /// </summary>
        public readonly Dictionary<string, LayoutLine> Children = new(StringComparer.Ordinal);
        public readonly HashSet<string> Transitions = new(StringComparer.Ordinal);
        public static Scope Unknown(string kind) => new() { Known = false, Kind = kind };
    }

    /// <summary>
    /// The same kinds that have a color property in LayoutSchema.ObjectProps; a new coloured kind
    /// belongs in both places.
    /// </summary>
    static readonly string[] Colored = { "image", "graph", "text", "loader" };

    /// <summary>
    /// Null when a file is parsed on its own. Code that asks the package has to test for this
    /// first.
    /// </summary>
    readonly IItemLookup? _lookup;

    public LayoutValidator(IItemLookup? lookup) => _lookup = lookup;

    public void Validate(LayoutDocument document)
    {
        var root = document.Root;
        if (!LayoutSchema.RootKinds.Contains(root.Keyword))
            throw root.Error($"a layout begins with component, button or label, not '{root.Keyword}'");
        if (root.Name is null) throw root.Error($"the {root.Keyword} needs a name (the item's name)");
        // Word 0 is the item's name, so flags start at 1: in 'component Main opaque' the word
        // opaque is checked as a Bool property.
        CheckProps(root, LayoutSchema.RootProps[root.Keyword], firstFlag: 1);
        var scope = ScopeOfBody(root);
        ValidateBody(root, scope);
    }

    // ---- bodies ----

    Scope ScopeOfBody(LayoutLine owner)
    {
        // Looks one level down and no further: names inside a child container belong to that
        // container's own scope.
        var scope = new Scope { Kind = owner.Keyword };
        foreach (var line in owner.Children)
        {
            switch (line.Keyword)
            {
                case "controller":
                    string name = NameOf(line, "controller");
                    // Must come before Pages is called: it proves that pages= is there and well
                    // formed, which the '!' marks below rely on.
                    CheckProps(line, LayoutSchema.ControllerProps, firstFlag: 1, required: "pages");
                    var pages = LayoutValues.Pages(line.Get("pages")!)!;
                    if (line.Get("selected") is { } sel && LayoutValues.ResolvePage(pages, sel) < 0)
                        throw line.Error($"controller '{name}' has no page '{sel}' to select");
                    if (!scope.Controllers.TryAdd(name, pages)) throw line.Error($"controller '{name}' is declared twice in '{owner.Name}'");
                    break;
                case "transition":
                    string tname = NameOf(line, "transition");
                    if (!scope.Transitions.Add(tname)) throw line.Error($"transition '{tname}' is declared twice in '{owner.Name}'");
                    break;
                default:
                    // The first of two children with the same name stays in the map, so a
                    // keyframe's target means that one. Other keywords are passed over here and
                    // left to ValidateBody.
                    if (LayoutSchema.ObjectKinds.Contains(line.Keyword))
                        scope.Children.TryAdd(NameOf(line, line.Keyword), line);
                    break;
            }
        }
        return scope;
    }

    /// <summary>The lines of a component: its controllers, children and transitions (and its own gears when inline).</summary>
    void ValidateBody(LayoutLine owner, Scope scope, Scope? enclosing = null)
    {
        foreach (var line in owner.Children)
        {
            switch (line.Keyword)
            {
                case "controller":
                    break; // checked with the scope
                case "transition":
                    ValidateTransition(line, scope);
                    break;
                case "gear":
                    // The enclosing scope is null just for the root of a layout, which has no
                    // holder whose controllers could drive a gear.
                    if (enclosing is null) throw line.Error("a gear belongs under the object it moves, and this line is under the layout itself");
                    // Judged against the holder's scope, not the object's own: a gear under an
                    // inline panel follows a controller of the component the panel sits in.
                    ValidateGear(line, enclosing);
                    break;
                default:
                    if (!LayoutSchema.ObjectKinds.Contains(line.Keyword))
                        throw line.Error($"unknown keyword '{line.Keyword}' (expected controller, transition, {string.Join(", ", LayoutSchema.ObjectKinds)})");
                    ValidateObject(line, scope);
                    break;
            }
        }
    }

    void ValidateObject(LayoutLine line, Scope enclosing)
    {
        string kind = line.Keyword;
        NameOf(line, kind);
        CheckProps(line, LayoutSchema.ObjectProps[kind], firstFlag: 1, required: kind == "image" ? "src" : null);
        // The number is already known to be well formed; the range is tested here because the
        // schema knows kinds of value, not limits. 0 and 1 pass, 1.5 fails.
        if (line.Get("alpha") is { } alpha && LayoutValues.Number(alpha) is < 0 or > 1) throw line.Error("alpha must be from 0 to 1");
        if (kind == "list" && line.Has("count") && !line.Has("item")) throw line.Error("a list with count= needs item= to make its items from");

        if (LayoutSchema.ContainerKinds.Contains(kind))
        {
            if (line.Get("src") is { } src)
            {
                // Controllers and transitions come from the layout that src= names, so just gears
                // and objects may be indented here. The object's own gears still use the enclosing
                // scope, while an object nested under it gets inner as its holder, and its gears
                // name controllers of the sourced layout.
                var inner = ResolveComponent(line, src, kind);
                foreach (var child in line.Children)
                {
                    if (child.Keyword == "gear") ValidateGear(child, enclosing);
                    else if (child.Keyword is "controller" or "transition")
                        throw child.Error($"a {child.Keyword} of '{line.Name}' belongs in the layout of '{src}'");
                    else if (LayoutSchema.ObjectKinds.Contains(child.Keyword)) ValidateObject(child, inner);
                    else throw child.Error($"unknown keyword '{child.Keyword}' under {kind} '{line.Name}'");
                }
            }
            else ValidateBody(line, ScopeOfBody(line), enclosing);
            return;
        }

        foreach (var child in line.Children)
        {
            if (child.Keyword != "gear") throw child.Error($"only gear lines may be indented under {kind} '{line.Name}'");
            ValidateGear(child, enclosing);
        }
        // The cases below ask the package, so they wait for the run that has one.
        if (_lookup is null) return;
        switch (kind)
        {
            case "image":
                CheckItem(line, line.Get("src")!, PackageItemType.Image);
                break;
            case "list" when line.Get("item") is { } item:
                CheckItem(line, item, PackageItemType.Component);
                break;
            // Tests that the item exists but not its type, unlike image and list. A url into
            // another package has a null LocalName and passes.
            case "loader" when line.Get("url") is { } url && LocalName(url) is { } local && _lookup.TypeOf(local) is null:
                throw line.Error($"package '{_lookup.PackageName}' has no item '{local}'");
        }
    }

    // ---- gears ----

    void ValidateGear(LayoutLine line, Scope enclosing)
    {
        // The kind stands where other lines have their name, as in 'gear xy controller=tab'.
        string kind = line.Name ?? throw line.Error($"a gear needs its kind: {string.Join(", ", LayoutSchema.GearKinds)}");
        if (!LayoutSchema.GearKinds.Contains(kind)) throw line.Error($"unknown gear '{kind}' (expected {string.Join(", ", LayoutSchema.GearKinds)})");
        if (line.Words.Count > 1) throw line.Error($"unexpected word '{line.Words[1]}'");
        if (line.Children.Count > 0) throw line.Error("nothing may be indented under a gear");
        string controller = line.Get("controller") ?? throw line.Error("a gear needs controller=");
        // Stays null when the holder's scope is unknown, and CheckPage then lets page names
        // through.
        string[]? pages = null;
        if (enclosing.Known && !enclosing.Controllers.TryGetValue(controller, out pages))
            throw line.Error($"no controller '{controller}' in the component that holds this object");
        bool tweens = kind is "xy" or "size" or "look";
        // Some keys are page names, which no fixed schema can list, so this loop takes the place
        // of CheckProps. Reserved keys end in continue; what is left must be a page. If controller
        // tab has pages a and b, 'a=0,0' is tested as a page and then as a value, while 'c=0,0' is
        // an error.
        foreach (var (key, value) in line.Props)
        {
            switch (key)
            {
                case "controller": continue;
                case "tween" or "delay":
                    if (!tweens) throw line.Error($"a {kind} gear does not tween");
                    if (!LayoutValues.TryNumber(value, out float seconds) || seconds < 0) throw line.Error($"'{key}' must be a number of seconds, not '{value}'");
                    continue;
                case "ease":
                    if (!tweens) throw line.Error($"a {kind} gear does not tween");
                    if (!Ease.TryParse(value, out _)) throw line.Error($"'ease' must be {LayoutValues.Describe(PropKind.Ease)}, not '{value}'");
                    continue;
                case "pages":
                    if (kind != "display") throw line.Error("pages= belongs to display gears; give other gears a value per page");
                    foreach (var p in value.Split(',')) CheckPage(line, controller, pages, p);
                    continue;
                case "default":
                    CheckGearValue(line, kind, key, value);
                    continue;
            }
            // A display gear has no value per page, just the list in pages=, so a leftover key is
            // a mistake.
            if (kind == "display") throw line.Error($"unknown property '{key}' of a display gear (it takes controller= and pages=)");
            CheckPage(line, controller, pages, key);
            CheckGearValue(line, kind, key, value);
        }
        if (kind == "display" && !line.Has("pages")) throw line.Error("a display gear needs pages=");
    }

    /// <summary>
    /// Does nothing when pages is null, as the controller is then out of reach; otherwise a
    /// negative answer from ResolvePage is the fault.
    /// </summary>
    static void CheckPage(LayoutLine line, string controller, string[]? pages, string page)
    {
        if (pages is not null && LayoutValues.ResolvePage(pages, page) < 0)
            throw line.Error($"controller '{controller}' has no page '{page}' (pages: {string.Join(",", pages)})");
    }

    /// <summary>
    /// Checks form alone: the parsed numbers land in a scratch buffer and are dropped. Values of
    /// text and icon gears match no case and are taken as they stand.
    /// </summary>
    static void CheckGearValue(LayoutLine line, string kind, string page, string value)
    {
        Span<float> v = stackalloc float[4];
        switch (kind)
        {
            case "xy" when !LayoutValues.TryNumbers(value, v, 2):
                throw line.Error($"page '{page}': a position is two numbers x,y, not '{value}'");
            // TryNumbers lets two to four numbers through, so three are turned away separately:
            // 100,50 and 100,50,1,1 pass, but 100,50,1 does not, since a scale needs both its
            // parts.
            case "size" when !LayoutValues.TryNumbers(value, v, 4, 2) || value.Split(',').Length == 3:
                throw line.Error($"page '{page}': a size is width,height or width,height,scaleX,scaleY, not '{value}'");
            case "look":
                var parts = value.Split(',');
                // Later parts may be left off from the end, so each test first asks whether its
                // part is there. '0.5,0' passes with two parts; '0.5,0,yes' fails at the third,
                // which must be exactly true or false.
                bool ok = parts.Length is >= 1 and <= 4 && LayoutValues.TryNumber(parts[0], out _)
                    && (parts.Length < 2 || LayoutValues.TryNumber(parts[1], out _))
                    && (parts.Length < 3 || parts[2] is "true" or "false")
                    && (parts.Length < 4 || parts[3] is "true" or "false");
                if (!ok) throw line.Error($"page '{page}': a look is alpha[,rotation[,grayed[,touchable]]], as 0.5,0,false,true, not '{value}'");
                break;
        }
    }

    // ---- transitions ----

    static readonly Dictionary<string, PropKind> TransitionProps = new() { ["autoplay"] = PropKind.Bool };

    /// <summary>
    /// Checks each keyframe on its own, so the at= times need not be in order.
    /// </summary>
    void ValidateTransition(LayoutLine line, Scope scope)
    {
        string name = NameOf(line, "transition");
        CheckProps(line, TransitionProps, firstFlag: 1);
        foreach (var key in line.Children)
        {
            if (!LayoutSchema.KeyframeProps.TryGetValue(key.Keyword, out var schema))
                throw key.Error($"unknown keyframe '{key.Keyword}' (expected {string.Join(", ", LayoutSchema.KeyframeKinds)})");
            if (key.Children.Count > 0) throw key.Error("nothing may be indented under a keyframe");
            if (key.Words.Count > 1) throw key.Error($"unexpected word '{key.Words[1]}' (a keyframe names at most its target)");
            // The one bare word of a keyframe is its target, so int.MaxValue switches the flag
            // check off, and Bool values need the key=value form here.
            CheckProps(key, schema, firstFlag: int.MaxValue, required: "at");
            if (LayoutValues.Number(key.Get("at")!) < 0) throw key.Error("at= must not be negative");
            string? target = key.Name;
            LayoutLine? targetLine = null;
            if (target is not null && key.Keyword == "sound") throw key.Error("a sound keyframe has no target");
            if (target is not null && scope.Known && !scope.Children.TryGetValue(target, out targetLine))
                throw key.Error($"transition '{name}': no child '{target}' to animate");
            // With no target the component itself is animated, so its own kind counts. '?' marks a
            // target whose line could not be looked up, and the colour rule below leaves it alone.
            string targetKind = targetLine?.Keyword ?? (target is null ? scope.Kind : "?");

            switch (key.Keyword)
            {
                case "visible":
                    if (!key.Has("value")) throw key.Error("a visible keyframe needs value=true or value=false");
                    break;
                case "controller":
                {
                    string ctrl = key.Get("name") ?? throw key.Error("a controller keyframe needs name=");
                    string page = key.Get("page") ?? throw key.Error("a controller keyframe needs page=");
                    var inner = target is null ? scope : targetLine is null ? null : ScopeOfTarget(targetLine);
                    if (inner is null) break;
                    if (target is not null && !LayoutSchema.ContainerKinds.Contains(targetLine!.Keyword))
                        throw key.Error($"'{target}' is a {targetLine.Keyword} and has no controllers");
                    // An item of another package, or a run without a package, gives no list of
                    // controllers to test against.
                    if (!inner.Known) break;
                    if (!inner.Controllers.TryGetValue(ctrl, out var pages)) throw key.Error($"'{target ?? "this component"}' has no controller '{ctrl}'");
                    CheckPage(key, ctrl, pages, page);
                    break;
                }
                case "sound":
                    if (!key.Has("src")) throw key.Error("a sound keyframe needs src=");
                    if (_lookup is not null) CheckItem(key, key.Get("src")!, PackageItemType.Sound);
                    break;
                case "play":
                {
                    string tr = key.Get("transition") ?? throw key.Error("a play keyframe needs transition=");
                    // Catches direct self-play. A child's transition of the same name is a
                    // different one, hence the test for no target.
                    if (target is null && tr == name) throw key.Error($"transition '{name}' cannot play itself");
                    var inner = target is null ? scope : targetLine is null ? null : ScopeOfTarget(targetLine);
                    if (inner is null) break;
                    if (target is not null && !LayoutSchema.ContainerKinds.Contains(targetLine!.Keyword))
                        throw key.Error($"'{target}' is a {targetLine.Keyword} and has no transitions");
                    if (inner.Known && !inner.Transitions.Contains(tr)) throw key.Error($"'{target ?? "this component"}' has no transition '{tr}'");
                    break;
                }
                default:
                {
                    // A colour keyframe without a target also fails here, because the kinds that
                    // can own a transition are component, button and label, and none of them is in
                    // Colored.
                    if (key.Keyword == "color" && targetKind != "?" && !Colored.Contains(targetKind))
                        throw key.Error($"a {targetKind} has no colour (colour keyframes animate images, graphs, texts and loaders)");
                    bool hasValue = key.Has("value"), hasTo = key.Has("to");
                    // A missing dur= counts as 0, which is right for value= and is rejected below
                    // for to=.
                    float dur = key.Get("dur") is { } d ? LayoutValues.Number(d) : 0;
                    if (dur < 0) throw key.Error("dur= must not be negative");
                    // Equal means both or neither, so past this line exactly one of the two is
                    // present. 'to=1 dur=0.5' and 'value=1' go on; 'value=0 to=1' and a lone
                    // 'dur=0.5' stop here.
                    if (hasValue == hasTo) throw key.Error("a keyframe sets value= at once, or tweens to= over dur=; give one of them");
                    if (hasTo && dur <= 0) throw key.Error("a tween to= needs dur= above 0");
                    if (hasValue && (dur > 0 || key.Has("from") || key.Has("ease"))) throw key.Error("value= is set at once; dur=, from= and ease= belong to tweens (to=)");
                    // Holds all three keys to the same range as an object's alpha=; absent ones
                    // are skipped.
                    if (key.Keyword == "alpha")
                        foreach (var k in new[] { "from", "to", "value" })
                            if (key.Get(k) is { } a && LayoutValues.Number(a) is < 0 or > 1) throw key.Error("alpha must be from 0 to 1");
                    break;
                }
            }
        }
    }

    /// <summary>
    /// Finds what lies inside a container target: the layout named by src= if there is one,
    /// otherwise the lines indented under it.
    /// </summary>
    Scope? ScopeOfTarget(LayoutLine line)
    {
        if (!LayoutSchema.ContainerKinds.Contains(line.Keyword)) return null;
        if (line.Get("src") is { } src) return ResolveComponent(line, src, line.Keyword);
        return ScopeOfBody(line);
    }

    // ---- references into the package ----

    /// <summary>The scope of an item made from src=; unknown when it lies in another package or no package is given.</summary>
    Scope ResolveComponent(LayoutLine line, string src, string kind)
    {
        // An unknown scope lets the caller go on; the reference itself is tested when the layout
        // is checked with its package.
        if (_lookup is null) return Scope.Unknown(kind);
        var local = LocalName(src);
        if (local is null) return Scope.Unknown(kind);
        var type = _lookup.TypeOf(local) ?? throw line.Error($"package '{_lookup.PackageName}' has no item '{local}'");
        if (type != PackageItemType.Component) throw line.Error($"'{local}' is a {type.ToString().ToLowerInvariant()}, not a component");
        var doc = _lookup.LayoutOf(local)!;
        string made = doc.Root.Keyword;
        // A component may be made from all three root kinds. So 'label x src=Ok' passes when Ok is
        // a button, and 'button x src=Panel' fails when Panel is a plain component.
        bool fits = kind switch { "button" => made == "button", "label" => made is "label" or "button", _ => true };
        if (!fits) throw line.Error($"{kind} '{line.Name}' is made from '{local}', which is a {made}");
        // Collects the names the other layout declares without validating its body or following
        // its children, so two layouts that refer to each other do not send this into a loop.
        var scope = ScopeOfBody(doc.Root);
        scope.Kind = made;
        return scope;
    }

    /// <summary>
    /// Says nothing about references it cannot judge, those into other packages or made without a
    /// lookup; for the rest both existence and type must match.
    /// </summary>
    void CheckItem(LayoutLine line, string reference, PackageItemType expected)
    {
        var local = LocalName(reference);
        if (local is null || _lookup is null) return;
        var type = _lookup.TypeOf(local) ?? throw line.Error($"package '{_lookup.PackageName}' has no item '{local}'");
        if (type != expected) throw line.Error($"'{local}' is a {type.ToString().ToLowerInvariant()}, not a {expected.ToString().ToLowerInvariant()}");
    }

    /// <summary>The item name when the reference points into this package; null for other packages.</summary>
    string? LocalName(string reference)
    {
        // A plain name means an item of this package. A URL is local when its package part equals
        // PackageName, and then gives just its item part; without a lookup a URL is never local.
        if (!reference.StartsWith(UIPackage.UrlPrefix, StringComparison.Ordinal)) return reference;
        if (!UIPackage.TrySplitUrl(reference, out var pkg, out var item)) return null;
        return _lookup is not null && pkg == _lookup.PackageName ? item : null;
    }

    // ---- lines ----

    static string NameOf(LayoutLine line, string what) =>
        line.Name ?? throw line.Error($"the {what} needs a name");

    /// <summary>Checks the properties against the schema; bare words from <paramref name="firstFlag"/> on must be true/false properties.</summary>
    static void CheckProps(LayoutLine line, Dictionary<string, PropKind> schema, int firstFlag, string? required = null)
    {
        // After this loop each value given has the form its kind asks for, which is why callers
        // can use LayoutValues.Number and Pages straight away.
        foreach (var (key, value) in line.Props)
        {
            if (!schema.TryGetValue(key, out var kind))
                throw line.Error($"unknown property '{key}' of {line.Keyword} (it takes {string.Join(", ", schema.Keys)})");
            if (!LayoutValues.IsValid(kind, value))
                throw line.Error($"'{key}' must be {LayoutValues.Describe(kind)}, not '{value}'");
        }
        for (int i = firstFlag; i < line.Words.Count; i++)
        {
            string w = line.Words[i];
            // A bare word stands for true, so it has to be a Bool key: on an image 'draggable'
            // passes and 'rotation' does not.
            if (!schema.TryGetValue(w, out var kind) || kind != PropKind.Bool)
                throw line.Error($"unexpected word '{w}' (a name comes first; later words are true/false flags of {line.Keyword})");
            // Rejects 'visible visible=false', where LayoutLine.Flag would read the property and
            // ignore the word.
            if (line.Has(w)) throw line.Error($"'{w}' is given twice");
        }
        if (firstFlag == 1 && line.Words.Count == 0 && line.Keyword is "controller" or "transition") throw line.Error($"the {line.Keyword} needs a name");
        // Looks at properties alone, so a bare word cannot stand in for a required key.
        if (required is not null && !line.Has(required)) throw line.Error($"{line.Keyword} needs {required}=");
    }
}
