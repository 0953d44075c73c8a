using System.Data.Common;

namespace VaultRunner.Backend.Storage;

/// <summary>
/// A database connection lent to one operation, and the commands the operation runs on it. A
/// keeping connection holds each command it has run, compiled, for the next operation that runs
/// the same text on it (SQLite otherwise compiles every statement anew each time); a plain one
/// makes each command afresh and disposes of it with the connection. Either way the commands
/// belong to the connection: an operation disposes of its readers and transactions, never of a
/// command. One operation at a time uses a connection.
/// </summary>
internal sealed class StoreConnection : IAsyncDisposable
{
    private readonly Dictionary<string, DbCommand>? kept;
    private readonly List<DbCommand> made = [];
    private readonly Func<StoreConnection, ValueTask>? giveBack;

    /// <summary>A plain connection: its commands and itself are disposed of when the operation ends.</summary>
    public StoreConnection(DbConnection connection)
    {
        Connection = connection;
    }

    /// <summary>A keeping connection: handed to <paramref name="giveBack"/> when an operation ends, with its commands.</summary>
    public StoreConnection(DbConnection connection, Func<StoreConnection, ValueTask> giveBack)
    {
        Connection = connection;
        kept = [];
        this.giveBack = giveBack;
    }

    public DbConnection Connection { get; }

    /// <summary>The command of <paramref name="sql"/> on this connection, in <paramref name="tx"/>, with these values and no others.</summary>
    public DbCommand Command(DbTransaction? tx, string sql, params (string Name, object Value)[] parameters)
    {
        DbCommand command;
        if (kept is null)
        {
            command = Connection.CreateCommand();
            command.CommandText = sql;
            command.Transaction = tx;
            made.Add(command);
        }
        else if (kept.TryGetValue(sql, out command!))
        {
            command.Transaction = tx;
            command.Parameters.Clear();
        }
        else
        {
            // compiled once here; a schema change later makes SQLite compile it again by itself
            command = Connection.CreateCommand();
            command.CommandText = sql;
            command.Transaction = tx;
            command.Prepare();
            kept[sql] = command;
        }
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value;
            command.Parameters.Add(parameter);
        }
        return command;
    }

    public async Task<int> ExecuteAsync(DbTransaction? tx, string sql, CancellationToken ct, params (string Name, object Value)[] parameters) =>
        await Command(tx, sql, parameters).ExecuteNonQueryAsync(ct);

    public async Task<object?> ScalarAsync(DbTransaction? tx, string sql, CancellationToken ct, params (string Name, object Value)[] parameters)
    {
        var value = await Command(tx, sql, parameters).ExecuteScalarAsync(ct);
        return value is DBNull ? null : value;
    }

    /// <summary>Ends the operation: a keeping connection goes back with its commands, a plain one is disposed of.</summary>
    public async ValueTask DisposeAsync()
    {
        foreach (var command in made)
        {
            await command.DisposeAsync();
        }
        made.Clear();
        if (giveBack is not null)
        {
            await giveBack(this);
        }
        else
        {
            await Connection.DisposeAsync();
        }
    }

    /// <summary>Closes a keeping connection for good: its commands, then the connection.</summary>
    public async ValueTask CloseAsync()
    {
        foreach (var command in kept?.Values ?? Enumerable.Empty<DbCommand>())
        {
            await command.DisposeAsync();
        }
        kept?.Clear();
        await Connection.DisposeAsync();
    }
}
