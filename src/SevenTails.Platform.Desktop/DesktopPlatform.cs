using SevenTails.Engine;
using SevenTails.Platform.Analytics;

namespace SevenTails.Platform.Desktop;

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
        var parts = new List<IDisposable> { thread, analytics };
        var playEvents = PlayEventParts(runtime, context.Options, analytics, parts);
        runtime.CreateObject(LifetimeObject).AddComponent<PlatformLifetime>(p => p.Parts = parts.ToArray());
        var ads = new StandInAdSdk(runtime, screen, context.Options, thread);
        var host = new StandInHost(runtime, screen, context.Options, thread);
        return new PlatformServices(ads, host, analytics) { PlayEvents = playEvents };
    }

    /// <summary>
    /// The play events, beside the analytics reports in the data folder, and their uploader when the
    /// settings name the back end's address (a bad address is logged, and nothing is sent).
    /// </summary>
    static IPlayEvents PlayEventParts(GameRuntime runtime, StandInOptions options, JsonLinesAnalytics analytics, List<IDisposable> parts)
    {
        if (runtime.Options.DataFolder is not string data) return new NoPlayEvents();
        var events = new PlayEventFile(Path.Combine(data, JsonLinesAnalytics.FolderName), runtime.Log, analytics.GetDeviceId);
        if (options.EventsUrl.Length > 0)
        {
            if (Uri.TryCreate(options.EventsUrl, UriKind.Absolute, out var url) && (url.Scheme == Uri.UriSchemeHttp || url.Scheme == Uri.UriSchemeHttps))
            {
                var network = runtime.Network;
                var uploader = new PlayEventUploader(events, url, runtime.Log, () => network.Reachability != NetworkReachability.NotReachable,
                    analytics.GetDeviceId, TimeSpan.FromSeconds(Math.Max(0.1, options.UploadSeconds)));
                uploader.Start();
                // Stopped before the events' writer, which then writes what is left.
                parts.Add(uploader);
            }
            else runtime.Log.Error($"play events: the address '{options.EventsUrl}' (eventsURL) is not an http or https address; play events are not sent");
        }
        parts.Add(events);
        return events;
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
