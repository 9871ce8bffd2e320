namespace SevenTails.Engine.Scripting;

/// <summary>
/// What the script driver can see and touch. A path names an object ("MainWin/n28/n2"; a segment "@N"
/// is the child at index N). Coordinates are window pixels. Several worlds can be asked in turn
/// (the UI first, then the plain scene objects).
/// </summary>
public interface IScriptWorld
{
    /// <summary>The object at that path, or null.</summary>
    object? Find(string path);

    /// <summary>Shown on screen: itself and every parent visible.</summary>
    bool IsShown(object target);

    /// <summary>The object's centre in window pixels; false for objects that have no place on screen.</summary>
    bool TryGetCenter(object target, out float x, out float y);

    /// <summary>A point given in the object's own coordinates, in window pixels; false for objects that have no place on screen.</summary>
    bool TryGetPoint(object target, float localX, float localY, out float x, out float y);

    /// <summary>Whether a press at that point would reach the object; otherwise the name of what is hit instead.</summary>
    bool WouldReceive(object target, float x, float y, out string? blocker);

    /// <summary>A property as text, or null when the object has no such property.</summary>
    string? GetProperty(object target, string property);

    /// <summary>The selected index of the object's controller of that name, or null.</summary>
    int? GetControllerIndex(object target, string controller);

    /// <summary>Design coordinates (the 640 x 1136 stage) to window pixels.</summary>
    (float X, float Y) DesignToWindow(float x, float y);
}

/// <summary>
/// The plain scene objects as a script sees them: found by path, shown when active, with the
/// properties name, visible and enabled. They have no place on screen, so they cannot be clicked.
/// </summary>
public sealed class SceneScriptWorld(GameRuntime runtime) : IScriptWorld
{
    public object? Find(string path)
    {
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        var o = runtime.Scene.Find(parts[0]);
        for (int i = 1; o is not null && i < parts.Length; i++)
        {
            var seg = parts[i];
            if (seg.StartsWith('@') && int.TryParse(seg.AsSpan(1), out int index))
                o = index >= 0 && index < o.Children.Count ? o.Children[index] : null;
            else o = o.FindChild(seg);
        }
        return o;
    }

    public bool IsShown(object target) => target is GameObject g && g.ActiveInHierarchy;

    public bool TryGetCenter(object target, out float x, out float y)
    {
        x = y = 0;
        return false;
    }

    public bool TryGetPoint(object target, float localX, float localY, out float x, out float y) => TryGetCenter(target, out x, out y);

    public bool WouldReceive(object target, float x, float y, out string? blocker)
    {
        blocker = "a scene object has no place on screen";
        return false;
    }

    public string? GetProperty(object target, string property)
    {
        if (target is not GameObject g) return null;
        return property switch
        {
            "name" => g.Name,
            "visible" => g.ActiveInHierarchy ? "true" : "false",
            "enabled" => g.ActiveSelf ? "true" : "false",
            "numChildren" => g.Children.Count.ToString(System.Globalization.CultureInfo.InvariantCulture),
            _ => null,
        };
    }

    public int? GetControllerIndex(object target, string controller) => null;

    public (float X, float Y) DesignToWindow(float x, float y) =>
        (x * runtime.ScreenWidth / 640f, y * runtime.ScreenHeight / 1136f);
}
