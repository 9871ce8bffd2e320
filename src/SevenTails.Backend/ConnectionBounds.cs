using System.Runtime.InteropServices;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace SevenTails.Backend;

/// <summary>
/// How much the service takes on at once, so that a flood of connections (held open, or made faster
/// than they are served) never runs it out of file descriptors or memory: up to <see cref="Served"/>
/// connections are served; the ones beyond, up to <see cref="Held"/>, are answered 503 and closed;
/// past that Kestrel closes a new connection at once. A connection that sends nothing, or sits idle
/// between requests, is closed after a few seconds, so once a flood stops the service is back to
/// normal within <see cref="IdleSeconds"/>. The bounds follow the process's descriptor limit.
/// </summary>
public sealed record ConnectionBounds(int Served, int Held)
{
    /// <summary>What one request may take: a GET of one short line and a few headers.</summary>
    public const int MaxHeaderBytes = 8 * 1024, MaxLineBytes = 2 * 1024;
    public const int HeadersSeconds = 5, IdleSeconds = 10;
    /// <summary>Descriptors kept for the runtime itself: it holds each of its libraries open (some 180 files when serving), its pipes, the listening socket.</summary>
    public const int Reserve = 256;
    /// <summary>Bounds for a process with no descriptor limit to speak of.</summary>
    public const int MostServed = 2048, MostHeld = 8192;

    /// <summary>Marks a connection taken beyond <see cref="Served"/>; its requests are answered 503.</summary>
    internal const string BeyondItem = "seventails.beyond-bounds";

    /// <summary>Bounds for a process that may have <paramref name="descriptors"/> files open at once.</summary>
    public static ConnectionBounds For(long descriptors)
    {
        // Half the room is held; the other half is for connections on their way in and out (each one
        // beyond the bounds takes a descriptor until Kestrel has closed it), so a burst never meets the
        // limit, where every accept would fail at once.
        long room = Math.Max(64, descriptors - Reserve);
        int held = (int)Math.Min(MostHeld, room / 2);
        return new ConnectionBounds(Math.Min(MostServed, Math.Max(16, held / 2)), held);
    }

    /// <summary>Bounds for this process, from its descriptor limit (none known: the largest bounds).</summary>
    public static ConnectionBounds ForThisProcess() => For(DescriptorLimit() ?? long.MaxValue);

    internal void Apply(KestrelServerOptions kestrel)
    {
        var limits = kestrel.Limits;
        limits.MaxConcurrentConnections = Held;
        limits.MaxConcurrentUpgradedConnections = 0;
        limits.MaxRequestHeadersTotalSize = MaxHeaderBytes;
        limits.MaxRequestLineSize = MaxLineBytes;
        limits.MaxRequestBodySize = 0;
        limits.RequestHeadersTimeout = TimeSpan.FromSeconds(HeadersSeconds);
        limits.KeepAliveTimeout = TimeSpan.FromSeconds(IdleSeconds);
        limits.Http2.MaxStreamsPerConnection = 1;
        int open = 0;
        kestrel.ConfigureEndpointDefaults(listen => listen.Use(next => async connection =>
        {
            if (Interlocked.Increment(ref open) > Served) connection.Items[BeyondItem] = true;
            try { await next(connection); }
            finally { Interlocked.Decrement(ref open); }
        }));
    }

    /// <summary>True for a request on a connection taken beyond the bounds: it is answered 503 and the connection closed.</summary>
    internal static bool Beyond(HttpContext http) =>
        http.Features.Get<IConnectionItemsFeature>()?.Items.ContainsKey(BeyondItem) == true;

    [StructLayout(LayoutKind.Sequential)]
    struct RLimit
    {
        public ulong Current, Maximum;
    }

    [DllImport("libc", EntryPoint = "getrlimit", SetLastError = true)]
    static extern int GetRLimit(int resource, out RLimit limit);

    /// <summary>The soft limit on open files (Linux and macOS), or null where there is none to read.</summary>
    static long? DescriptorLimit()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return null;
        int resource = OperatingSystem.IsLinux() ? 7 : 8; // RLIMIT_NOFILE
        try
        {
            if (GetRLimit(resource, out var limit) != 0 || limit.Current > long.MaxValue) return null;
            return (long)limit.Current;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }
}
