namespace VaultRunner.Backend.Tests.Support;

/// <summary>An empty database of one provider for one test, removed at the end.</summary>
public abstract class ScratchDatabase : IAsyncDisposable
{
    /// <summary>Settings that put a store or a backend on this database.</summary>
    public abstract BackendOptions Options { get; }

    /// <summary>The provider's own texts in the schema steps, for writing the schema of an earlier backend by hand.</summary>
    internal abstract VaultRunner.Backend.Storage.SchemaDialect Dialect { get; }

    /// <summary>Schema step <paramref name="index"/> as this provider runs it, for writing an earlier backend's schema by hand.</summary>
    public string Step(int index) => VaultRunner.Backend.Storage.SchemaMigrations.Step(index, Dialect);

    /// <summary>Runs SQL on the database behind the backend's back (to set up a state only another program makes).</summary>
    public abstract Task ExecuteAsync(string sql);

    /// <summary>The first column of the first row <paramref name="sql"/> reads behind the backend's back; none when it reads no row.</summary>
    public abstract Task<object?> ScalarAsync(string sql);

    /// <summary>
    /// Holds what keeps the backend's map uploads from being written (SQLite: the file's write lock;
    /// PostgreSQL: a lock on the maps table) from another connection, until disposed of.
    /// </summary>
    public abstract Task<IAsyncDisposable> HoldWriteLockAsync();

    public abstract ValueTask DisposeAsync();
}
