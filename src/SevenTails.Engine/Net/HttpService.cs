using System.Net;
using System.Text;

namespace SevenTails.Engine;

/// <summary>An HTTP GET under way; done on the main thread at the start of a frame.</summary>
public sealed class HttpRequest : IAsyncOperation
{
    internal HttpRequest(string url) => Url = url;

    public string Url { get; }
    public bool IsDone { get; private set; }
    /// <summary>The reply's text when the request succeeded (status 2xx).</summary>
    public string? Text { get; private set; }
    /// <summary>Why it failed: a time-out, a refused connection, a bad status, a reply that is not HTTP.</summary>
    public string? Error { get; private set; }
    public int StatusCode { get; private set; }
    public bool Succeeded => IsDone && Error is null;

    internal void Finish(string? text, string? error, int status)
    {
        Text = text;
        Error = error;
        StatusCode = status;
        IsDone = true;
    }
}

/// <summary>
/// HTTP GET returning text, with a time limit; a waiting routine can yield the request. Replies are
/// capped in size, so a server that streams forever or sends garbage ends in an error, never a hang.
/// </summary>
public sealed class HttpService : IDisposable
{
    /// <summary>The longest reply read, in bytes.</summary>
    public const int MaxReplyBytes = 1 << 20;

    readonly GameRuntime _runtime;
    readonly HttpClient _client;

    internal HttpService(GameRuntime runtime)
    {
        _runtime = runtime;
        _client = CreateClient();
    }

    /// <summary>Makes and drops a client on a worker thread, so that the first runtime's is quick to make.</summary>
    internal static void WarmUp() => CreateClient().Dispose();

    static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 5,
            ConnectTimeout = TimeSpan.FromSeconds(10),
            AutomaticDecompression = DecompressionMethods.All,
        };
        var client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan, MaxResponseContentBufferSize = MaxReplyBytes };
        client.DefaultRequestHeaders.UserAgent.ParseAdd("SevenTails/1.0");
        return client;
    }

    /// <summary>Starts a GET; the request is done after the reply or after <paramref name="timeoutSeconds"/>.</summary>
    public HttpRequest Get(string url, double timeoutSeconds = 10)
    {
        var request = new HttpRequest(url);
        // Not the work queue: a request waits on the network, and a headless frame must not wait for it
        // (the request's time limit is the game's to meet, on its own clock).
        _ = Task.Run(async () =>
        {
            var (text, error, status) = await FetchAsync(url, timeoutSeconds).ConfigureAwait(false);
            _runtime.Post(() => request.Finish(text, error, status));
        });
        return request;
    }

    /// <summary>
    /// A GET that blocks the caller for at most <paramref name="timeoutSeconds"/>: for the quit step,
    /// where no later frame will come to finish a request.
    /// </summary>
    public (string? Text, string? Error) GetBlocking(string url, double timeoutSeconds)
    {
        var task = Task.Run(() => FetchAsync(url, timeoutSeconds));
        if (!task.Wait(TimeSpan.FromSeconds(timeoutSeconds + 0.5)))
            return (null, $"no reply from {url} within {timeoutSeconds:0.###} s");
        var (text, error, _) = task.Result;
        return (text, error);
    }

    /// <summary>
    /// The request from start to end. Whatever the server does (a redirect to another kind of
    /// address, a body the decompressor chokes on, a reply the runtime has no decoder for) the
    /// request ends in a reply or an error, never in an exception that leaves it undone; and the
    /// error quotes nothing from the server that could steer the terminal it is printed on.
    /// </summary>
    async Task<(string?, string?, int)> FetchAsync(string url, double timeoutSeconds)
    {
        var (text, error, status) = await TryFetchAsync(url, timeoutSeconds).ConfigureAwait(false);
        return (text, error is null ? null : Printable(error), status);
    }

    async Task<(string?, string?, int)> TryFetchAsync(string url, double timeoutSeconds)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return (null, $"not an http(s) address: '{url}'", 0);
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(Math.Max(0.001, timeoutSeconds)));
        try
        {
            using var reply = await _client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            int status = (int)reply.StatusCode;
            var text = await ReadCapped(reply.Content, cts.Token).ConfigureAwait(false);
            if (!reply.IsSuccessStatusCode) return (text, $"HTTP {status} from {url}", status);
            return (text, null, status);
        }
        catch (OperationCanceledException) { return (null, $"no reply from {url} within {timeoutSeconds:0.###} s", 0); }
        catch (HttpRequestException ex) { return (null, $"request to {url} failed: {ex.Message}", 0); }
        catch (IOException ex) { return (null, $"request to {url} failed: {ex.Message}", 0); }
        catch (InvalidDataException ex) { return (null, $"request to {url} failed: {ex.Message}", 0); }
        catch (Exception ex) { return (null, $"request to {url} failed: {ex.GetType().Name}: {ex.Message}", 0); }
    }

    /// <summary>The text with every control character written as an escape (\n, \x1B), on one line.</summary>
    internal static string Printable(string text)
    {
        int i = 0;
        while (i < text.Length && !char.IsControl(text[i])) i++;
        if (i == text.Length) return text;
        var sb = new StringBuilder(text.Length + 16).Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            char c = text[i];
            if (!char.IsControl(c)) sb.Append(c);
            else if (c == '\n') sb.Append("\\n");
            else if (c == '\r') sb.Append("\\r");
            else if (c == '\t') sb.Append("\\t");
            else if (c < 0x100) sb.Append("\\x").Append(((int)c).ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
            else sb.Append("\\u").Append(((int)c).ToString("X4", System.Globalization.CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    static async Task<string> ReadCapped(HttpContent content, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var buffer = new byte[16 * 1024];
        using var ms = new MemoryStream();
        int n;
        while ((n = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            if (ms.Length + n > MaxReplyBytes) throw new InvalidDataException($"reply longer than {MaxReplyBytes} bytes");
            ms.Write(buffer, 0, n);
        }
        var charset = content.Headers.ContentType?.CharSet;
        Encoding enc = Encoding.UTF8;
        if (!string.IsNullOrEmpty(charset))
        {
            // A charset that names nothing, or one the runtime will not decode (utf-7), is read as UTF-8.
            try { enc = Encoding.GetEncoding(charset.Trim('"')); } catch (Exception ex) when (ex is ArgumentException or NotSupportedException) { }
        }
        return enc.GetString(ms.GetBuffer(), 0, (int)ms.Length);
    }

    public void Dispose() => _client.Dispose();
}
