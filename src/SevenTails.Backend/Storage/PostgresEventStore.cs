/*
 * Keeps play events in a PostgreSQL table, reached through a data source that the instance holds
 * from construction to disposal. OpenAsync has to make sure of the table before the other calls
 * can use it. A write turns the list of events into parallel arrays, sends them as a single INSERT
 * and tells new events from repeats by the ids that come back. Reads map columns by position, so a
 * SELECT's column list and the getters below it must change together.
 */
using System.Runtime.CompilerServices;
using Npgsql;
using NpgsqlTypes;
using SevenTails.Backend.Events;

namespace SevenTails.Backend.Storage;

/// <summary>
/// The store for several instances of the service: one PostgreSQL table, written a commit at a time
/// with the events passed as arrays (one statement per commit), duplicates skipped by the primary key.
/// </summary>
public sealed class PostgresEventStore(string connectionString) : IEventStore
{
    readonly NpgsqlDataSource _db = NpgsqlDataSource.Create(connectionString);

    public string Name => "postgresql";

    public async Task OpenAsync(CancellationToken cancel)
    {
        // "right" is quoted here and in the other statements because it is a reserved word in
        // PostgreSQL. IF NOT EXISTS leaves an existing table as it is, so a column added here does
        // not reach a database already set up. The stored numbers can have gaps, since a row
        // skipped as a duplicate still uses one up.
        await using var setup = _db.CreateCommand("""
            CREATE TABLE IF NOT EXISTS play_events (
                stored bigserial,
                id uuid PRIMARY KEY,
                device text NOT NULL, session uuid NOT NULL, seq bigint NOT NULL,
                kind text NOT NULL, at bigint NOT NULL, level int NOT NULL, step int NOT NULL,
                x real, y real, "right" boolean, via text, seconds double precision, wrong int)
            """);
        await setup.ExecuteNonQueryAsync(cancel);
    }

    public async Task<bool[]> WriteAsync(IReadOnlyList<PlayEvent> events, CancellationToken cancel)
    {
        int n = events.Count;
        // One array per column; index i is the same event in each of them, which is what lets
        // unnest put the rows together again.
        var ids = new Guid[n]; var devices = new string[n]; var sessions = new Guid[n]; var seqs = new long[n];
        var kinds = new string[n]; var ats = new long[n]; var levels = new int[n]; var steps = new int[n];
        // The optional columns have nullable elements, so a missing value arrives as SQL NULL and
        // not as zero or false.
        var xs = new float?[n]; var ys = new float?[n]; var rights = new bool?[n]; var vias = new string?[n];
        var seconds = new double?[n]; var wrongs = new int?[n];
        for (int i = 0; i < n; i++)
        {
            var e = events[i];
            (ids[i], devices[i], sessions[i], seqs[i], kinds[i], ats[i], levels[i], steps[i]) = (e.Id, e.Device, e.Session, e.Seq, e.Kind, e.At, e.Level, e.Step);
            (xs[i], ys[i], rights[i], vias[i], seconds[i], wrongs[i]) = (e.X, e.Y, e.Right, e.Via, e.Seconds, e.Wrong);
        }
        // unnest walks the arrays side by side and yields one row per index. The column list, the
        // $ numbers and the order of the Add calls below must agree. Being one statement, it
        // stores all its new rows or, on an error, none. RETURNING gives only the rows really
        // inserted, not those skipped by ON CONFLICT.
        await using var insert = _db.CreateCommand("""
            INSERT INTO play_events (id, device, session, seq, kind, at, level, step, x, y, "right", via, seconds, wrong)
            SELECT * FROM unnest($1, $2, $3, $4, $5, $6, $7, $8, $9, $10, $11, $12, $13, $14)
            ON CONFLICT (id) DO NOTHING RETURNING id
            """);
        // The parameters have no names and are bound in the order they are added: this is $1, the
        // last one $14.
        insert.Parameters.Add(new NpgsqlParameter { Value = ids, NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Uuid });
        insert.Parameters.Add(new NpgsqlParameter { Value = devices, NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text });
        insert.Parameters.Add(new NpgsqlParameter { Value = sessions, NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Uuid });
        insert.Parameters.Add(new NpgsqlParameter { Value = seqs, NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Bigint });
        insert.Parameters.Add(new NpgsqlParameter { Value = kinds, NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text });
        insert.Parameters.Add(new NpgsqlParameter { Value = ats, NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Bigint });
        insert.Parameters.Add(new NpgsqlParameter { Value = levels, NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Integer });
        insert.Parameters.Add(new NpgsqlParameter { Value = steps, NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Integer });
        insert.Parameters.Add(new NpgsqlParameter { Value = xs, NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Real });
        insert.Parameters.Add(new NpgsqlParameter { Value = ys, NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Real });
        insert.Parameters.Add(new NpgsqlParameter { Value = rights, NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Boolean });
        insert.Parameters.Add(new NpgsqlParameter { Value = vias, NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text });
        insert.Parameters.Add(new NpgsqlParameter { Value = seconds, NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Double });
        insert.Parameters.Add(new NpgsqlParameter { Value = wrongs, NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Integer });
        // Collected as a set because the result is matched by id, not by the order in which rows
        // come back.
        var added = new HashSet<Guid>();
        await using (var rows = await insert.ExecuteReaderAsync(cancel))
            while (await rows.ReadAsync(cancel)) added.Add(rows.GetGuid(0));
        // An id twice in one commit is new only where it first appears.
        var isNew = new bool[n];
        // Remove succeeds once per id. With ids A, B, A and B stored earlier, the set holds only A
        // and the result is true, false, false.
        for (int i = 0; i < n; i++) isNew[i] = added.Remove(ids[i]);
        return isNew;
    }

