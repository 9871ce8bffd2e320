/*
 * Turns the parsed layout of a package item into live objects on a stage. Build makes the root
 * component and hands its lines to BuildBody, which adds controllers, objects and transitions;
 * BuildObject makes one object and goes through BuildContainer for components, which nest to any
 * depth. The builder keeps no state: stage, package and parent travel as parameters, and relative
 * urls are resolved against the package that holds the layout. Properties are read on the
 * understanding that the layout was checked first, so required ones are taken without a test. A
 * missing picture, source item, controller or keyframe target is logged with its file and line,
 * and building goes on.
 */
using SevenTails.Engine;

namespace SevenTails.Toolkit;

/// <summary>
/// Makes objects from checked layouts. A component is built in this order: its size, its controllers
/// (with their selected pages), its children in the file's order (each with its properties, then its
/// gears, which move it to the selected page's value at once), then its transitions.
/// </summary>
internal static class LayoutBuilder
{
    /// <summary>
    /// The item must have its layout loaded. Only what concerns the component itself is read from
    /// the root line; position, scale, rotation and gears belong to the line that places an
    /// instance, and are applied by BuildObject.
    /// </summary>
    public static UIComponent Build(Stage stage, PackageItem item)
    {
        // Disposed on return, so the measured time covers the whole build, children and
        // transitions included.
        using var cost = FrameCosts.Measure(ToolkitCosts.Layouts);
        var root = item.Layout!.Root;
        var comp = NewContainer(stage, root.Keyword);
        comp.Name = item.Name;
        comp.ResourceUrl = item.Url;
        // Set before BuildBody, so that children are added to a parent that already has its
        // laid-out size.
        if (root.Get("size") is { } size) { var (w, h) = LayoutValues.Pair(size); comp.SetSize(w, h); }
        if (root.Get("pivot") is { } pivot) { var (px, py) = LayoutValues.Pair(pivot); comp.SetPivot(px, py); }
        comp.Opaque = root.Flag("opaque");
        if (root.Get("overflow") is { } overflow) comp.Overflow = LayoutValues.EnumValue<Overflow>(overflow);
        if (comp is UIButton button) ApplyButton(button, root, item.Owner);
        BuildBody(stage, item.Owner, comp, root);
        Finish(comp);
        return comp;
    }

    /// <summary>
    /// Gives an empty, unsized container. Any keyword other than button and label yields a plain
    /// component, and Placeholder relies on this to stand in for whatever could not be made.
    /// </summary>
    static UIComponent NewContainer(Stage stage, string kind) => kind switch
    {
        "button" => new UIButton(stage),
        "label" => new UILabel(stage),
        _ => new UIComponent(stage),
    };

    /// <summary>
    /// Must run once the children are in place, because a label takes its values from them.
    /// BuildContainer also calls it for an instance, after the objects indented under the instance
    /// line have been added.
    /// </summary>
    static void Finish(UIComponent comp)
    {
        if (comp is UILabel label) label.AdoptChildValues();
        if (comp is UIButton button) button.UpdateLook();
    }

    /// <summary>
    /// Goes over the same lines three times, so a controller may stand below the objects that use
    /// it in the file. Gears look up their controller while the objects are built, and keyframes
    /// look up their targets by child name, so neither pass can move ahead of the one before it.
    /// </summary>
    static void BuildBody(Stage stage, UIPackage package, UIComponent comp, LayoutLine owner)
    {
        foreach (var line in owner.Children)
        {
            if (line.Keyword != "controller") continue;
            var pages = LayoutValues.Pages(line.Get("pages")!)!;
            // Without a selected property the first page, index 0, is the selected one.
            int selected = line.Get("selected") is { } sel ? LayoutValues.ResolvePage(pages, sel) : 0;
            comp.AddController(new Controller(line.Name!, pages, selected));
        }
        foreach (var line in owner.Children)
            if (LayoutSchema.ObjectKinds.Contains(line.Keyword)) BuildObject(stage, package, line, comp);
        foreach (var line in owner.Children)
        {
            if (line.Keyword != "transition") continue;
            var transition = BuildTransition(stage, package, comp, line);
            comp.AddTransition(transition);
            // A looping decoration (a pulsing hint) plays from the moment its component is made.
            if (line.Flag("autoplay")) transition.Play(0, 0, null);
        }
    }

