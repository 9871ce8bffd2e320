/*
 * Holds the layout grammar as data: lists of the keywords allowed in each place, and tables from a
 * keyword to the property keys it takes and the kind of value each key wants. LayoutValidator
 * looks up a line's keyword here and hands the table it finds to its property check, which leaves
 * the form of the value to LayoutValues. The tables are put together from shared pieces by With
 * when the class is initialised. Static initialisers run from top to bottom, so a piece must stand
 * above the tables built from it.
 */
namespace SevenTails.Toolkit;

/// <summary>The keywords of the layout format and the properties each one takes.</summary>
internal static class LayoutSchema
{
    /// <summary>
    /// A kind added here needs an entry in RootProps too, because the validator tests this list and
    /// then indexes that table directly.
    /// </summary>
    public static readonly string[] RootKinds = { "component", "button", "label" };
    /// <summary>
    /// Must stay in step with ObjectProps, which is indexed by these names without a further test.
    /// </summary>
    public static readonly string[] ObjectKinds = { "image", "graph", "text", "loader", "list", "component", "button", "label" };
    /// <summary>
    /// The object kinds that may hold objects of their own, inline or through src=. The rest take
    /// nothing but gear lines under them.
    /// </summary>
    public static readonly string[] ContainerKinds = { "component", "button", "label" };
    public static readonly string[] GearKinds = { "xy", "size", "look", "display", "text", "icon" };
    /// <summary>
    /// Supplies the text of an error; whether a keyframe is accepted depends on KeyframeProps, so a
    /// new kind goes into both.
    /// </summary>
    public static readonly string[] KeyframeKinds = { "xy", "size", "scale", "rotation", "alpha", "color", "visible", "controller", "sound", "play" };

    /// <summary>Property keys of a gear line that are not page names.</summary>
    public static readonly string[] GearKeys = { "controller", "tween", "delay", "ease", "default", "pages" };

    /// <summary>
    /// All eight object kinds build on these keys. The Bool ones, such as visible, may also be
    /// written as bare words after the name.
    /// </summary>
    static readonly Dictionary<string, PropKind> Common = new()
    {
        ["xy"] = PropKind.Pair, ["size"] = PropKind.Pair, ["pivot"] = PropKind.Pair, ["anchor"] = PropKind.Bool,
        ["scale"] = PropKind.Pair, ["rotation"] = PropKind.Number, ["alpha"] = PropKind.Number,
        ["visible"] = PropKind.Bool, ["touchable"] = PropKind.Bool, ["grayed"] = PropKind.Bool, ["enabled"] = PropKind.Bool,
        ["stick"] = PropKind.Stick, ["draggable"] = PropKind.Bool,
    };

    static readonly Dictionary<string, PropKind> ComponentOwn = new()
    {
        ["src"] = PropKind.Text, ["overflow"] = PropKind.Overflow, ["opaque"] = PropKind.Bool,
    };

    static readonly Dictionary<string, PropKind> LabelOwn = new() { ["title"] = PropKind.Text, ["icon"] = PropKind.Text };

    /// <summary>
    /// These apply to a button placed inside a component. The root table of a button has no
    /// selected, so the first line of a layout cannot give it.
    /// </summary>
    static readonly Dictionary<string, PropKind> ButtonOwn = new()
    {
        ["mode"] = PropKind.ButtonMode, ["selected"] = PropKind.Bool, ["sound"] = PropKind.Text, ["volume"] = PropKind.Number,
    };

