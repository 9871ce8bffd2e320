/*
 * Keeps play events in one SQLite file, with one long-lived connection for writing, a short-lived
 * read-only connection per query and a background loop that checkpoints the log. OpenAsync comes
 * first: it creates the table, prepares the insert and starts the loop. Writes share that one
 * prepared command and its parameters, so two must not overlap. DisposeAsync ends the loop before
 * it does the last checkpoint and closes the writer.
 */
using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;
using SevenTails.Backend.Events;

namespace SevenTails.Backend.Storage;

/// <summary>
/// The embedded store: one SQLite file in the service's data folder, in write-ahead mode with a
/// full flush at each commit, so an acknowledged batch survives a killed process and a power cut.
/// One connection writes; each read opens its own, which write-ahead mode lets run beside it. The
/// write-ahead log is copied into the database by a checkpoint of its own once a second, not by the
/// commit that happens to fill it, so no request waits for a checkpoint.
/// </summary>
public sealed class SqliteEventStore(string file) : IEventStore
{
    public const string FileName = "events.sqlite";

    /// <summary>
    /// Without pooling, disposing a connection really closes it, so no idle handle keeps the file
    /// open. The read methods append their read-only mode to this string.
    /// </summary>
    readonly string _connection = new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString();
    /// <summary>
    /// Null until OpenAsync has run; WriteAsync takes that as the sign that the store is not open.
    /// </summary>
    SqliteConnection? _writer;
    SqliteCommand? _insert;
    readonly CancellationTokenSource _closing = new();
    Task? _checkpoints;

    public string Name => "sqlite";

    public async Task OpenAsync(CancellationToken cancel)
    {
        // SQLite creates a missing file but not a missing folder. The path is made absolute first
        // because a bare file name has no folder part to create.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        _writer = new SqliteConnection(_connection);
        await _writer.OpenAsync(cancel);
        using (var setup = _writer.CreateCommand())
        {
            // The journal mode stays with the file, but the other two settings belong to this
            // connection and must be set at each open. FULL flushes the log at every commit;
            // autocheckpoint 0 leaves the copying to CheckpointLoop. The UNIQUE on id is what
            // makes the insert skip repeats.
            setup.CommandText = """
                PRAGMA journal_mode = WAL;
                PRAGMA synchronous = FULL;
                PRAGMA wal_autocheckpoint = 0;
                CREATE TABLE IF NOT EXISTS play_events (
                    stored INTEGER PRIMARY KEY,
                    id BLOB NOT NULL UNIQUE,
                    device TEXT NOT NULL, session BLOB NOT NULL, seq INTEGER NOT NULL,
                    kind TEXT NOT NULL, at INTEGER NOT NULL, level INTEGER NOT NULL, step INTEGER NOT NULL,
                    x REAL, y REAL, right INTEGER, via TEXT, seconds REAL, wrong INTEGER);
                """;
            await setup.ExecuteNonQueryAsync(cancel);
        }
        _insert = _writer.CreateCommand();
        _insert.CommandText = """
            INSERT OR IGNORE INTO play_events (id, device, session, seq, kind, at, level, step, x, y, right, via, seconds, wrong)
            VALUES ($id, $device, $session, $seq, $kind, $at, $level, $step, $x, $y, $right, $via, $seconds, $wrong)
            """;
        // WriteAsync fills these by index, from 0 for $id to 13 for $wrong, so this order and the
        // one there must stay the same.
        foreach (var name in new[] { "$id", "$device", "$session", "$seq", "$kind", "$at", "$level", "$step", "$x", "$y", "$right", "$via", "$seconds", "$wrong" })
            _insert.Parameters.Add(new SqliteParameter { ParameterName = name });
        // Needs the table to exist already; afterwards each row only binds new values.
        _insert.Prepare();
        _checkpoints = Task.Run(CheckpointLoop);
    }

    /// <summary>
    /// Cancellation and SQLite errors both end the loop quietly, so DisposeAsync can await it
    /// without either being thrown there.
    /// </summary>
    async Task CheckpointLoop()
    {
        try
        {
            // A connection of its own, because a checkpoint occupies the connection it runs on and
            // the writer's is in use from another thread.
            await using var own = new SqliteConnection(_connection);
            await own.OpenAsync(_closing.Token);
            await using var checkpoint = own.CreateCommand();
            // Passive: it copies what no reader still needs and never holds up the writer.
            checkpoint.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
            while (!_closing.IsCancellationRequested)
            {
                await Task.Delay(TimeSpan.FromSeconds(1), _closing.Token);
                await checkpoint.ExecuteNonQueryAsync(_closing.Token);
            }
        }
        catch (OperationCanceledException) { }
        catch (SqliteException) { } // the next start checkpoints what is left; nothing is lost meanwhile
    }

