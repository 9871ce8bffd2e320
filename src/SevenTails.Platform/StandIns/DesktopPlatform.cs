using SevenTails.Engine;

namespace SevenTails.Platform.StandIns;

/// <summary>
/// The desktop's platform: both ad networks drawing in the game window, the host side, and the
/// analytics file in the data folder. Made once, while the start scene is built; at quit the
/// platform's thread stops and every report is written.
/// </summary>
public static class DesktopPlatform
{
    public const string LifetimeObject = "Platform";

    public static PlatformServices Create(PlatformContext context)
    {
        var runtime = context.Runtime;
        var focus = new AudioFocus(runtime.Audio);
        runtime.UseAudio(focus);
        var screen = new AdScreen(runtime, context.Stage, focus);
        var thread = new PlatformThread(runtime, "ad network");
        var analytics = new JsonLinesAnalytics(runtime.Options.DataFolder, runtime.Log);
        runtime.CreateObject(LifetimeObject).AddComponent<PlatformLifetime>(p => p.Parts = [thread, analytics]);
        return new PlatformServices(
            new StandInAdSdk(runtime, screen, context.Options, thread),
            new StandInHost(runtime, screen, context.Options, thread),
            analytics);
    }
}

/// <summary>Ends the platform's parts when the game quits: the analytics writer flushes everything it was given.</summary>
public sealed class PlatformLifetime : Component
{
    public IDisposable[] Parts { get; set; } = [];

    protected override void OnApplicationQuit()
    {
        foreach (var part in Parts) part.Dispose();
    }

    protected override void OnDestroy()
    {
        foreach (var part in Parts) part.Dispose();
    }
}