    /// <summary>
    /// Makes the object with the properties of its kind, then applies the common ones, then its
    /// content, then adds it to the parent, and builds the gears last. Gears need the final values,
    /// since a page value with parts left out is completed from the object's own.
    /// </summary>
    static void BuildObject(Stage stage, UIPackage package, LayoutLine line, UIComponent parent)
    {
        UIObject obj;
        switch (line.Keyword)
        {
            case "image":
            {
                var image = new UIImage(stage);
                string url = package.Absolute(line.Get("src")!);
                var item = package.Find(url) ?? stage.GetItemByUrl(url);
                // The package's own items are tried before the rest of the stage. If nothing is
                // found, or the item is not a picture, the image stays in the tree without one, so
                // its name, place and gears still work for whatever refers to it.
                if (item?.Type == PackageItemType.Image) image.Item = item;
                else stage.Log.Error($"ui: {line.File}, line {line.Number}: no picture '{url}'");
                if (line.Get("color") is { } c) image.Color = LayoutValues.Color(c);
                obj = image;
                break;
            }
            case "graph":
            {
                var graph = new UIGraph(stage);
                if (line.Get("color") is { } c) graph.Color = LayoutValues.Color(c);
                obj = graph;
                break;
            }
            case "text":
                obj = BuildText(stage, line);
                break;
            case "loader":
                obj = new UILoader(stage);
                break;
            case "list":
            {
                var list = new UIList(stage);
                if (line.Get("item") is { } item) list.DefaultItem = package.Absolute(item);
                if (line.Get("layout") is { } layout) list.Layout = LayoutValues.EnumValue<ListLayout>(layout);
                if (line.Get("columns") is { } columns) list.Columns = LayoutValues.Int(columns);
                if (line.Get("linegap") is { } lineGap) list.LineGap = LayoutValues.Number(lineGap);
                if (line.Get("colgap") is { } colGap) list.ColumnGap = LayoutValues.Number(colGap);
                obj = list;
                break;
            }
            default:
                obj = BuildContainer(stage, package, line);
                break;
        }
        obj.Name = line.Name!;
        // Comes after BuildContainer, so for an instance the size, pivot and other values on this
        // line replace those it was made with.
        ApplyCommon(obj, line);
        // Content goes in after the common properties, so text, a loader's url and a list's items
        // meet an object whose size is already set. For a list, the default item, layout and gaps
        // are in place too before the count is assigned.
        switch (obj)
        {
            case UITextField text when line.Get("text") is { } value:
                text.Text = value;
                break;
            case UILoader loader:
                ApplyLoader(loader, line, package);
                break;
            case UIList list when line.Get("count") is { } count:
                list.NumItems = LayoutValues.Int(count);
                break;
        }
        parent.AddChild(obj);
        foreach (var child in line.Children)
        {
            // The controller is looked up on the parent, not on the object: even a component with
            // controllers of its own is moved by those of the component around it.
            if (child.Keyword == "gear") BuildGear(stage, obj, child, parent);
        }
    }

    /// <summary>
    /// With a src the component is an instance of a package item, and only object lines are taken
    /// from beneath it; controller and transition lines there are not read. Without a src it is
    /// defined in place and gets a full body. Position and the other common properties are left to
    /// BuildObject.
    /// </summary>
    static UIComponent BuildContainer(Stage stage, UIPackage package, LayoutLine line)
    {
        UIComponent comp;
        if (line.Get("src") is { } src)
        {
            string url = package.Absolute(src);
            var made = package.Find(url) is { } own ? package.CreateObject(stage, own.Name) : stage.CreateObjectFromUrl(url);
            // A null result and an object that is not a component both end in a placeholder.
            comp = made as UIComponent ?? Placeholder(stage, line, url);
            // Objects indented under an instance are added on top of the item's own children.
            foreach (var child in line.Children)
                if (LayoutSchema.ObjectKinds.Contains(child.Keyword)) BuildObject(stage, package, child, comp);
        }
        else
        {
            comp = NewContainer(stage, line.Keyword);
            // ApplyCommon sets this size again later; it is needed here so the children are added
            // to a parent of the right size.
            if (line.Get("size") is { } size) { var (w, h) = LayoutValues.Pair(size); comp.SetSize(w, h); }
            BuildBody(stage, package, comp, line);
        }
        if (line.Get("overflow") is { } overflow) comp.Overflow = LayoutValues.EnumValue<Overflow>(overflow);
        // The line can only switch this on. Without the flag, an instance keeps the setting of its
        // own layout.
        if (line.Flag("opaque")) comp.Opaque = true;
        Finish(comp);
        // Set after Finish, so that the title and icon given on the line win over those adopted
        // from the children.
        if (comp is UILabel label)
        {
            if (line.Get("title") is { } title) label.Title = title;
            if (line.Get("icon") is { } icon) label.Icon = package.Absolute(icon);
        }
        if (comp is UIButton button)
        {
            ApplyButton(button, line, package);
            // Accepts both a property with a value and the bare word. When neither is present the
            // button keeps the state it already has.
            if (line.Has("selected") || line.Words.Contains("selected")) button.Selected = line.Flag("selected");
        }
        return comp;
    }

