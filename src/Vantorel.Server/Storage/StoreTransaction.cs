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

    public void AppendLedger(long accountId, string reason, string item, long delta, long balance) =>
        Execute("INSERT INTO ledger (account_id, at_ms, reason, item, delta, balance, request_id) VALUES (@a, @t, @r, @i, @d, @b, @q)",
            ("@a", accountId), ("@t", NowMs), ("@r", reason), ("@i", item), ("@d", delta), ("@b", balance), ("@q", RequestId));
}
