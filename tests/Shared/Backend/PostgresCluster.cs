using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace SevenTails.Tests;

/// <summary>
/// A throwaway PostgreSQL server for the test run: Debian's binaries (/usr/lib/postgresql/N/bin),
/// a data folder under the temporary folder, a free loopback port, trust on loopback only; run as the
/// "postgres" user when the tests run as root (the server refuses root). Stopped and removed at the end.
/// </summary>
sealed class PostgresCluster : IDisposable
{
    static readonly Lazy<PostgresCluster?> Running = new(Start);
    static string? _why;

    readonly string _bin, _dir;
    readonly bool _asPostgres;
    int _databases;

    /// <summary>The run's server, or null (with <see cref="WhyNot"/>) when there are no PostgreSQL binaries or it would not start.</summary>
    public static PostgresCluster? Shared => Running.Value;
    public static string WhyNot => _why ?? "";

    public int Port { get; }

    PostgresCluster(string bin, string dir, bool asPostgres, int port)
    {
        (_bin, _dir, _asPostgres, Port) = (bin, dir, asPostgres, port);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Dispose();
    }

    /// <summary>A connection string to a new, empty database of its own.</summary>
    public string NewDatabase()
    {
        string name = $"t{Environment.ProcessId}_{Interlocked.Increment(ref _databases)}";
        using (var admin = new NpgsqlConnection(Connection("postgres")))
        {
            admin.Open();
            using var create = new NpgsqlCommand($"CREATE DATABASE {name}", admin);
            create.ExecuteNonQuery();
        }
        return Connection(name);
    }

    string Connection(string database) => $"Host=127.0.0.1;Port={Port};Username=postgres;Database={database};Pooling=true";

    static PostgresCluster? Start()
    {
        var bin = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin")).Where(b => File.Exists(Path.Combine(b, "pg_ctl"))).OrderDescending().FirstOrDefault()
            : null;
        if (bin is null) { _why = "no PostgreSQL binaries under /usr/lib/postgresql/*/bin (install Debian's postgresql)"; return null; }
        bool asPostgres = Environment.UserName == "root";
        SweepStale();
        string dir = Directory.CreateTempSubdirectory(Prefix).FullName;
        if (asPostgres) Run("chown", ["-R", "postgres", dir], false);
        int port = FreePort();
        try
        {
            Run(Path.Combine(bin, "initdb"), ["-D", Path.Combine(dir, "data"), "-U", "postgres", "--auth=trust", "-E", "UTF8", "--no-sync"], asPostgres);
            Run(Path.Combine(bin, "pg_ctl"), ["-D", Path.Combine(dir, "data"), "-l", Path.Combine(dir, "log"), "-w", "-t", "30",
                "-o", $"-p {port} -k {dir} -c listen_addresses=127.0.0.1", "start"], asPostgres);
        }
        catch (InvalidOperationException ex)
        {
            _why = "PostgreSQL would not start: " + ex.Message;
            return null;
        }
        return new PostgresCluster(bin, dir, asPostgres, port);
    }

    const string Prefix = "seventails-pg-";

    /// <summary>
    /// Removes the folders of earlier runs whose server is gone: the test host ends the process soon
    /// after the tests, often before the stop and the removal are through. A running server's folder
    /// (it has its postmaster.pid) is left alone, so runs side by side keep theirs.
    /// </summary>
    static void SweepStale()
    {
        foreach (var old in Directory.GetDirectories(Path.GetTempPath(), Prefix + "*"))
        {
            if (File.Exists(Path.Combine(old, "data", "postmaster.pid"))) continue;
            if (Directory.GetLastWriteTimeUtc(old) > DateTime.UtcNow.AddMinutes(-2)) continue; // one being made now
            try { Directory.Delete(old, true); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
    }

    static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    static void Run(string file, string[] args, bool asPostgres)
    {
        var start = new ProcessStartInfo(asPostgres ? "runuser" : file) { RedirectStandardOutput = true, RedirectStandardError = true };
        if (asPostgres) foreach (var a in new[] { "-u", "postgres", "--", file }) start.ArgumentList.Add(a);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        if (!p.WaitForExit(60_000)) { p.Kill(); throw new InvalidOperationException($"{Path.GetFileName(file)} took over a minute"); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(file)} exited with {p.ExitCode}: {output.Trim()}");
    }

    int _disposed;

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1) return;
        try { Run(Path.Combine(_bin, "pg_ctl"), ["-D", Path.Combine(_dir, "data"), "-m", "immediate", "-w", "stop"], _asPostgres); }
        catch (InvalidOperationException) { }
        // The server's last files may still be going away as the stop returns: try a few times.
        for (int tries = 0; tries < 20 && Directory.Exists(_dir); tries++)
        {
            try { Directory.Delete(_dir, true); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Thread.Sleep(100); }
        }
    }
}
