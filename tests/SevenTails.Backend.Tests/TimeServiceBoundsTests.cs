using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using SevenTails.Tests;
using Xunit;

namespace SevenTails.Backend.Tests;

/// <summary>The back end as a program of its own: what it takes on at once, and a start that cannot listen.</summary>
public class TimeServiceBoundsTests
{
    internal static string Program => Path.Combine(AppContext.BaseDirectory, "SevenTails.Backend.dll");
    internal static string Dotnet => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    [Theory]
    [InlineData(1024, 192, 384)]           // a small limit: half its room held, half of that served, the rest answered 503
    [InlineData(100, 16, 32)]              // a tiny one still takes a few
    [InlineData(1048576, 2048, 8192)]      // a large one: the service's own bounds
    public void The_bounds_follow_the_descriptor_limit(long descriptors, int served, int held) =>
        Assert.Equal(new ConnectionBounds(served, held), ConnectionBounds.For(descriptors));

    /// <summary>The service with at most <paramref name="descriptors"/> files open, on a free loopback port; what it prints goes to <paramref name="said"/>.</summary>
    internal static (Process Service, string Url) StartService(int descriptors, List<string> said, string dataDir, string port = "0")
    {
        var start = new ProcessStartInfo("prlimit") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { $"--nofile={descriptors}:{descriptors}", Dotnet, "exec", Program, "--port", port, "--DataDir", dataDir }) start.ArgumentList.Add(a);
        var service = new Process { StartInfo = start };
        var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        void Said(string? line)
        {
            if (line is null) return;
            lock (said) said.Add(line);
            int at = line.IndexOf("http://", StringComparison.Ordinal);
            if (at >= 0) listening.TrySetResult(line[at..].Trim() + TimeReply.Route);
        }
        service.OutputDataReceived += (_, e) => Said(e.Data);
        service.ErrorDataReceived += (_, e) => Said(e.Data);
        service.Start();
        service.BeginOutputReadLine();
        service.BeginErrorReadLine();
        if (listening.Task.Wait(TimeSpan.FromSeconds(30))) return (service, listening.Task.Result);
        service.Kill();
        throw new InvalidOperationException("the service did not start: " + string.Join("\n", said));
    }

    static long Resident(Process p)
    {
        p.Refresh();
        return p.WorkingSet64;
    }

    /// <summary>A request on a connection of its own (none kept from before), as a newcomer makes it.</summary>
    static async Task<int?> Status(HttpClient http, string url)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        request.Headers.ConnectionClose = true;
        try { return (int)(await http.SendAsync(request)).StatusCode; }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException) { return null; } // closed, or no answer
    }

    /// <summary>Connections that say nothing, up to <paramref name="total"/> in all, made as fast as loopback takes them.</summary>
    static async Task<int> Hold(List<Socket> held, int total, int port)
    {
        int refused = 0;
        var making = Stopwatch.StartNew();
        while (held.Count + refused < total && making.Elapsed < TimeSpan.FromSeconds(20))
        {
            var batch = Enumerable.Range(0, Math.Min(100, total - held.Count - refused)).Select(async _ =>
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                try
                {
                    using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                    await s.ConnectAsync(IPAddress.Loopback, port, cts.Token);
                    return s;
                }
                catch (Exception ex) when (ex is SocketException or OperationCanceledException)
                {
                    s.Dispose();
                    Interlocked.Increment(ref refused);
                    return null;
                }
            });
            foreach (var s in await Task.WhenAll(batch)) if (s is not null) held.Add(s);
        }
        return refused;
    }

    [Fact]
    public async Task A_flood_of_held_connections_under_1024_descriptors_is_answered_503_and_served_normally_once_it_stops()
    {
        const int Descriptors = 1024, Flood = 4000;
        var bounds = ConnectionBounds.For(Descriptors);
        var said = new List<string>();
        using var data = new TempFolder();
        var (service, url) = StartService(Descriptors, said, data.Path);
        int port = new Uri(url).Port;
        var held = new List<Socket>(Flood);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        try
        {
            Assert.Equal(200, await Status(http, url));
            long before = Resident(service);

            // Past what it serves at once, a newcomer is told to come back.
            await Hold(held, (bounds.Served + bounds.Held) / 2, port);
            await Task.Delay(300); // the service has taken them all
            Assert.Equal(503, await Status(http, url));

            // A flood four times what it may have open: it stays up and turns newcomers away (503, or past even that, closed).
            var flooding = Stopwatch.StartNew();
            int refused = await Hold(held, Flood, port);
            int? during = await Status(http, url);
            Assert.False(service.HasExited, "the service ended under the flood: " + string.Join("\n", said.TakeLast(10)));
            // Never at its limit, where every accept fails at once and the service spins on them.
            int open = Directory.GetFiles($"/proc/{service.Id}/fd").Length;
            Assert.True(open < Descriptors - 64, $"{open} of its {Descriptors} descriptors open during the flood");
            Assert.True(during is null or 503, $"answered {during} during the flood");
            long flooded = Resident(service);
            Console.WriteLine($"flood: {held.Count} of {Flood} connections made ({refused} not) in {flooding.Elapsed.TotalSeconds:0.0} s; " +
                $"a request during it: {during?.ToString() ?? "closed"}; {open} descriptors open; service resident {before / 1e6:0} MB before, {flooded / 1e6:0} MB during");

            foreach (var s in held) s.Dispose();
            held.Clear();
            var back = Stopwatch.StartNew();
            int? status = null;
            while (back.Elapsed < TimeSpan.FromSeconds(ConnectionBounds.IdleSeconds + 10) && (status = await Status(http, url)) != 200) await Task.Delay(100);
            Assert.Equal(200, status);
            Assert.StartsWith("{\"data\":{\"t\":\"", await http.GetStringAsync(url));
            Console.WriteLine($"flood: served normally {back.Elapsed.TotalSeconds:0.0} s after it stopped; resident {Resident(service) / 1e6:0} MB");
        }
        finally
        {
            foreach (var s in held) s.Dispose();
            if (!service.HasExited) service.Kill();
            service.Dispose();
        }
    }

    [Fact]
    public async Task On_a_port_already_in_use_it_says_so_in_one_line_and_ends_with_1()
    {
        using var data = new TempFolder();
        var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        try
        {
            int port = ((IPEndPoint)taken.LocalEndpoint).Port;
            var start = new ProcessStartInfo(Dotnet) { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "exec", Program, "--port", port.ToString(), "--DataDir", data.Path }) start.ArgumentList.Add(a);
            using var service = Process.Start(start)!;
            var errors = service.StandardError.ReadToEndAsync();
            var output = service.StandardOutput.ReadToEndAsync();
            Assert.True(service.WaitForExit(30_000), "the service did not end");
            var lines = (await errors + await output).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            Assert.Equal(1, service.ExitCode);
            var line = Assert.Single(lines);
            Assert.Contains($"127.0.0.1:{port}", line);
            Assert.Contains("address already in use", line);
        }
        finally { taken.Stop(); }
    }
}
