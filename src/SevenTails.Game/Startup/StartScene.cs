using SevenTails.Engine;
using SevenTails.Engine.Hosting;
using SevenTails.Engine.Scripting;

namespace SevenTails.Game.Startup;

/// <summary>
/// Builds the start scene that both hosts run. For now the scene holds the boot splash only; the
/// game's own start-up objects join it as they are written.
/// </summary>
public sealed class StartScene : IGameSetup
{
    public void Build(GameRuntime runtime, LaunchOptions options)
    {
        runtime.AddSystem(new BootSplash());
    }

    public IReadOnlyList<IScriptWorld> ScriptWorlds(GameRuntime runtime) => Array.Empty<IScriptWorld>();
}
