using SevenTails.Engine.Scripting;

namespace SevenTails.Engine.Hosting;

/// <summary>
/// A scene that only says something on a plain backdrop: what a game shows instead of itself when it
/// must not run (its data folder is held by another game that is running).
/// </summary>
public sealed class NoticeScene(string text) : IGameSetup
{
    public const string ObjectName = "Notice";

    public string Text { get; } = text;

    /// <summary>What a second game on a data folder tells the player.</summary>
    public static string FolderInUse(string folder) =>
        "SevenTails is already running with the data folder\n" + folder + "\n"
        + "Close that game first: this one stores nothing.\n"
        + "另一个游戏正在用这个文件夹。\n请先关那个游戏：这里不会记录什么。";

    public void Build(GameRuntime runtime, LaunchOptions options)
    {
        var notice = runtime.CreateObject(ObjectName);
        notice.AddComponent<ScreenImage>().Color = new Color4(0.99f, 0.86f, 0.66f, 1);
        var text = notice.AddComponent<ScreenText>();
        text.Text = Text;
        text.Size = 22;
        text.Y = 480;
        text.Color = new Color4(0.29f, 0.18f, 0.16f, 1);
    }

    public IReadOnlyList<IScriptWorld> ScriptWorlds(GameRuntime runtime) => Array.Empty<IScriptWorld>();
}
