namespace SevenTails.Game.UI;

/// <summary>
/// The game's window and panel classes by class name: windows and panels are created from their
/// names, and only these classes can be made that way.
/// </summary>
public static class ClassRegistry
{
    static readonly Dictionary<string, Func<object>> Classes = Defaults();

    static Dictionary<string, Func<object>> Defaults() => new(StringComparer.Ordinal)
    {
        ["MainWin"] = () => new Windows.MainWin(),
        ["LevelSelectWin"] = () => new Windows.LevelSelectWin(),
        ["CharacterWin"] = () => new Windows.CharacterWin(),
        ["CurtainWin"] = () => new Windows.CurtainWin(),
        ["LevelContentWin"] = () => new Windows.LevelContentWin(),
        ["EndWin"] = () => new Windows.EndWin(),
        ["EndingWin"] = () => new Windows.EndingWin(),
        ["ConfirmWin"] = () => new Windows.ConfirmWin(),
        ["SettingsWin"] = () => new Windows.SettingsWin(),
        ["GamePanel"] = () => new GamePanel(),
        ["MainPanel"] = () => new MainPanel(),
    };

    /// <summary>Back to the game's own classes (the tests put stand-ins in).</summary>
    internal static void Reset()
    {
        Classes.Clear();
        foreach (var kv in Defaults()) Classes[kv.Key] = kv.Value;
    }

    /// <summary>Adds a class (the windows that come with later parts of the game, and tests).</summary>
    public static void Register(string name, Func<object> create) => Classes[name] = create;

    /// <summary>Makes an object of the named class; a name that is no class of the game throws.</summary>
    public static object Create(string className)
    {
        if (!Classes.TryGetValue(className, out var create))
            throw new TypeLoadException($"Could not load type '{className}': no class of that name in the game");
        return create();
    }
}
