using System.Data.Common;

namespace Vantorel.Server.Storage;

/// <summary>
/// What differs between the databases the store runs on: how to connect, how the schema is versioned and
/// locked while it migrates, and how many threads write. Everything else is common SQL.
/// </summary>
internal abstract class StoreProvider : IDisposable
{
    /// <summary>For messages: the file, or the server and database (never the password).</summary>
    public abstract string Describe { get; }

    /// <summary>Writer threads: one for a file that takes one writer at a time, several for a server.</summary>
    public abstract int WriterThreads { get; }

    /// <summary>Threads that run reads; 0 reads on the caller's thread (a local file answers in microseconds).</summary>
    public abstract int ReaderThreads { get; }

    /// <summary>Changes one writer may group into one commit.</summary>
    public abstract int MaxGroup { get; }

    public abstract DbConnection Connect();

    /// <summary>A connection that store threads keep for good: closing it after a failure really closes it.</summary>
    public virtual DbConnection ConnectOwn() => Connect();

    /// <summary>Whether many rows go in one prepared row at a time (see <see cref="StoreConnection.RowAtATime"/>).</summary>
    public virtual bool RowAtATime => false;

    /// <summary>A connection of the store's own, keeping its prepared statements.</summary>
    public StoreConnection OpenOwn() => new(ConnectOwn(), RowAtATime);

    /// <summary>A read transaction that never blocks the writers.</summary>
    public abstract DbTransaction BeginRead(DbConnection connection);

    /// <summary>The step's SQL in this provider's words.</summary>
    public abstract string Render(MigrationStep step);

    /// <summary>
    /// Brings the schema to the last step, each step in one transaction under a lock that another node
    /// migrating the same database holds too; refuses a schema newer than this server knows.
    /// </summary>
    public abstract int Migrate(IReadOnlyList<MigrationStep> steps);

    /// <summary>Tables, columns, keys, indexes and triggers, named and typed the same way on every provider.</summary>
    public abstract SchemaShape ReadSchema();

    public virtual void Dispose() { }

    protected static string NewerSchema(string where, int found, int known) =>
        $"{where} has schema version {found}, newer than this server knows ({known}); run a newer server";
}
