using System.Data.Common;

namespace Vantorel.Server.Storage;

/// <summary>
/// A connection the store keeps open, with the commands it has run kept by their text so each statement is
/// parsed once: on a local file, parsing a statement costs more than running it. One thread uses it at a
/// time (a store thread, or a read that leased it); disposing it closes the connection.
/// </summary>
internal sealed class StoreConnection(DbConnection connection, bool rowAtATime) : IDisposable
{
    /// <summary>More than every statement the game runs; texts built per call cannot grow it past this.</summary>
    public const int Capacity = 256;

    private readonly Dictionary<string, DbCommand> _commands = new(StringComparer.Ordinal);

    public DbConnection Connection => connection;

    /// <summary>
    /// Rows go in one prepared single-row insert each rather than one statement of them all: with no round trip
    /// to save, binding a statement of a hundred named parameters (each found by name) costs more than its rows.
    /// </summary>
    public bool RowAtATime => rowAtATime;

    /// <summary>The command for <paramref name="sql"/>, bound to <paramref name="parameters"/>. Not to be disposed: this owns it.</summary>
    public DbCommand Prepared(string sql, DbTransaction? transaction, ReadOnlySpan<(string Name, object? Value)> parameters)
    {
        if (!_commands.TryGetValue(sql, out var command))
        {
            if (_commands.Count >= Capacity)
                DropCommands();
            command = connection.CreateCommand();
            command.CommandText = sql;
            _commands.Add(sql, command);
        }
        command.Transaction = transaction;
        var bound = command.Parameters;
        bool same = bound.Count == parameters.Length;
        for (int i = 0; same && i < parameters.Length; i++)
            same = bound[i].ParameterName == parameters[i].Name;
        if (same)
        {
            for (int i = 0; i < parameters.Length; i++)
                bound[i].Value = parameters[i].Value ?? DBNull.Value;
            return command;
        }
        bound.Clear();
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value ?? DBNull.Value;
            bound.Add(parameter);
        }
        return command;
    }

    private void DropCommands()
    {
        foreach (var command in _commands.Values)
            command.Dispose();
        _commands.Clear();
    }

    public void Dispose()
    {
        DropCommands();
        connection.Dispose();
    }
}
