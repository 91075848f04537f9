using System.Data.Common;

namespace Vantorel.Server.Storage;

/// <summary>
/// One write transaction: every change of an account goes through here with its ledger rows. The SQL is
/// the common dialect of our providers (SQLite and PostgreSQL): named parameters written <c>@name</c>,
/// <c>INSERT … ON CONFLICT … DO UPDATE</c>, no provider-only functions.
/// </summary>
public sealed class StoreTransaction
{
    internal StoreTransaction(DbConnection connection, DbTransaction transaction, long nowMs, string requestId)
    {
        Connection = connection;
        Transaction = transaction;
        NowMs = nowMs;
        RequestId = requestId;
    }

    public DbConnection Connection { get; }
    public DbTransaction Transaction { get; }
    public long NowMs { get; }
    public string RequestId { get; }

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

    public int Execute(string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(sql, parameters);
        return command.ExecuteNonQuery();
    }

    public object? Scalar(string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(sql, parameters);
        return command.ExecuteScalar();
    }

    /// <summary>
    /// Inserts several rows in one statement (one round trip to a database server). <paramref name="table"/>
    /// and <paramref name="columns"/> are our own names, never text from a client; the values go as parameters.
    /// </summary>
    public int InsertRows(string table, string[] columns, IReadOnlyList<object?[]> rows)
    {
        if (rows.Count == 0)
            return 0;
        var sql = new System.Text.StringBuilder($"INSERT INTO {table} ({string.Join(", ", columns)}) VALUES ");
        var parameters = new List<(string, object?)>(rows.Count * columns.Length);
        for (int r = 0; r < rows.Count; r++)
        {
            if (rows[r].Length != columns.Length)
                throw new ArgumentException($"row {r} has {rows[r].Length} values for {columns.Length} columns");
            sql.Append(r == 0 ? "(" : ", (");
            for (int c = 0; c < columns.Length; c++)
            {
                string name = $"@v{r}_{c}";
                sql.Append(c == 0 ? name : ", " + name);
                parameters.Add((name, rows[r][c]));
            }
            sql.Append(')');
        }
        return Execute(sql.ToString(), [.. parameters]);
    }

    /// <summary>Ledger rows of one change, in one statement.</summary>
    public void AppendLedger(long accountId, string reason, IEnumerable<(string Item, long Delta, long Balance)> entries) =>
        InsertRows("ledger", ["account_id", "at_ms", "reason", "item", "delta", "balance", "request_id"],
            [.. entries.Select(e => new object?[] { accountId, NowMs, reason, e.Item, e.Delta, e.Balance, RequestId })]);

    public void AppendLedger(long accountId, string reason, string item, long delta, long balance) =>
        Execute("INSERT INTO ledger (account_id, at_ms, reason, item, delta, balance, request_id) VALUES (@a, @t, @r, @i, @d, @b, @q)",
            ("@a", accountId), ("@t", NowMs), ("@r", reason), ("@i", item), ("@d", delta), ("@b", balance), ("@q", RequestId));
}