    /// <summary>
    /// The work is done on the calling thread and the returned task is already complete, so an
    /// error is thrown by the call itself.
    /// </summary>
    public Task<bool[]> WriteAsync(IReadOnlyList<PlayEvent> events, CancellationToken cancel)
    {
        var writer = _writer ?? throw new InvalidOperationException("the store is not open");
        var isNew = new bool[events.Count];
        // One transaction means one flush for the whole list. If a row throws, disposing the
        // transaction without a commit rolls back the rows before it.
        using var tx = writer.BeginTransaction();
        var p = _insert!.Parameters;
        // The command must carry the connection's open transaction, or executing it throws.
        _insert.Transaction = tx;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            // Big-endian bytes sort as the id's text does. Reading and KnownAsync use the same
            // byte order; a mismatch would give other ids and find no matches.
            p[0].Value = e.Id.ToByteArray(bigEndian: true);
            p[1].Value = e.Device;
            p[2].Value = e.Session.ToByteArray(bigEndian: true);
            p[3].Value = e.Seq;
            p[4].Value = e.Kind;
            p[5].Value = e.At;
            p[6].Value = e.Level;
            p[7].Value = e.Step;
            // A parameter whose value is a plain null is refused when executed; DBNull is what
            // stores NULL.
            p[8].Value = (object?)e.X ?? DBNull.Value;
            p[9].Value = (object?)e.Y ?? DBNull.Value;
            p[10].Value = e.Right is bool r ? (r ? 1 : 0) : DBNull.Value;
            p[11].Value = (object?)e.Via ?? DBNull.Value;
            p[12].Value = (object?)e.Seconds ?? DBNull.Value;
            p[13].Value = (object?)e.Wrong ?? DBNull.Value;
            // One row changed means inserted, zero means ignored. An id twice in the list gives
            // true, then false, as the first row is already visible to the second.
            isNew[i] = _insert.ExecuteNonQuery() == 1;
        }
        tx.Commit();
        return Task.FromResult(isNew);
    }

    /// <summary>
    /// The query sees the data as it was when reading began, not commits made meanwhile. Its
    /// connection stays open until the caller ends the enumeration.
    /// </summary>
    public async IAsyncEnumerable<PlayEvent> ReadAllAsync([EnumeratorCancellation] CancellationToken cancel)
    {
        await using var read = new SqliteConnection(_connection + ";Mode=ReadOnly");
        await read.OpenAsync(cancel);
        await using var query = read.CreateCommand();
        query.CommandText = "SELECT id, device, session, seq, kind, at, level, step, x, y, right, via, seconds, wrong FROM play_events ORDER BY device, session, seq";
        await using var rows = await query.ExecuteReaderAsync(cancel);
        // SQLite holds REAL as a double and has no boolean, so x and y are narrowed back to the
        // floats they were and right is read as nonzero.
        while (await rows.ReadAsync(cancel))
            yield return new PlayEvent(
                new Guid((byte[])rows[0], bigEndian: true), rows.GetString(1), new Guid((byte[])rows[2], bigEndian: true),
                rows.GetInt64(3), rows.GetString(4), rows.GetInt64(5), rows.GetInt32(6), rows.GetInt32(7),
                rows.IsDBNull(8) ? null : (float)rows.GetDouble(8), rows.IsDBNull(9) ? null : (float)rows.GetDouble(9),
                rows.IsDBNull(10) ? null : rows.GetInt64(10) != 0, rows.IsDBNull(11) ? null : rows.GetString(11),
                rows.IsDBNull(12) ? null : rows.GetDouble(12), rows.IsDBNull(13) ? null : rows.GetInt32(13));
    }

    public async Task<long> CountAsync(CancellationToken cancel)
    {
        await using var read = new SqliteConnection(_connection + ";Mode=ReadOnly");
        await read.OpenAsync(cancel);
        await using var query = read.CreateCommand();
        query.CommandText = "SELECT count(*) FROM play_events";
        return (long)(await query.ExecuteScalarAsync(cancel))!;
    }

    public async Task<IReadOnlyCollection<Guid>> KnownAsync(string device, IReadOnlyList<Guid> ids, CancellationToken cancel)
    {
        var known = new List<Guid>();
        if (ids.Count == 0) return known;
        await using var read = new SqliteConnection(_connection + ";Mode=ReadOnly");
        await read.OpenAsync(cancel);
        await using var query = read.CreateCommand();
        var names = new string[ids.Count];
        for (int i = 0; i < ids.Count; i++)
        {
            // Only generated names enter the SQL text, the ids go as values: two ids give IN
            // ($i0,$i1). Each id takes a parameter, so the list plus the device must fit SQLite's
            // limit on them.
            names[i] = "$i" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            query.Parameters.AddWithValue(names[i], ids[i].ToByteArray(bigEndian: true));
        }
        query.Parameters.AddWithValue("$device", device);
        query.CommandText = $"SELECT id FROM play_events WHERE device = $device AND id IN ({string.Join(',', names)})";
        await using var rows = await query.ExecuteReaderAsync(cancel);
        while (await rows.ReadAsync(cancel)) known.Add(new Guid((byte[])rows[0], bigEndian: true));
        return known;
    }

    public async ValueTask DisposeAsync()
    {
        // Ends the loop's one-second wait at once; awaiting it then makes sure its connection is
        // closed before the last checkpoint.
        _closing.Cancel();
        if (_checkpoints is not null) await _checkpoints;
        _insert?.Dispose();
        if (_writer is not null)
        {
            // Closed cleanly, the log is copied in and goes.
            using (var last = _writer.CreateCommand())
            {
                last.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
                // A failure here loses no events: what was committed is still in the log, and the
                // next open reads it from there.
                try { last.ExecuteNonQuery(); } catch (SqliteException) { }
            }
            _writer.Dispose();
        }
    }
}
