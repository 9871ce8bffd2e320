/*
 * Turns the data- attributes on the elements of a level picture into checked records that say when
 * a group is shown, how it arrives or leaves and how it loops. SceneGroups.Read walks the picture
 * in document order and hands each living element to Group, which fills in defaults and returns a
 * SceneGroup, or null once it has reported a problem. Refusals go to the caller's callback instead
 * of being thrown, so one run can list several. LevelScenes.Make calls Read first, then passes the
 * groups to the layer cutting and asks ChangesAt which layers react to a step.
 */
using System.Globalization;
using System.Xml;
using System.Xml.Linq;

namespace SevenTails.ContentBuilder.Ui;

/// <summary>How a group arrives or leaves when a step is solved.</summary>
public enum SceneMotion { Fade, Fall, Rise, Slide, Pop, Shake, Topple, Spin }

/// <summary>The small loop a group plays while the scene is idle.</summary>
public enum SceneLoop { None, Blink, Breathe, Sway, Bob, Drift, Twinkle }

/// <summary>
/// A group of a level picture that lives: shown until a step is solved (data-until), shown from a
/// step on (data-from), or looping while the scene is idle (data-loop). Read from the group's data-
/// attributes, with the defaults filled in.
/// </summary>
public sealed record SceneGroup(XElement Element, string Label)
{
    /// <summary>
    /// First state at which the group is shown, counted in solved steps; null means from the start.
    /// With From 2 and Until 4 it is hidden at 0 and 1, shown at 2 and 3, and hidden again from 4.
    /// </summary>
    public int? From { get; init; }
    public int? Until { get; init; }
    /// <summary>
    /// One motion, with its offset, angle and timing, serves both the arrival and the leaving of a
    /// group that has From and Until.
    /// </summary>
    public SceneMotion Motion { get; init; }
    public (float X, float Y) Offset { get; init; }
    public float Angle { get; init; }
    public float Duration { get; init; } = SceneGroups.DefaultDuration;
    public float Delay { get; init; }
    public (float X, float Y) Pivot { get; init; } = (0.5f, 0.5f);
    public SceneLoop Loop { get; init; }
    /// <summary>
    /// Seconds for one round of the loop: 0 without a loop, otherwise 0.5 to 30 as Group checks.
    /// </summary>
    public float Period { get; init; }

    /// <summary>
    /// False for a group that only loops; ShownAt is then true for every state and ChangesAt false
    /// for every step.
    /// </summary>
    public bool HasState => From is not null || Until is not null;
    /// <summary>Shown once the scene's state (the number of solved steps) is <paramref name="solved"/>.</summary>
    public bool ShownAt(int solved) => (From is not { } f || solved >= f) && (Until is not { } u || solved < u);
    /// <summary>Arrives or leaves when step <paramref name="step"/> is solved.</summary>
    public bool ChangesAt(int step) => From == step || Until == step;
}

/// <summary>Reads and checks the data- attributes of a level picture's living groups.</summary>
public static class SceneGroups
{
    /// <summary>
    /// A name added here must also go into Known, or Read refuses it as no scene attribute.
    /// </summary>
    public const string UntilAttribute = "data-until", FromAttribute = "data-from", MotionAttribute = "data-motion",
        OffsetAttribute = "data-offset", AngleAttribute = "data-angle", DurationAttribute = "data-dur", DelayAttribute = "data-delay",
        PivotAttribute = "data-pivot", LoopAttribute = "data-loop", PeriodAttribute = "data-period";
    public const float DefaultDuration = 0.6f;
    /// <summary>The longest a group may wait and move after a tap: the player is reading the popup meanwhile.</summary>
    public const float LongestReaction = 2f;
    /// <summary>How long a blink shows the closed eyes.</summary>
    public const float BlinkShown = 0.15f;

    static readonly string[] StateAttributes = [UntilAttribute, FromAttribute];
    /// <summary>
    /// These need data-from or data-until. Pivot and period are left out because a group that only
    /// loops may carry them.
    /// </summary>
    static readonly string[] MotionOnly = [MotionAttribute, OffsetAttribute, AngleAttribute, DurationAttribute, DelayAttribute];

    /// <summary>The whole contract's attribute names, for telling a misspelt one from the others.</summary>
    static readonly HashSet<string> Known = [UntilAttribute, FromAttribute, MotionAttribute, OffsetAttribute, AngleAttribute, DurationAttribute,
        DelayAttribute, PivotAttribute, LoopAttribute, PeriodAttribute, LevelScenes.StepAttribute];

    /// <summary>
    /// Presence alone counts, so an empty or malformed value still makes the element living and
    /// reaches Group, which refuses it.
    /// </summary>
    public static bool IsLiving(XElement e) =>
        e.Attribute(UntilAttribute) is not null || e.Attribute(FromAttribute) is not null || e.Attribute(LoopAttribute) is not null;

