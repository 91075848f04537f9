using System.Data.Common;

namespace Vantorel.Server.Storage;

/// <summary>
/// One write transaction: every change of an account goes through here with its ledger rows. The SQL is
/// the common dialect of our providers (SQLite and PostgreSQL): named parameters written <c>@name</c>,
/// <c>INSERT … ON CONFLICT … DO UPDATE</c>, no provider-only functions.
/// </summary>
public sealed class StoreTransaction
{
    private readonly StoreConnection _own;

    internal StoreTransaction(StoreConnection connection, DbTransaction transaction, long nowMs, string requestId)
    {
        _own = connection;
        Connection = connection.Connection;
        Transaction = transaction;
        NowMs = nowMs;
        RequestId = requestId;
    }

    public DbConnection Connection { get; }
    public DbTransaction Transaction { get; }
    public long NowMs { get; }
    public string RequestId { get; }

    /// <summary>A command of the caller's own, which the caller disposes.</summary>
    public DbCommand Command(string sql, params (string Name, object? Value)[] parameters)
    {
        var command = Connection.CreateCommand();
        command.Transaction = Transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }
        return command;
    }

    // Execute, Scalar and Query run the connection's own prepared statement of that text, parsed once

    public int Execute(string sql, params (string Name, object? Value)[] parameters) =>
        _own.Prepared(sql, Transaction, parameters).ExecuteNonQuery();

    public object? Scalar(string sql, params (string Name, object? Value)[] parameters) =>
        _own.Prepared(sql, Transaction, parameters).ExecuteScalar();

    /// <summary>Runs a query; the caller disposes the reader, and before that runs no other statement of the same text.</summary>
    public DbDataReader Query(string sql, params (string Name, object? Value)[] parameters) =>
        _own.Prepared(sql, Transaction, parameters).ExecuteReader();

    /// <summary>
    /// Inserts several rows: on a database server in one statement (one round trip), on a local file one
    /// prepared row at a time. <paramref name="table"/> and <paramref name="columns"/> are our own names,
    /// never text from a client; the values go as parameters.
    /// </summary>
    public int InsertRows(string table, string[] columns, IReadOnlyList<object?[]> rows)
    {
        if (rows.Count == 0)
            return 0;
        for (int r = 0; r < rows.Count; r++)
            if (rows[r].Length != columns.Length)
                throw new ArgumentException($"row {r} has {rows[r].Length} values for {columns.Length} columns");
        return _own.RowAtATime ? InsertEach(table, columns, rows) : InsertAll(table, columns, rows);
    }

    private int InsertAll(string table, string[] columns, IReadOnlyList<object?[]> rows)
    {
        var sql = new System.Text.StringBuilder($"INSERT INTO {table} ({string.Join(", ", columns)}) VALUES ");
        var parameters = new (string, object?)[rows.Count * columns.Length];
        for (int r = 0; r < rows.Count; r++)
        {
            sql.Append(r == 0 ? "(" : ", (");
            for (int c = 0; c < columns.Length; c++)
            {
                string name = $"@v{r}_{c}";
                sql.Append(c == 0 ? name : ", " + name);
                parameters[r * columns.Length + c] = (name, rows[r][c]);
            }
            sql.Append(')');
        }
        return Execute(sql.ToString(), parameters);
    }

    private int InsertEach(string table, string[] columns, IReadOnlyList<object?[]> rows)
    {
        var names = new string[columns.Length];
        for (int c = 0; c < columns.Length; c++)
            names[c] = "@" + columns[c];
        string sql = $"INSERT INTO {table} ({string.Join(", ", columns)}) VALUES ({string.Join(", ", names)})";
        var parameters = new (string Name, object? Value)[columns.Length];
        int inserted = 0;
        foreach (var row in rows)
        {
            for (int c = 0; c < columns.Length; c++)
                parameters[c] = (names[c], row[c]);
            inserted += Execute(sql, parameters);
        }
        return inserted;
    }

    /// <summary>Ledger rows of one change (see <see cref="InsertRows"/>).</summary>
    public void AppendLedger(long accountId, string reason, IEnumerable<(string Item, long Delta, long Balance)> entries) =>
        InsertRows("ledger", ["account_id", "at_ms", "reason", "item", "delta", "balance", "request_id"],
            [.. entries.Select(e => new object?[] { accountId, NowMs, reason, e.Item, e.Delta, e.Balance, RequestId })]);

    public void AppendLedger(long accountId, string reason, string item, long delta, long balance) =>
        Execute("INSERT INTO ledger (account_id, at_ms, reason, item, delta, balance, request_id) VALUES (@a, @t, @r, @i, @d, @b, @q)",
            ("@a", accountId), ("@t", NowMs), ("@r", reason), ("@i", item), ("@d", delta), ("@b", balance), ("@q", RequestId));
}