    /// <summary>Properties of each object kind inside a component.</summary>
    public static readonly Dictionary<string, Dictionary<string, PropKind>> ObjectProps = new()
    {
        ["image"] = With(Common, new() { ["src"] = PropKind.Text, ["color"] = PropKind.Color }),
        ["graph"] = With(Common, new() { ["color"] = PropKind.Color }),
        ["text"] = With(Common, new()
        {
            ["text"] = PropKind.Text, ["font"] = PropKind.Text, ["fontsize"] = PropKind.Number, ["color"] = PropKind.Color,
            ["align"] = PropKind.Align, ["valign"] = PropKind.VAlign, ["autosize"] = PropKind.AutoSize,
            ["singleline"] = PropKind.Bool, ["linespacing"] = PropKind.Number, ["grow"] = PropKind.Bool,
        }),
        ["loader"] = With(Common, new()
        {
            ["url"] = PropKind.Text, ["fill"] = PropKind.Fill, ["align"] = PropKind.Align, ["valign"] = PropKind.VAlign,
            ["color"] = PropKind.Color, ["autosize"] = PropKind.Bool,
        }),
        ["list"] = With(Common, new()
        {
            ["item"] = PropKind.Text, ["layout"] = PropKind.ListLayout, ["columns"] = PropKind.Int,
            ["linegap"] = PropKind.Number, ["colgap"] = PropKind.Number, ["count"] = PropKind.Int,
        }),
        ["component"] = With(Common, ComponentOwn),
        ["label"] = With(With(Common, ComponentOwn), LabelOwn),
        ["button"] = With(With(With(Common, ComponentOwn), LabelOwn), ButtonOwn),
    };

    /// <summary>
    /// The component and label roots use this very instance, and button a copy, so a key added here
    /// reaches all three. A root label takes no title or icon; those go on the line that places the
    /// label.
    /// </summary>
    static readonly Dictionary<string, PropKind> RootCommon = new()
    {
        ["size"] = PropKind.Pair, ["pivot"] = PropKind.Pair, ["opaque"] = PropKind.Bool, ["overflow"] = PropKind.Overflow,
    };

    /// <summary>Properties of the first line of a layout, by its kind.</summary>
    public static readonly Dictionary<string, Dictionary<string, PropKind>> RootProps = new()
    {
        ["component"] = RootCommon,
        ["label"] = RootCommon,
        ["button"] = With(RootCommon, new() { ["mode"] = PropKind.ButtonMode, ["sound"] = PropKind.Text, ["volume"] = PropKind.Number }),
    };

    /// <summary>
    /// Here selected is plain text, because a page can be judged only against the pages= of the
    /// same line; ScopeOfBody makes that second check.
    /// </summary>
    public static readonly Dictionary<string, PropKind> ControllerProps = new() { ["pages"] = PropKind.Pages, ["selected"] = PropKind.Text };

    static readonly Dictionary<string, PropKind> KeyframeCommon = new() { ["at"] = PropKind.Number };

    /// <summary>
    /// One kind serves from, to and value, so a keyframe cannot mix formats. The table lets all
    /// three through together; ValidateTransition decides which combinations make sense.
    /// </summary>
    static Dictionary<string, PropKind> Tweenable(PropKind value) => With(KeyframeCommon, new()
    {
        ["dur"] = PropKind.Number, ["ease"] = PropKind.Ease, ["from"] = value, ["to"] = value, ["value"] = value,
    });

    /// <summary>Properties of each keyframe kind in a transition.</summary>
    public static readonly Dictionary<string, Dictionary<string, PropKind>> KeyframeProps = new()
    {
        ["xy"] = Tweenable(PropKind.Pair),
        ["size"] = Tweenable(PropKind.Pair),
        ["scale"] = Tweenable(PropKind.Pair),
        ["rotation"] = Tweenable(PropKind.Number),
        ["alpha"] = Tweenable(PropKind.Number),
        ["color"] = Tweenable(PropKind.Color),
        ["visible"] = With(KeyframeCommon, new() { ["value"] = PropKind.Bool }),
        ["controller"] = With(KeyframeCommon, new() { ["name"] = PropKind.Text, ["page"] = PropKind.Text }),
        ["sound"] = With(KeyframeCommon, new() { ["src"] = PropKind.Text, ["volume"] = PropKind.Number }),
        ["play"] = With(KeyframeCommon, new() { ["transition"] = PropKind.Text, ["times"] = PropKind.Int }),
    };

    static Dictionary<string, PropKind> With(Dictionary<string, PropKind> a, Dictionary<string, PropKind> b)
    {
        // Copying keeps the shared piece as it was. For button the chain grows from the 13 keys of
        // Common to 16, 18 and then 22, while Common still has 13 for the next kind.
        var d = new Dictionary<string, PropKind>(a, StringComparer.Ordinal);
        // The indexer lets b replace a key that a already has, where Add would throw.
        foreach (var (k, v) in b) d[k] = v;
        return d;
    }
}