    /// <summary>
    /// The living groups of a picture in paint order. <paramref name="fail"/> gets every refusal,
    /// each naming the group; a refused group is left out.
    /// </summary>
    public static List<SceneGroup> Read(XElement root, int steps, Action<string> fail)
    {
        var groups = new List<SceneGroup>();
        foreach (var e in root.Descendants())
        {
            // A misspelt name is reported on living and plain elements alike, since a misspelt
            // data-until would otherwise leave the element looking like ordinary drawing.
            foreach (var a in e.Attributes())
                if (a.Name.LocalName.StartsWith("data-", StringComparison.Ordinal) && !Known.Contains(a.Name.LocalName))
                    fail($"{LabelOf(e)}: '{a.Name.LocalName}' is not a scene attribute (the scene attributes are {string.Join(", ", Known.Order(StringComparer.Ordinal))})");
            if (!IsLiving(e))
            {
                // Stops at the first stray attribute, so a plain element gets one such message
                // however many it carries.
                foreach (var name in MotionOnly.Append(PivotAttribute).Append(PeriodAttribute))
                    if (e.Attribute(name) is not null) { fail($"{LabelOf(e)}: {name} without {UntilAttribute}, {FromAttribute} or {LoopAttribute} does nothing"); break; }
                continue;
            }
            // Ancestors are judged by their attributes, not by whether they passed Group, so a
            // group inside a refused one is still reported as nested.
            if (e.Ancestors().FirstOrDefault(IsLiving) is { } outer)
            {
                fail($"{LabelOf(e)} lives inside {LabelOf(outer)}, which lives already; a living group cannot hold another (give each its own place in the picture)");
                continue;
            }
            if (Group(e, steps, fail) is { } g) groups.Add(g);
        }
        return groups;
    }