    static UIComponent Placeholder(Stage stage, LayoutLine line, string url)
    {
        stage.Log.Error($"ui: {line.File}, line {line.Number}: cannot make '{line.Name}' from '{url}'; an empty {line.Keyword} stands in");
        return NewContainer(stage, line.Keyword);
    }

    /// <summary>
    /// Runs for the item's root line and again for the line that places an instance. Properties
    /// left out change nothing, so the placing line overrides only what it names.
    /// </summary>
    static void ApplyButton(UIButton button, LayoutLine line, UIPackage package)
    {
        if (line.Get("mode") is { } mode) button.Mode = LayoutValues.EnumValue<ButtonMode>(mode);
        // The word none is not a url, so it must not go through Absolute; it becomes an empty
        // sound.
        if (line.Get("sound") is { } sound) button.Sound = sound == "none" ? "" : package.Absolute(sound);
        if (line.Get("volume") is { } volume) button.SoundVolumeScale = LayoutValues.Number(volume);
    }

    static UITextField BuildText(Stage stage, LayoutLine line)
    {
        var text = new UITextField(stage);
        if (line.Get("font") is { } font) text.Font = font;
        if (line.Get("fontsize") is { } size) text.FontSize = LayoutValues.Number(size);
        if (line.Get("color") is { } color) text.Color = LayoutValues.Color(color);
        if (line.Get("align") is { } align) text.Align = LayoutValues.EnumValue<TextAlign>(align);
        if (line.Get("valign") is { } valign) text.VerticalAlign = LayoutValues.EnumValue<VerticalAlign>(valign);
        if (line.Get("linespacing") is { } spacing) text.LineSpacing = LayoutValues.Number(spacing);
        text.SingleLine = line.Flag("singleline");
        text.Grows = line.Flag("grow");
        // An explicit autosize wins. Otherwise a given size fixes the box: size=200,40 alone means
        // None, while a line with neither means Both, and the text decides the size.
        text.AutoSize = line.Get("autosize") is { } auto ? LayoutValues.EnumValue<AutoSize>(auto) : line.Has("size") ? AutoSize.None : AutoSize.Both;
        return text;
    }

    static void ApplyLoader(UILoader loader, LayoutLine line, UIPackage package)
    {
        if (line.Get("fill") is { } fill) loader.Fill = LayoutValues.EnumValue<LoaderFill>(fill);
        if (line.Get("align") is { } align) loader.Align = LayoutValues.EnumValue<TextAlign>(align);
        if (line.Get("valign") is { } valign) loader.VerticalAlign = LayoutValues.EnumValue<VerticalAlign>(valign);
        if (line.Get("color") is { } color) loader.Color = LayoutValues.Color(color);
        loader.AutoSize = line.Flag("autosize");
        // Assigned last, so fill, alignment and autosize are already set when the loader gets its
        // content.
        if (line.Get("url") is { } url) loader.Url = package.Absolute(url);
    }

    /// <summary>
    /// Most properties are written only when the line has them, which lets an instance keep its own
    /// values. Draggable is the exception: it is written from the flag every time.
    /// </summary>
    static void ApplyCommon(UIObject obj, LayoutLine line)
    {
        if (line.Get("size") is { } size) { var (w, h) = LayoutValues.Pair(size); obj.SetSize(w, h); }
        if (line.Get("xy") is { } xy) { var (x, y) = LayoutValues.Pair(xy); obj.SetXY(x, y); }
        // An anchor flag without a pivot keeps the present pivot and only makes it the anchor.
        if (line.Get("pivot") is { } pivot) { var (px, py) = LayoutValues.Pair(pivot); obj.SetPivot(px, py, line.Flag("anchor")); }
        else if (line.Flag("anchor")) obj.PivotAsAnchor = true;
        if (line.Get("scale") is { } scale) { var (sx, sy) = LayoutValues.Pair(scale); obj.SetScale(sx, sy); }
        if (line.Get("rotation") is { } rotation) obj.Rotation = LayoutValues.Number(rotation);
        if (line.Get("alpha") is { } alpha) obj.Alpha = LayoutValues.Number(alpha);
        // Here and in the next two properties only the exact text "true" counts as true; any other
        // value is false.
        if (line.Get("visible") is { } visible) obj.Visible = visible == "true";
        if (line.Get("touchable") is { } touchable) obj.Touchable = touchable == "true";
        if (line.Get("enabled") is { } enabled) obj.Enabled = enabled == "true";
        // The present value is the fallback, so a line that says nothing about it changes nothing.
        obj.Grayed = line.Flag("grayed", obj.Grayed);
        obj.Draggable = line.Flag("draggable");
        if (line.Get("stick") is { } stick && LayoutValues.TryStick(stick, out var s)) obj.Stick = s;
    }

