using System.Data.Common;
using Vantorel.Server.Economy;

namespace Vantorel.Server.Storage;

/// <summary>The stored side of <see cref="NicknameKey"/>: the key of a name, and the keys of the accounts made before it.</summary>
internal static class NicknameKeys
{
    private const int Batch = 5000;

    /// <summary>
    /// Gives every account its key, in order of creation. Names that were allowed side by side before (an "Ä" and an
    /// "ä", a Cyrillic look-alike) keep their nicknames: the oldest holds the key, each later one a key of its own
    /// that no new name can have (the key with "#" and its account), so the migration never fails on them and no
    /// player is renamed by it.
    /// </summary>
    public static void FillExisting(DbConnection connection, DbTransaction transaction) =>
        Fill(connection, transaction, "nickname_key", NicknameKey.Of);

    /// <summary>The same for the capitals key (<see cref="NicknameKey.OfCapitals"/>), with the same rule for names that already clash.</summary>
    public static void FillCapitals(DbConnection connection, DbTransaction transaction) =>
        Fill(connection, transaction, "nickname_caps_key", NicknameKey.OfCapitals);

    private static void Fill(DbConnection connection, DbTransaction transaction, string column, Func<string, string> keyOf)
    {
        var taken = new HashSet<string>(StringComparer.Ordinal);
        long after = 0;
        while (true)
        {
            var batch = new List<(long Id, string Nickname)>();
            using (var read = Command(connection, transaction, "SELECT id, nickname FROM accounts WHERE id > @after ORDER BY id LIMIT @n",
                ("@after", after), ("@n", Batch)))
            using (var reader = read.ExecuteReader())
                while (reader.Read())
                    batch.Add((reader.GetInt64(0), reader.GetString(1)));
            if (batch.Count == 0)
                return;
            using var write = Command(connection, transaction, $"UPDATE accounts SET {column} = @k WHERE id = @a", ("@k", ""), ("@a", 0L));
            foreach (var (id, nickname) in batch)
            {
                string key = keyOf(nickname);
                if (!taken.Add(key))
                    key += "#" + id;
                write.Parameters[0].Value = key;
                write.Parameters[1].Value = id;
                write.ExecuteNonQuery();
            }
            after = batch[^1].Id;
        }
    }

    private static DbCommand Command(DbConnection connection, DbTransaction transaction, string sql, params (string Name, object Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value;
            command.Parameters.Add(parameter);
        }
        return command;
    }
}
