/*
 * Keeps play events in a single DuckDB file behind the same interface as the back end's other
 * stores. Open only builds the object; OpenAsync connects and creates the tables, and has to
 * finish before anything is read or written. One connection, held in a field, serves all the
 * methods until DisposeAsync. A write passes through a staging table into play_events, and the
 * reads, the count and the lookup of known ids see play_events alone. Apart from opening the
 * connection, the database work runs synchronously and the results are handed back as completed
 * tasks.
 */
using System.Runtime.CompilerServices;
using DuckDB.NET.Data;
using SevenTails.Backend;
using SevenTails.Backend.Events;
using SevenTails.Backend.Storage;

namespace SevenTails.Bench;

/// <summary>
/// DuckDB as the embedded store, for the bench's comparison with SQLite only: the same table, written
/// a commit at a time through DuckDB's appender (duplicates skipped by the key).
/// </summary>
sealed class DuckDbEventStore(string file) : IEventStore
{
    /// <summary>
    /// Null until OpenAsync has run; the reading and writing methods assume it is set.
    /// </summary>
    DuckDBConnection? _db;

    public static IEventStore Open(BackendSettings settings) => new DuckDbEventStore(Path.Combine(settings.DataDir, "events.duckdb"));

    public string Name => "duckdb";

    public async Task OpenAsync(CancellationToken cancel)
    {
        // The data folder may not exist yet on a first run, and the database file is created
        // inside it.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        _db = new DuckDBConnection($"Data Source={file}");
        await _db.OpenAsync(cancel);
        using var setup = _db.CreateCommand();
        setup.CommandText = """
            CREATE TABLE IF NOT EXISTS play_events (
                id UUID PRIMARY KEY, device VARCHAR NOT NULL, session UUID NOT NULL, seq BIGINT NOT NULL,
                kind VARCHAR NOT NULL, "at" BIGINT NOT NULL, level INTEGER NOT NULL, step INTEGER NOT NULL,
                x REAL, y REAL, "right" BOOLEAN, via VARCHAR, seconds DOUBLE, wrong INTEGER)
            """;
        setup.ExecuteNonQuery();
        // Copies the column names, types and order but no rows and no primary key, so a batch that
        // repeats an id can still be appended here.
        setup.CommandText = "CREATE TABLE IF NOT EXISTS staging AS SELECT * FROM play_events LIMIT 0";
        setup.ExecuteNonQuery();
    }

    /// <summary>
    /// Returns one flag per event, in the order given: true where this call stored the event, false
    /// where its id was already there or came earlier in the same batch.
    /// </summary>
    public Task<bool[]> WriteAsync(IReadOnlyList<PlayEvent> events, CancellationToken cancel)
    {
        // DuckDB takes rows fastest through its appender: into a staging table, then one statement
        // moves the new ones over (duplicates skipped by the key) and says which ids were new.
        using (var appender = _db!.CreateAppender("staging"))
        {
            foreach (var e in events)
            {
                var row = appender.CreateRow();
                // Values are matched to columns by position, so this order must stay that of the
                // CREATE TABLE statement; the nullable ones go in as null.
                row.AppendValue(e.Id).AppendValue(e.Device).AppendValue(e.Session).AppendValue(e.Seq).AppendValue(e.Kind).AppendValue(e.At)
                    .AppendValue(e.Level).AppendValue(e.Step).AppendValue(e.X).AppendValue(e.Y).AppendValue(e.Right).AppendValue(e.Via)
                    .AppendValue(e.Seconds).AppendValue(e.Wrong).EndRow();
            }
        }
        var added = new HashSet<Guid>();
        // Moving the rows and emptying the staging table commit together, so moved rows are not
        // left behind for the next batch to go through again.
        using var tx = _db.BeginTransaction();
        using (var move = _db.CreateCommand())
        {
            move.Transaction = tx;
            move.CommandText = "INSERT OR IGNORE INTO play_events SELECT * FROM staging RETURNING id";
            // RETURNING yields only the rows really inserted, so ids skipped as duplicates do not
            // reach the set.
            using var rows = move.ExecuteReader();
            while (rows.Read()) added.Add(rows.GetGuid(0));
        }
        using (var clear = _db.CreateCommand())
        {
            clear.Transaction = tx;
            clear.CommandText = "DELETE FROM staging";
            clear.ExecuteNonQuery();
        }
        tx.Commit();
        var isNew = new bool[events.Count];
        // Remove succeeds once per id, so a repeat counts as old: for A, B, A with B already
        // stored, the set holds A and the flags are true, false, false.
        for (int i = 0; i < events.Count; i++) isNew[i] = added.Remove(events[i].Id);
        return Task.FromResult(isNew);
    }

    public async IAsyncEnumerable<PlayEvent> ReadAllAsync([EnumeratorCancellation] CancellationToken cancel)
    {
        using var query = _db!.CreateCommand();
        // The readers below use ordinals 0 to 13 in this column order. Sorting by device, session
        // and seq brings each session's events out together and in sequence.
        query.CommandText = """SELECT id, device, session, seq, kind, "at", level, step, x, y, "right", via, seconds, wrong FROM play_events ORDER BY device, session, seq""";
        using var rows = query.ExecuteReader();
        while (rows.Read())
        {
            // Rows are handed out one at a time while the reader stays open, so a cancelled caller
            // stops between two rows.
            cancel.ThrowIfCancellationRequested();
            yield return new PlayEvent(rows.GetGuid(0), rows.GetString(1), rows.GetGuid(2), rows.GetInt64(3), rows.GetString(4), rows.GetInt64(5),
                rows.GetInt32(6), rows.GetInt32(7), rows.IsDBNull(8) ? null : rows.GetFloat(8), rows.IsDBNull(9) ? null : rows.GetFloat(9),
                rows.IsDBNull(10) ? null : rows.GetBoolean(10), rows.IsDBNull(11) ? null : rows.GetString(11),
                rows.IsDBNull(12) ? null : rows.GetDouble(12), rows.IsDBNull(13) ? null : rows.GetInt32(13));
        }
        await Task.CompletedTask;
    }

    public Task<long> CountAsync(CancellationToken cancel)
    {
        using var query = _db!.CreateCommand();
        query.CommandText = "SELECT count(*) FROM play_events";
        return Task.FromResult(Convert.ToInt64(query.ExecuteScalar()));
    }

    /// <summary>
    /// Returns those of the given ids already stored for this device, in no set order; an id stored
    /// under another device is left out.
    /// </summary>
    public Task<IReadOnlyCollection<Guid>> KnownAsync(string device, IReadOnlyList<Guid> ids, CancellationToken cancel)
    {
        var known = new List<Guid>();
        // With no ids the IN list below would be empty, which is not a valid statement.
        if (ids.Count == 0) return Task.FromResult<IReadOnlyCollection<Guid>>(known);
        using var query = _db!.CreateCommand();
        // The ids are parsed UUIDs, written back in their own form: nothing of a request's text goes into the statement.
        query.CommandText = $"SELECT id FROM play_events WHERE device = $device AND id IN ({string.Join(',', ids.Select(i => "'" + i.ToString("D") + "'::UUID"))})";
        query.Parameters.Add(new DuckDBParameter("device", device));
        using var rows = query.ExecuteReader();
        while (rows.Read()) known.Add(rows.GetGuid(0));
        return Task.FromResult<IReadOnlyCollection<Guid>>(known);
    }

    public ValueTask DisposeAsync()
    {
        // Does nothing when the store was never opened.
        _db?.Dispose();
        return ValueTask.CompletedTask;
    }
}
