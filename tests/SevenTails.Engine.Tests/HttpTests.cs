/*
 * Runs the engine's HTTP client against a real socket server, and checks which addresses the URL
 * service will open. LoopbackServer accepts connections in the background, reads a request, and
 * sends the raw bytes the test's function returns, or holds the connection open when that is null.
 * Raw bytes let a test send replies that no proper server would. Most tests start a request and
 * then run frames until it is done; the blocking form returns its result without any frames.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using SevenTails.Engine;
using Xunit;

namespace SevenTails.Engine.Tests;

/// <summary>A real server on loopback that answers every connection with what the test says, or never.</summary>
sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Port 0 asks the system for a free port; Url reads the one chosen, which is known only once
    /// the listener has started.
    /// </summary>
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly Func<string, byte[]?> _reply;
    readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Clients left without an answer. They stay referenced so that the connection remains open
    /// until Dispose, and the list is locked because connection tasks add to it from pool threads.
    /// </summary>
    readonly List<TcpClient> _held = new();

    public LoopbackServer(Func<string, byte[]?> reply)
    {
        _reply = reply;
        _listener.Start();
        _ = Task.Run(Serve);
    }

    public string Url(string path = "/") => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}{path}";

    /// <summary>
    /// Content-Length counts UTF-8 bytes, not characters, so a body with non-ASCII text still
    /// announces the right length.
    /// </summary>
    public static byte[] Http(int status, string body, string contentType = "application/json") =>
        Encoding.UTF8.GetBytes($"HTTP/1.1 {status} X\r\nContent-Type: {contentType}; charset=utf-8\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\nConnection: close\r\n\r\n{body}");

    async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener makes the accept throw, and that is
            // how the loop ends.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // Answered on a task of its own, so that a slow or silent connection does not hold up
            // the next accept.
            _ = Task.Run(async () =>
            {
                var stream = client.GetStream();
                var buf = new byte[4096];
                int n = await stream.ReadAsync(buf);
                string request = Encoding.ASCII.GetString(buf, 0, n);
                var reply = _reply(request);
                if (reply is null) { lock (_held) _held.Add(client); return; } // never answers
                // The client may hang up before the reply is all sent, for instance when the body
                // is too big for it; that must not count as a failure here.
                try { await stream.WriteAsync(reply); } catch (IOException) { }
                client.Close();
            });
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_held) foreach (var c in _held) c.Dispose();
    }
}

public class HttpTests
{
    sealed class Host : Component { }

    [Fact]
    public void A_routine_waits_for_a_reply_from_a_real_server()
    {
        // The space after the path makes the match exact: "GET /time HTTP/1.1" fits, "GET /timer
        // HTTP/1.1" does not.
        using var server = new LoopbackServer(req => req.StartsWith("GET /time ")
            ? LoopbackServer.Http(200, "{\"data\":{\"t\":\"1766448000123\"}}")
            : LoopbackServer.Http(404, "no"));
        using var g = new TestRuntime();
        var host = g.Runtime.CreateObject("host").AddComponent<Host>();
        HttpRequest? got = null;
        System.Collections.IEnumerator Fetch()
        {
            var r = g.Runtime.Http.Get(server.Url("/time"), 5);
            yield return r;
            got = r;
        }
        host.StartCoroutine(Fetch());
        Assert.True(g.FramesUntil(() => got is not null));
        Assert.True(got!.Succeeded);
        Assert.Contains("1766448000123", got.Text);

        var missing = g.Runtime.Http.Get(server.Url("/nothing"), 5);
        Assert.True(g.FramesUntil(() => missing.IsDone));
        Assert.Equal(404, missing.StatusCode);
        Assert.Contains("HTTP 404", missing.Error);
    }

    [Theory]
    [InlineData("never")]     // the server takes the connection and says nothing
    [InlineData("garbage")]   // the server answers with something that is not HTTP
    [InlineData("huge")]      // the reply never ends
    [InlineData("refused")]   // nothing listens there
    [InlineData("to-data")]   // a redirect to a data: address
    [InlineData("to-file")]   // a redirect to a file on this machine
    [InlineData("brotli")]    // garbage sent as brotli
    [InlineData("gzip")]      // garbage sent as gzip
    [InlineData("escapes")]   // a status line full of terminal escapes
    public void A_bad_server_ends_in_an_error_within_the_time_limit(string kind)
    {
        static byte[] Raw(string s) => Encoding.Latin1.GetBytes(s);
        // Latin-1 turns each character up to U+00FF into one byte, so the body is 3 odd bytes plus
        // the 9 of "garbage!!", the 12 announced. With the length right, it is the decompression
        // that has to fail.
        static byte[] Encoded(string encoding) => Raw($"HTTP/1.1 200 OK\r\nContent-Encoding: {encoding}\r\nContent-Length: 12\r\n\r\n\u0001\u00ff\u0013garbage!!");
        using var server = new LoopbackServer(_ => kind switch
        {
            "never" => null,
            "garbage" => Encoding.ASCII.GetBytes("\u0001\u0002 definitely not http\r\n\r\n"),
            "huge" => Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 999999999\r\n\r\n" + new string('x', HttpService.MaxReplyBytes + 10)),
            "to-data" => Raw("HTTP/1.1 302 Found\r\nLocation: data:text/plain,{\"data\":{\"t\":1}}\r\nContent-Length: 0\r\n\r\n"),
            "to-file" => Raw("HTTP/1.1 302 Found\r\nLocation: file:///etc/hostname\r\nContent-Length: 0\r\n\r\n"),
            "brotli" => Encoded("br"),
            "gzip" => Encoded("gzip"),
            "escapes" => Raw("HTTP/1.1 200 \u001b[2J\u001b]0;owned\u0007\r\u0008\u009b31m\r\n\r\n"),
            _ => null,
        });
        string url = kind == "refused" ? "http://127.0.0.1:1/" : server.Url();
        using var g = new TestRuntime();
        var started = DateTime.UtcNow;
        var r = g.Runtime.Http.Get(url, 0.5);
        Assert.True(g.FramesUntil(() => r.IsDone, realSecondsLimit: 5));
        Assert.False(r.Succeeded);
        Assert.NotNull(r.Error);
        // The oversized reply is left out of this check, so it may keep some text; the other kinds
        // must have none.
        Assert.Null(kind == "huge" ? null : r.Text);
        // The request's own limit is 0.5 s; 4 s leaves slack for a busy machine yet still catches
        // a request that does not give up.
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(4));
        // The error goes to the log and the console as it stands: nothing from the server may steer a terminal.
        Assert.DoesNotContain(r.Error!, c => char.IsControl(c));
    }

    [Theory]
    [InlineData("utf-7")]          // one the runtime refuses to decode
    [InlineData("\"x-no-such\"")]  // one that names nothing
    public void A_reply_in_a_charset_with_no_decoder_is_read_as_utf8(string charset)
    {
        // The 10-byte body tells the decoders apart: in UTF-7 "+-" stands for a lone "+", so
        // getting "+-" back shows that UTF-7 was not used.
        using var server = new LoopbackServer(_ => Encoding.ASCII.GetBytes(
            $"HTTP/1.1 200 OK\r\nContent-Type: application/json; charset={charset}\r\nContent-Length: 10\r\nConnection: close\r\n\r\n{{\"t\":\"+-\"}}"));
        using var g = new TestRuntime();
        var r = g.Runtime.Http.Get(server.Url(), 2);
        Assert.True(g.FramesUntil(() => r.IsDone, realSecondsLimit: 5));
        Assert.True(r.Succeeded, r.Error);
        Assert.Equal("{\"t\":\"+-\"}", r.Text);
    }

    [Fact]
    public void The_blocking_form_keeps_its_time_limit()
    {
        using var server = new LoopbackServer(_ => null);
        using var g = new TestRuntime();
        var started = DateTime.UtcNow;
        var (text, error) = g.Runtime.Http.GetBlocking(server.Url(), 0.3);
        Assert.Null(text);
        Assert.Contains("no reply", error);
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(3));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/")]
    [InlineData("not a url")]
    public void Only_http_addresses_open_in_the_browser(string url)
    {
        var opener = new RecordingUrlOpener();
        var log = new GameLog(null, toConsole: false);
        var errors = new List<string>();
        log.AddListener(e => errors.Add(e.Message));
        var urls = new UrlService(opener, log);
        Assert.False(urls.OpenURL(url));
        Assert.Empty(opener.Opened);
        Assert.Contains(errors, e => e.Contains("refused"));
        // A good address sent through the same service shows that it does open links, so the empty
        // list above is a real refusal.
        Assert.True(urls.OpenURL("https://example.com/review?id=1"));
        Assert.Single(opener.Opened);
    }
}