    static SceneGroup? Group(XElement e, int steps, Action<string> fail)
    {
        string label = LabelOf(e);
        bool ok = true;
        // Records a refusal and lets the checks go on, so one pass reports all that is wrong with
        // the group; ok decides the result at the end.
        void No(string what) { fail($"{label}: {what}"); ok = false; }

        int? Step(string name)
        {
            if ((string?)e.Attribute(name) is not { } text) return null;
            // NumberStyles.None takes digits only: "+2", "-1" and " 2" are refused.
            if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int k)) { No($"{name}=\"{text}\" is not a step number"); return null; }
            if (k < 1 || k > steps) { No($"{name}=\"{k}\" names step {k}, but the level has {(steps == 1 ? "1 step" : $"steps 1 to {steps}")}"); return null; }
            return k;
        }
        float Seconds(string name, float fallback)
        {
            if ((string?)e.Attribute(name) is not { } text) return fallback;
            // "NaN" and "Infinity" parse as floats, and NaN would slip past the v < 0 test, hence
            // IsFinite.
            if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v) || v < 0) { No($"{name}=\"{text}\" is not a number of seconds"); return fallback; }
            return v;
        }
        (float, float)? Pair(string name)
        {
            if ((string?)e.Attribute(name) is not { } text) return null;
            // The comma only separates, so "0,5" means 0 and 5, not a half; decimals need a point,
            // as in "0.5,1".
            var p = text.Split(',');
            if (p.Length == 2 && float.TryParse(p[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float a) && float.TryParse(p[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float b) && float.IsFinite(a) && float.IsFinite(b))
                return (a, b);
            No($"{name}=\"{text}\" is not two numbers 'x,y'");
            return null;
        }

        int? from = Step(FromAttribute), until = Step(UntilAttribute);
        // Equal numbers are refused too: with both at 2, ShownAt would need solved >= 2 and solved
        // < 2.
        if (from is { } f && until is { } u && f >= u) No($"{FromAttribute}=\"{f}\" is not before {UntilAttribute}=\"{u}\": it would never be shown");

        var loop = SceneLoop.None;
        // Enum.TryParse also accepts numbers such as "3" and lists joined by commas, so
        // IsLowerName narrows the text to plain lower-case names; "none" parses as well and is
        // refused by itself.
        if ((string?)e.Attribute(LoopAttribute) is { } loopText && (!Enum.TryParse(loopText, ignoreCase: true, out loop) || !IsLowerName(loopText) || loop == SceneLoop.None))
        {
            No($"{LoopAttribute}=\"{loopText}\" is no loop (blink, breathe, sway, bob, drift, twinkle)");
            loop = SceneLoop.None;
        }
        if (loop != SceneLoop.None && (string?)e.Attribute("id") is { } id && id.StartsWith(LevelScenes.PartPrefix, StringComparison.Ordinal))
            No($"a step's object cannot loop: a moving answer gives it away");
        else if (loop != SceneLoop.None && e.Descendants().FirstOrDefault(d => ((string?)d.Attribute("id"))?.StartsWith(LevelScenes.PartPrefix, StringComparison.Ordinal) == true) is { } part)
            No($"it holds the step's object '{(string?)part.Attribute("id")}' and cannot loop: a moving answer gives it away");

        var motion = SceneMotion.Fade;
        if ((string?)e.Attribute(MotionAttribute) is { } motionText && (!Enum.TryParse(motionText, ignoreCase: true, out motion) || !IsLowerName(motionText)))
        {
            // The accepted names come from the enum but this list is written by hand, so a new
            // motion must be added to both.
            No($"{MotionAttribute}=\"{motionText}\" is no motion (fade, fall, rise, slide, pop, shake, topple, spin)");
            motion = SceneMotion.Fade;
        }
        if (from is null && until is null)
            foreach (var name in MotionOnly)
                if (e.Attribute(name) is not null) { No($"{name} without {UntilAttribute} or {FromAttribute}: a loop has no arriving or leaving"); break; }

        var offset = Pair(OffsetAttribute);
        (float, float) defaultOffset = motion switch { SceneMotion.Fall => (0, 320), SceneMotion.Rise => (0, -320), _ => (0, 0) };
        // Pair gives null for a missing and for a malformed offset; testing the attribute keeps a
        // malformed one from being reported twice.
        if (motion == SceneMotion.Slide && offset is null && e.Attribute(OffsetAttribute) is null) No($"{MotionAttribute}=\"slide\" needs {OffsetAttribute}=\"dx,dy\" (where it slides to or from)");
        float angle = motion switch { SceneMotion.Topple => 90, SceneMotion.Spin => 360, SceneMotion.Shake => 8, _ => 0 };
        if ((string?)e.Attribute(AngleAttribute) is { } angleText)
        {
            if (!float.TryParse(angleText, NumberStyles.Float, CultureInfo.InvariantCulture, out angle) || !float.IsFinite(angle)) No($"{AngleAttribute}=\"{angleText}\" is not a number of degrees");
        }
        float duration = Seconds(DurationAttribute, DefaultDuration), delay = Seconds(DelayAttribute, 0);
        if (e.Attribute(DurationAttribute) is not null && duration <= 0) No($"{DurationAttribute} must be above 0");
        // Defaults count: data-delay="1.5" with no data-dur makes 1.5 + 0.6 = 2.1 s and is
        // refused.
        if (delay + duration > LongestReaction) No($"{DelayAttribute} {delay:0.##} s + {DurationAttribute} {duration:0.##} s is {delay + duration:0.##} s; a reaction takes at most {LongestReaction:0} s");

        bool loopPivot = loop is SceneLoop.Breathe or SceneLoop.Sway;
        // The loop alone picks the default, so a group that topples and also breathes turns about
        // (0.5, 1) in both unless data-pivot says otherwise.
        var pivot = Pair(PivotAttribute) ?? (loopPivot ? (0.5f, 1f) : (0.5f, 0.5f));
        float defaultPeriod = loop switch { SceneLoop.Blink => 4, SceneLoop.Breathe => 3, SceneLoop.Sway => 4, SceneLoop.Bob => 2.5f, SceneLoop.Drift => 6, SceneLoop.Twinkle => 2, _ => 0 };
        float period = defaultPeriod;
        if (e.Attribute(PeriodAttribute) is not null)
        {
            if (loop == SceneLoop.None) No($"{PeriodAttribute} without {LoopAttribute}");
            // An unreadable period falls back to the loop's default, which is within range, so the
            // next check adds no second message for a looping group.
            period = Seconds(PeriodAttribute, defaultPeriod);
            if (period < 0.5f || period > 30) No($"{PeriodAttribute}=\"{(string?)e.Attribute(PeriodAttribute)}\": a loop's round takes 0.5 to 30 s");
        }
        if (!ok) return null;
        return new SceneGroup(e, label)
        {
            From = from, Until = until, Motion = motion, Offset = offset ?? defaultOffset, Angle = angle,
            Duration = duration, Delay = delay, Pivot = pivot, Loop = loop, Period = period,
        };
    }

    static bool IsLowerName(string s) => s.Length > 0 && s.All(char.IsAsciiLetterLower);

    /// <summary>How a refusal names a group: its id, or its kind and line.</summary>
    public static string LabelOf(XElement e)
    {
        string? id = (string?)e.Attribute("id");
        // Line numbers exist only when the document was parsed with LoadOptions.SetLineInfo, as
        // LevelScenes.Make does; without them the label simply omits the line.
        int line = ((IXmlLineInfo)e).HasLineInfo() ? ((IXmlLineInfo)e).LineNumber : 0;
        string where = line > 0 ? $" (line {line})" : "";
        return id is not null ? $"the group '{id}'{where}" : $"the <{e.Name.LocalName}>{where}";
    }
}