    // ---- gears ----

    static void BuildGear(Stage stage, UIObject obj, LayoutLine line, UIComponent parent)
    {
        string name = line.Get("controller")!;
        var controller = parent.GetController(name);
        if (controller is null)
        {
            stage.Log.Error($"ui: {line.File}, line {line.Number}: '{parent.Name}' has no controller '{name}'; the gear of '{obj.Name}' is left out");
            return;
        }
        var pages = controller.PageNames;
        Gear gear;
        switch (line.Name)
        {
            case "display":
            {
                // Page names that do not resolve are dropped. With controller pages up,over,down,
                // the value up,down gives the indexes 0 and 2.
                var shown = new List<int>();
                foreach (var p in line.Get("pages")!.Split(','))
                {
                    int i = LayoutValues.ResolvePage(pages, p);
                    if (i >= 0) shown.Add(i);
                }
                gear = new GearDisplay(obj, controller, shown);
                break;
            }
            case "text" or "icon":
            {
                var textGear = line.Name == "text" ? new GearText(obj, controller) : new GearIcon(obj, controller);
                foreach (var (key, value) in line.Props)
                {
                    // Settings and page values share one set of properties, so reserved keys are
                    // ruled out before a key is tried as a page. A page named like one of GearKeys
                    // therefore gets no value, and a key that matches no page is skipped.
                    if (key == "default") textGear.Default = value;
                    else if (!LayoutSchema.GearKeys.Contains(key) && LayoutValues.ResolvePage(pages, key) is var i and >= 0) textGear.SetValue(i, value);
                }
                gear = textGear;
                break;
            }
            default:
            {
                TweenedGear tweened = line.Name switch
                {
                    "xy" => new GearXY(obj, controller),
                    "size" => new GearSize(obj, controller),
                    _ => new GearLook(obj, controller),
                };
                // Kept before the loop, because a default property replaces Default along the way.
                // For an object at 10,20, default=50 gives 50,20 and a page value of 70 gives
                // 70,20, in whichever order the two stand.
                var start = tweened.Default;
                foreach (var (key, value) in line.Props)
                {
                    if (key == "default") tweened.Default = GearValueOf(line.Name!, value, start);
                    else if (!LayoutSchema.GearKeys.Contains(key) && LayoutValues.ResolvePage(pages, key) is var i and >= 0)
                        tweened.SetValue(i, GearValueOf(line.Name!, value, start));
                }
                // Without a tween property the duration is 0, and an ease that is missing or
                // cannot be parsed becomes QuadOut.
                float duration = line.Get("tween") is { } t ? LayoutValues.Number(t) : 0;
                float delay = line.Get("delay") is { } d ? LayoutValues.Number(d) : 0;
                var ease = line.Get("ease") is { } e && Ease.TryParse(e, out var parsed) ? parsed : EaseType.QuadOut;
                tweened.Tween = new TweenSettings(duration, delay, ease);
                gear = tweened;
                break;
            }
        }
        // Comes last, when the page values and settings are complete; otherwise the object would
        // be placed from a half-filled gear.
        gear.Apply(animate: false);
    }

