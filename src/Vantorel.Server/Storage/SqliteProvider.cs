using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Vantorel.Server.Storage;

/// <summary>One SQLite file in WAL mode: readers beside one writer; PRAGMA user_version is the schema version.</summary>
internal sealed class SqliteProvider : StoreProvider
{
    private readonly string _connectionString;
    private readonly string _ownConnectionString;

    public SqliteProvider(string path)
    {
        Path = path;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        // Built from the pooled string, so a setting changed above reaches both kinds of
        // connection.
        _ownConnectionString = new SqliteConnectionStringBuilder(_connectionString) { Pooling = false }.ToString();
    }

    public string Path { get; }
    public override string Describe => Path;
    public override int WriterThreads => 1;
    public override int ReaderThreads => 0;
    /// <summary>
    /// Under synchronous = FULL each commit waits for the disk, so up to 256 changes may share one.
    /// </summary>
    public override int MaxGroup => 256;
    public override bool RowAtATime => true;

    public override DbConnection Connect() => Open(_connectionString);

    // the writer's own connection is never pooled: one dropped after a failed commit cannot hand a half-open
    // transaction to a reader
    public override DbConnection ConnectOwn() => Open(_ownConnectionString);

    private static SqliteConnection Open(string connectionString)
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        using var pragma = connection.CreateCommand();
        // FULL: a commit that was answered survives a power cut, not only a crash of this process
        pragma.CommandText = "PRAGMA busy_timeout = 10000; PRAGMA synchronous = FULL; PRAGMA foreign_keys = ON;";
        pragma.ExecuteNonQuery();
        return connection;
    }

    /// <summary>
    /// Deferred takes no lock at the start; under WAL the first SELECT fixes the snapshot that
    /// later reads in the transaction see.
    /// </summary>
    public override DbTransaction BeginRead(DbConnection connection) => ((SqliteConnection)connection).BeginTransaction(deferred: true);

    /// <summary>
    /// Placeholders are replaced in the common SQL only; the step's own SQLite text is appended as
    /// written, so a "{id}" there would reach the database unchanged.
    /// </summary>
    public override string Render(MigrationStep step) =>
        step.Common.Replace("{id}", "INTEGER PRIMARY KEY").Replace("{serial}", "INTEGER PRIMARY KEY AUTOINCREMENT").Replace("{nocase}", "COLLATE NOCASE").Replace("{blob}", "BLOB")
        + (step.Sqlite == null ? "" : "\n" + step.Sqlite);

    public override int Migrate(IReadOnlyList<MigrationStep> steps)
    {
        using var connection = (SqliteConnection)Connect();
        // SQLite cannot switch to WAL inside a transaction, so this comes before the first step.
        Execute(connection, null, "PRAGMA journal_mode = WAL;");
        // Versions count from 1 and the list from 0. With five steps and a file at version 3,
        // passes 1 to 3 change nothing, then steps[3] and steps[4] run.
        for (int version = 1; version <= steps.Count; version++)
        {
            // IMMEDIATE takes the file's write lock first, so a second process opening the file waits, then sees the step done
            using var transaction = connection.BeginTransaction(deferred: false);
            // Read again under each pass's lock, since another process may have migrated the file
            // between two passes.
            int current = Convert.ToInt32(Execute(connection, transaction, "PRAGMA user_version;"));
            if (current > steps.Count)
                throw new InvalidOperationException(NewerSchema(Path, current, steps.Count));
            // Leaving the pass disposes the uncommitted transaction, which releases the write
            // lock.
            if (current >= version)
                continue;
            Execute(connection, transaction, Render(steps[version - 1]));
            // Runs after the step's SQL, so it can fill columns that SQL has just added; an
            // exception here undoes both.
            steps[version - 1].Code?.Invoke(connection, transaction);
            // The version is part of the transaction, so a step and its number are stored together
            // or not at all.
            Execute(connection, transaction, $"PRAGMA user_version = {version};");
            transaction.Commit();
        }
        return steps.Count;
    }

    private static object? Execute(SqliteConnection connection, SqliteTransaction? transaction, string sql)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    public override SchemaShape ReadSchema()
    {
        using var connection = (SqliteConnection)Connect();
        var shape = new SchemaShape();
        var tables = new List<string>();
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite_%' ORDER BY name";
            using var reader = command.ExecuteReader();
            while (reader.Read())
                tables.Add(reader.GetString(0));
        }
        foreach (string table in tables)
        {
            using (var command = connection.CreateCommand())
            {
                // pk is the column's place in the primary key, counted from 1, or 0 outside it. An
                // "id INTEGER PRIMARY KEY" in accounts reads as "accounts.id integer not null key
                // 1", though SQLite reports notnull as 0.
                command.CommandText = $"SELECT name, type, \"notnull\", dflt_value, pk FROM pragma_table_info('{table}')";
                using var reader = command.ExecuteReader();
                while (reader.Read())
                    shape.Columns.Add(SchemaShape.Column(table, reader.GetString(0), reader.GetString(1), reader.GetInt64(2) != 0,
                        reader.IsDBNull(3) ? null : reader.GetString(3), reader.GetInt32(4)));
            }
            var indexes = new List<(string Name, bool Unique, string Origin)>();
            using (var command = connection.CreateCommand())
            {
                command.CommandText = $"SELECT name, \"unique\", origin FROM pragma_index_list('{table}')";
                using var reader = command.ExecuteReader();
                while (reader.Read())
                    indexes.Add((reader.GetString(0), reader.GetInt64(1) != 0, reader.GetString(2)));
            }
            foreach (var (name, unique, origin) in indexes)
            {
                if (origin == "pk")
                    continue; // the primary key is in the columns already
                var columns = new List<string>();
                using (var command = connection.CreateCommand())
                {
                    // xinfo also lists the rowid columns SQLite adds to an index; key = 1 leaves
                    // those out, and seqno keeps the order in which the index sorts.
                    command.CommandText = $"SELECT name, desc FROM pragma_index_xinfo('{name}') WHERE key = 1 ORDER BY seqno";
                    using var reader = command.ExecuteReader();
                    while (reader.Read())
                        columns.Add(reader.GetString(0) + (reader.GetInt64(1) != 0 ? " DESC" : ""));
                }
                // Origin "c" means CREATE INDEX, whose name is kept. A UNIQUE constraint's index
                // has a generated name, so one on accounts(nickname) becomes "accounts unique
                // (nickname)".
                shape.Indexes.Add(SchemaShape.Index(table, origin == "c" ? name : null, unique, columns));
            }
        }
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT tbl_name, name FROM sqlite_master WHERE type = 'trigger'";
            using var reader = command.ExecuteReader();
            while (reader.Read())
                shape.Triggers.Add($"{reader.GetString(0)}.{reader.GetString(1)}");
        }
        return shape;
    }

    public override void Dispose()
    {
        try
        {
            using var connection = (SqliteConnection)Connect();
            using var command = connection.CreateCommand();
            // Copies the WAL into the database file and cuts it to zero length.
            command.CommandText = "PRAGMA wal_checkpoint(TRUNCATE);";
            command.ExecuteNonQuery();
            // Idle pooled connections would otherwise keep the file open after the store is gone.
            SqliteConnection.ClearPool(connection);
        }
        catch (SqliteException)
        {
            // the WAL stays and is replayed on the next open; nothing committed is lost
        }
    }
}
