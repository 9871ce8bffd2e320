/*
 * Runs the built game as a child process against a small local HTTP time service, closes its
 * window through X11, and checks the exit code and the settings file it leaves behind. The service
 * answers the first request with StartTime and later ones with QuitTime, so the stored number
 * tells which answer was stored last. The order matters: the service listens before the game
 * starts, the first number must be stored before the close message goes out, and the process must
 * have ended before the second number is read.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Xunit;

namespace SevenTails.Desktop.Tests;

/// <summary>
/// The real game in its own window, closed with the window's close button as a desktop's window
/// manager does it (a WM_DELETE_WINDOW message): the game quits through its quit step, where the
/// stamina clock stores the time the service tells at that moment.
/// </summary>
public class WindowCloseTests
{
    /// <summary>
    /// In seconds; the 60 between them keeps the start-up answer distinct from the quit answer in
    /// the settings file.
    /// </summary>
    const int StartTime = 1939291200, QuitTime = 1939291260; // after any build of the game

    [SkippableFact]
    public void Closing_the_window_goes_through_the_quit_step_and_stores_the_time_told_at_quit()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display: run the tests under xvfb-run to open the game's window");
        // A new name per run, so that no settings.json of an earlier run can satisfy the first
        // wait. The folder is not created here, and StoredTime gives 0 until it exists.
        string dir = Path.Combine(Path.GetTempPath(), "seventails-close-" + Guid.NewGuid().ToString("N"));
        using var service = new TimeReplies(StartTime, QuitTime);
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "SevenTails.dll"), "--size", "540x960", "--network", "online",
                         "--data-dir", Path.Combine(dir, "data"), "--config", "timeURL=" + service.Url })
                psi.ArgumentList.Add(a);
            // This process may have the wave driver set by WaveCapture, which the game would
            // inherit and then write to the same capture file.
            psi.Environment["ALSOFT_DRIVERS"] = "null";
            using var game = Process.Start(psi)!;
            // Both pipes are read from the start, since a game writing to a full pipe that nobody
            // empties would hang.
            var output = game.StandardOutput.ReadToEndAsync();
            var errors = game.StandardError.ReadToEndAsync();
            try
            {
                // The start-up request has been answered and stored: the game is up and running.
                Assert.True(SpinWait.SpinUntil(() => StoredTime(dir) == StartTime, 60_000), "the game did not store the start-up time");
                X11.SendClose("SevenTails", TimeSpan.FromSeconds(30));
                Assert.True(game.WaitForExit(30_000), "the game did not quit when its window was closed");
            }
            finally
            {
                // Reached with the game still running when an assertion above failed; its folder
                // can then be deleted without the game writing to it.
                if (!game.HasExited) game.Kill(entireProcessTree: true);
            }
            // The message is built on a passing run too, so Result waits here for the ends of both
            // pipes.
            Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{output.Result}\n{errors.Result}");
            Assert.Equal(QuitTime, StoredTime(dir));
            // One request at start-up and one at quit; a further request in between would fail the
            // test.
            Assert.Equal(2, service.Answered);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    /// <summary>The stored "time", or 0 while there is none (or the file is being replaced).</summary>
    static int StoredTime(string dir)
    {
        // A missing file or folder is an IOException, half-written text a JsonException and a
        // missing "int" a KeyNotFoundException; each gives 0, which equals neither expected time,
        // so the caller just polls on. {"int":{"time":1939291200}} gives 1939291200.
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "data", "settings.json")));
            return doc.RootElement.GetProperty("int").TryGetProperty("time", out var t) ? t.GetInt32() : 0;
        }
        catch (Exception ex) when (ex is IOException or JsonException or KeyNotFoundException) { return 0; }
    }

    /// <summary>An HTTP time service on a free loopback port: the first request is told one time, every later one another.</summary>
    sealed class TimeReplies : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system choose a free port; the number is known only after Start, so Url
        /// is built after that.
        /// </summary>
        readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        int _answered;

        public TimeReplies(int first, int later)
        {
            _listener.Start();
            Url = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/time";
            // Serves one connection after another and is not awaited; it ends when Dispose stops
            // the listener and the pending accept throws.
            _ = Task.Run(async () =>
            {
                while (true)
                {
                    TcpClient client;
                    try { client = await _listener.AcceptTcpClientAsync(); }
                    catch (Exception ex) when (ex is SocketException or ObjectDisposedException) { return; }
                    using (client)
                    {
                        var stream = client.GetStream();
                        _ = await stream.ReadAsync(new byte[4096]); // a GET fits in one read; its content does not matter
                        // Counted before the reply is written: the first request makes it 1 and
                        // gets first, the second makes it 2 and gets later. Interlocked, as the
                        // test's thread reads the count through Answered.
                        int seconds = Interlocked.Increment(ref _answered) == 1 ? first : later;
                        // Milliseconds as text: 1939291200 becomes "1939291200000". Appending the
                        // zeros avoids a product too big for int. The body is all ASCII, so its
                        // Length is also its Content-Length in bytes.
                        string body = $"{{\"data\":{{\"t\":\"{seconds}000\"}}}}";
                        await stream.WriteAsync(Encoding.ASCII.GetBytes(
                            $"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n{body}"));
                    }
                }
            });
        }

        public string Url { get; }
        public int Answered => Volatile.Read(ref _answered);

        public void Dispose() => _listener.Stop();
    }

    /// <summary>What a window manager sends when the close button of a window is pressed.</summary>
    static class X11
    {
        const int ClientMessage = 33;

        /// <summary>
        /// Offsets as in 64-bit Xlib, with serial, send_event and display left zero in the gap
        /// after type. The size is that of the whole XEvent union, 24 longs of 8 bytes, because
        /// XSendEvent takes a pointer to that union.
        /// </summary>
        [StructLayout(LayoutKind.Explicit, Size = 192)]
        struct XClientMessageEvent
        {
            [FieldOffset(0)] public int type;
            [FieldOffset(32)] public nuint window;
            [FieldOffset(40)] public nuint message_type;
            [FieldOffset(48)] public int format;
            [FieldOffset(56)] public nint data0;
            [FieldOffset(64)] public nint data1;
        }

        [DllImport("libX11.so.6")] static extern nint XOpenDisplay(nint name);
        [DllImport("libX11.so.6")] static extern int XCloseDisplay(nint display);
        [DllImport("libX11.so.6")] static extern nuint XDefaultRootWindow(nint display);
        [DllImport("libX11.so.6")] static extern nuint XInternAtom(nint display, string name, int onlyIfExists);
        [DllImport("libX11.so.6")] static extern int XQueryTree(nint display, nuint window, out nuint root, out nuint parent, out nint children, out uint count);
        [DllImport("libX11.so.6")] static extern int XFetchName(nint display, nuint window, out nint name);
        [DllImport("libX11.so.6")] static extern int XFree(nint data);
        [DllImport("libX11.so.6")] static extern int XSendEvent(nint display, nuint window, int propagate, nint mask, ref XClientMessageEvent e);
        [DllImport("libX11.so.6")] static extern int XFlush(nint display);

        /// <summary>
        /// Waits for a window with exactly this title, then sends the message and returns without
        /// waiting for a reaction; the caller watches the process for that. The test fails if no
        /// such window appears in time.
        /// </summary>
        public static void SendClose(string title, TimeSpan wait)
        {
            // A null name makes Xlib take the display from DISPLAY, which the test has checked.
            nint display = XOpenDisplay(0);
            Assert.True(display != 0, "cannot open the X display");
            try
            {
                nuint window = 0;
                var until = DateTime.UtcNow + wait;
                // The window may come up later than the game's first request, so the tree is
                // searched again every 100 ms; 0 is no valid window and means not found.
                while ((window = Find(display, XDefaultRootWindow(display), title)) == 0)
                {
                    Assert.True(DateTime.UtcNow < until, $"no window named {title}");
                    Thread.Sleep(100);
                }
                var e = new XClientMessageEvent
                {
                    type = ClientMessage,
                    window = window,
                    message_type = XInternAtom(display, "WM_PROTOCOLS", 0),
                    format = 32,
                    data0 = (nint)XInternAtom(display, "WM_DELETE_WINDOW", 0),
                };
                // With an empty event mask X11 delivers the event to the client that created the
                // window, whatever events it selected.
                XSendEvent(display, window, 0, 0, ref e);
                // XSendEvent only queues the request in Xlib's buffer; the flush sends it.
                XFlush(display);
            }
            finally { XCloseDisplay(display); }
        }

        /// <summary>
        /// Searches depth first, a window before its children, and returns the first match or 0. It
        /// goes below the root's direct children because a window manager may put a program's
        /// window inside a frame of its own.
        /// </summary>
        static nuint Find(nint display, nuint window, string title)
        {
            if (XFetchName(display, window, out nint name) != 0 && name != 0)
            {
                string? text = Marshal.PtrToStringUTF8(name);
                // The text has been copied to a managed string, so Xlib's buffer is freed whether
                // or not the title matches.
                XFree(name);
                if (text == title) return window;
            }
            // Without children the list is null, so this return leaves nothing to free.
            if (XQueryTree(display, window, out _, out _, out nint children, out uint count) == 0 || children == 0) return 0;
            try
            {
                for (int i = 0; i < count; i++)
                {
                    // Window ids in the list are as wide as a pointer here: the fourth, i = 3, is
                    // read at byte 24.
                    nuint found = Find(display, (nuint)Marshal.ReadIntPtr(children, i * IntPtr.Size), title);
                    if (found != 0) return found;
                }
                return 0;
            }
            finally { XFree(children); }
        }
    }
}