    /// <summary>A page's value; parts left out keep the object's own.</summary>
    static GearValue GearValueOf(string kind, string text, GearValue own)
    {
        // Parts go by position, so only trailing ones can be left out; an empty part between two
        // commas is still read as a value.
        var parts = text.Split(',');
        float Part(int i, float fallback) => i < parts.Length ? LayoutValues.Number(parts[i]) : fallback;
        // Truth values are carried as 1 and 0, since a GearValue holds numbers. A look value of
        // 0.5,0,true becomes A 0.5, B 0, C 1, and D stays the object's own.
        float Flag(int i, float fallback) => i < parts.Length ? (parts[i] == "true" ? 1 : 0) : fallback;
        return kind switch
        {
            "xy" => new GearValue(Part(0, own.A), Part(1, own.B)),
            "size" => new GearValue(Part(0, own.A), Part(1, own.B), Part(2, own.C), Part(3, own.D)),
            _ => new GearValue(Part(0, own.A), Part(1, own.B), Flag(2, own.C), Flag(3, own.D)),
        };
    }

    // ---- transitions ----

    static Transition BuildTransition(Stage stage, UIPackage package, UIComponent comp, LayoutLine line)
    {
        var transition = new Transition(comp, line.Name!);
        foreach (var key in line.Children)
        {
            // A keyframe without a name acts on the component itself.
            UIObject? target = key.Name is null ? comp : comp.GetChild(key.Name);
            if (target is null)
            {
                stage.Log.Error($"ui: {key.File}, line {key.Number}: no child '{key.Name}'; the keyframe is left out");
                continue;
            }
            float at = LayoutValues.Number(key.Get("at")!);
            var action = key.Keyword switch
            {
                "xy" => TransitionAction.XY,
                "size" => TransitionAction.Size,
                "scale" => TransitionAction.Scale,
                "rotation" => TransitionAction.Rotation,
                "alpha" => TransitionAction.Alpha,
                "color" => TransitionAction.Color,
                "visible" => TransitionAction.Visible,
                "controller" => TransitionAction.Controller,
                "sound" => TransitionAction.Sound,
                _ => TransitionAction.Play,
            };
            // Only a keyframe with a to value takes time. With to=0.5 dur=2 the duration is 2;
            // with value=0.5 dur=2 it is 0 and the value is set at once.
            float duration = key.Get("to") is not null && key.Get("dur") is { } d ? LayoutValues.Number(d) : 0;
            var ease = key.Get("ease") is { } e && Ease.TryParse(e, out var parsed) ? parsed : EaseType.QuadOut;
            // When both are given, to wins over value.
            string? end = key.Get("to") ?? key.Get("value");
            string? from = key.Get("from");
            // Each action fills only the fields it uses. A controller's page is turned into an
            // index now, and a missing controller or unknown page gives 0, since Math.Max lifts a
            // negative result. Volume and times are 1 when left out, and a missing from stays
            // null.
            TransitionItem item = action switch
            {
                TransitionAction.Color => new TransitionItem(action, target, at)
                {
                    Duration = duration, Ease = ease,
                    FromColor = from is null ? null : LayoutValues.Color(from),
                    ToColor = LayoutValues.Color(end!),
                },
                TransitionAction.Visible => new TransitionItem(action, target, at) { VisibleValue = key.Get("value") == "true" },
                TransitionAction.Controller => new TransitionItem(action, target, at)
                {
                    ControllerName = key.Get("name"),
                    PageIndex = Math.Max(0, (target as UIComponent)?.GetController(key.Get("name")!) is { } c ? LayoutValues.ResolvePage(c.PageNames, key.Get("page")!) : 0),
                },
                TransitionAction.Sound => new TransitionItem(action, target, at)
                {
                    SoundUrl = package.Absolute(key.Get("src")!),
                    Volume = key.Get("volume") is { } v ? LayoutValues.Number(v) : 1,
                },
                TransitionAction.Play => new TransitionItem(action, target, at)
                {
                    TransitionName = key.Get("transition"),
                    Times = key.Get("times") is { } times ? LayoutValues.Int(times) : 1,
                },
                _ => new TransitionItem(action, target, at)
                {
                    Duration = duration, Ease = ease,
                    From = from is null ? null : Numbers(from),
                    To = Numbers(end!),
                },
            };
            transition.AddItem(item);
        }
        return transition;
    }

    /// <summary>
    /// A single number fills A and leaves B at 0, so a rotation of 90 becomes 90,0, while 10,20
    /// fills both. Text that does not parse throws and ends the build, unlike a missing name, which
    /// is only logged.
    /// </summary>
    static GearValue Numbers(string text)
    {
        Span<float> v = stackalloc float[2];
        if (LayoutValues.TryNumbers(text, v, 2, 1)) return new GearValue(v[0], text.Contains(',') ? v[1] : 0);
        throw new FormatException($"'{text}' is not a number or two");
    }
}