    /// <summary>
    /// Rows are streamed, not gathered first, so a connection stays in use until the caller
    /// finishes or leaves its loop.
    /// </summary>
    public async IAsyncEnumerable<PlayEvent> ReadAllAsync([EnumeratorCancellation] CancellationToken cancel)
    {
        await using var query = _db.CreateCommand("""SELECT id, device, session, seq, kind, at, level, step, x, y, "right", via, seconds, wrong FROM play_events ORDER BY device, session, seq""");
        await using var rows = await query.ExecuteReaderAsync(cancel);
        // The typed getters throw on NULL, hence the IsDBNull test before each optional column.
        while (await rows.ReadAsync(cancel))
            yield return new PlayEvent(
                rows.GetGuid(0), rows.GetString(1), rows.GetGuid(2), rows.GetInt64(3), rows.GetString(4), rows.GetInt64(5),
                rows.GetInt32(6), rows.GetInt32(7),
                rows.IsDBNull(8) ? null : rows.GetFloat(8), rows.IsDBNull(9) ? null : rows.GetFloat(9),
                rows.IsDBNull(10) ? null : rows.GetBoolean(10), rows.IsDBNull(11) ? null : rows.GetString(11),
                rows.IsDBNull(12) ? null : rows.GetDouble(12), rows.IsDBNull(13) ? null : rows.GetInt32(13));
    }

    public async Task<long> CountAsync(CancellationToken cancel)
    {
        await using var query = _db.CreateCommand("SELECT count(*) FROM play_events");
        // count(*) is a bigint and comes boxed as a long; unboxing it as an int would throw.
        return (long)(await query.ExecuteScalarAsync(cancel))!;
    }

    public async Task<IReadOnlyCollection<Guid>> KnownAsync(string device, IReadOnlyList<Guid> ids, CancellationToken cancel)
    {
        var known = new List<Guid>();
        if (ids.Count == 0) return known;
        // The ids travel as one array, so the statement text is the same for any number of them. A
        // stored id is returned once even if asked for twice, in no set order.
        await using var query = _db.CreateCommand("SELECT id FROM play_events WHERE device = $1 AND id = ANY($2)");
        query.Parameters.Add(new NpgsqlParameter { Value = device, NpgsqlDbType = NpgsqlDbType.Text });
        query.Parameters.Add(new NpgsqlParameter { Value = ids.ToArray(), NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Uuid });
        await using var rows = await query.ExecuteReaderAsync(cancel);
        while (await rows.ReadAsync(cancel)) known.Add(rows.GetGuid(0));
        return known;
    }

    public ValueTask DisposeAsync() => _db.DisposeAsync();
}
