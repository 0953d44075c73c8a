/*
 * Takes a backup of a store while maps are being uploaded to it, then checks the copy against the
 * ids acknowledged beforehand and serves it from a fresh host. `Uploads` drives the load and
 * collects the ids; both store tests take their set from `UnderWayAsync` first, run the backup
 * second and count the ids again before the uploads stop. A higher count at the end shows that the
 * store was in use. The SQLite path goes through `BackendBackup`, the PostgreSQL one through
 * `pg_dump` and `pg_restore` into a database of its own. A separate theory covers refused
 * arguments.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Npgsql;
using VaultRunner.Backend.Commands;
using VaultRunner.Backend.Tests.Support;
using VaultRunner.TestSupport;

namespace VaultRunner.Backend.Tests.Service;

/// <summary>
/// The README's backups, tried as an operator takes them: while players upload maps, then brought
/// back and served. A backup holds every map whose upload was acknowledged before it began.
/// </summary>
public sealed class BackupTests
{
    /// <summary>A backup asked wrongly: refused in one line naming what, exit 2, no copy written. Rows: the arguments, with DB for a store that exists and TO for a new file beside it.</summary>
    [Theory]
    [InlineData(new[] { "--db=", "--to", "TO" }, "--db")]
    [InlineData(new[] { "--db", " ", "--to", "TO" }, "--db")]
    [InlineData(new[] { "--db", "DB-missing", "--to", "TO" }, "--db")]
    [InlineData(new[] { "--db", "DB", "--to=" }, "--to")]
    [InlineData(new[] { "--db", "DB", "--to", "DB" }, "--to")]
    [InlineData(new[] { "--db", "DB" }, "--to")]
    public async Task ABackupAskedWronglyIsRefusedInOneLine(string[] args, string named)
    {
        using var folder = new TempFolder();
        var db = folder.File("backend.db");
        // An empty file is enough for the store that exists; "DB-missing" becomes this path with
        // "-missing" added, which names no file.
        await File.WriteAllBytesAsync(db, []);
        var to = folder.File("copy.db");
        var output = new StringWriter();
        var errors = new StringWriter();
        // The ordinal match replaces the capital placeholders and leaves the lower-case "--db" and
        // "--to" as they are.
        var code = await BackendBackup.RunAsync([.. args.Select(a => a.Replace("DB", db, StringComparison.Ordinal).Replace("TO", to, StringComparison.Ordinal))], output, errors);
        Assert.Equal(2, code);
        var line = Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(named, line, StringComparison.Ordinal);
        Assert.False(File.Exists(to), "a refused backup wrote a copy");
    }

    private const int Uploaders = 8;

    /// <summary>Acknowledged uploads before the backup is taken: enough that the store's log has moved on.</summary>
    private const int Before = 300;

    /// <summary>Players uploading maps without pause until told to stop, every acknowledged map kept.</summary>
    private sealed class Uploads : IAsyncDisposable
    {
        /// <summary>
        /// Read between uploads and not passed into one, so an upload under way at the stop still
        /// finishes and is recorded.
        /// </summary>
        private readonly CancellationTokenSource stop = new();
        /// <summary>
        /// Continuations run asynchronously so that the waiting test does not resume inside
        /// `TrySetResult` and hold up the uploader that called it.
        /// </summary>
        private readonly TaskCompletionSource enough = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly List<Task> running;

        public Uploads(BackendClient client, IReadOnlyList<string> players)
        {
            // One loop per player, started at once. `Acknowledged` is ready by then, since its
            // initializer runs before the constructor's body.
            running = [.. players.Select(player => Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    // The id is added only after the answer has come back, so the set may lag
                    // behind the store but does not run ahead of it.
                    Acknowledged[OperatorMaps.Acknowledged(await OperatorMaps.UploadAsync(client, player, BackendOptions.DefaultMapKey))] = true;
                    // Several loops add at once and the count can pass 300 between two checks,
                    // hence "at least"; later calls of `TrySetResult` change nothing.
                    if (Acknowledged.Count >= Before)
                    {
                        enough.TrySetResult();
                    }
                }
            }))];
        }

        /// <summary>
        /// Used as a concurrent set of map ids: the keys matter, the value is not read.
        /// </summary>
        public ConcurrentDictionary<long, bool> Acknowledged { get; } = new();

        /// <summary>The maps acknowledged once <see cref="Before"/> have been.</summary>
        public async Task<HashSet<long>> UnderWayAsync()
        {
            // The loops end only by the stop or by a failure, so the second task completes early
            // when all of them have failed, and the wait need not run out its patience.
            await Task.WhenAny(enough.Task, Task.WhenAll(running)).WaitAsync(BackendClient.Patience);
            // Rethrows the error of a loop that has failed so far; with none failed it completes
            // at once.
            await Task.WhenAll(running.Where(static t => t.IsFaulted));
            // A copy, so maps acknowledged later do not enter the set the backup is held to.
            return [.. Acknowledged.Keys];
        }

        public async ValueTask DisposeAsync()
        {
            // Stop first, then wait: a failed upload surfaces here too. Callers declare the
            // uploads after the client and the host, so these outlive the last upload.
            await stop.CancelAsync();
            await Task.WhenAll(running);
            stop.Dispose();
        }
    }

    private static async Task<string[]> PlayersAsync(BackendClient client) =>
        await Task.WhenAll(Enumerable.Range(0, Uploaders).Select(i => client.LoginAsync($"uploader-{i}")));

    /// <summary>
    /// Proves the store usable and not merely readable: a new host opens it, a new player logs in
    /// and finds the map by its id.
    /// </summary>
    private static async Task AssertServedAsync(BackendOptions options, long mapId)
    {
        await using var host = await BackendHost.StartAsync(options with { ConfigureLogging = _ => { } });
        using var client = new BackendClient(host.Url);
        var reader = await client.LoginAsync("reader after the restore");
        var found = await client.CommandAsync(CommunityCommands.SearchMap, reader, ("map_id", mapId.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(0, BackendClient.Code(found));
        Assert.Equal(mapId, found.GetProperty("data").GetProperty("_id").GetInt64());
    }

    [Fact]
    public async Task TheBackupCommandTakenWhileUploadsRunHoldsEveryAcknowledgedMapAndServesOncePutBack()
    {
        await using var db = new SqliteScratchDatabase();
        using var folder = new TempFolder();
        var copy = folder.File("backend-copy.db");
        HashSet<long> before;
        int acknowledgedAtTheEnd;
        await using (var host = await BackendHost.StartAsync(OperatorMaps.Unpaced(db.Options with { ConfigureLogging = _ => { } })))
        {
            using var client = new BackendClient(host.Url);
            var players = await PlayersAsync(client);
            // a read on an older snapshot, as a long list or another copy makes: the log's newer
            // pages cannot be copied into the database file while it lasts, so the file alone
            // lacks the maps uploaded since
            await using var reader = new SqliteConnection($"Data Source={db.Options.DatabasePath};Mode=ReadOnly;Pooling=False");
            await reader.OpenAsync();
            await using var snapshot = reader.BeginTransaction();
            await using (var read = reader.CreateCommand())
            {
                // The count is not used. The read pins the snapshot before the first upload, and
                // the transaction, disposed after the uploads, keeps it through the backup.
                read.CommandText = "SELECT COUNT(*) FROM maps";
                await read.ExecuteScalarAsync();
            }
            await using var uploads = new Uploads(client, players);
            before = await uploads.UnderWayAsync();
            var output = new StringWriter();
            var errors = new StringWriter();
            Assert.True(await BackendBackup.RunAsync(["--db", db.Options.DatabasePath, "--to", copy], output, errors) == 0, errors.ToString());
            Assert.Contains(copy, output.ToString(), StringComparison.Ordinal);
            acknowledgedAtTheEnd = uploads.Acknowledged.Count;
        }
        // With 300 ids before and 340 after, the test goes on; with 300 and 300 it fails, even if
        // the copy is complete.
        Assert.True(acknowledgedAtTheEnd > before.Count, "no upload was acknowledged while the backup ran: it proved nothing of a store in use");
        var inCopy = new HashSet<long>();
        await using (var connection = new SqliteConnection($"Data Source={copy};Mode=ReadOnly;Pooling=False"))
        {
            await connection.OpenAsync();
            await using var ids = connection.CreateCommand();
            ids.CommandText = "SELECT id FROM maps";
            await using var rows = await ids.ExecuteReaderAsync();
            while (await rows.ReadAsync())
            {
                inCopy.Add(rows.GetInt64(0));
            }
        }
        // One direction only: the copy may also hold maps acknowledged after the set was taken,
        // but may lack none from it.
        Assert.Empty(before.Except(inCopy));
        // brought back: the copy in place of the database, with no log of the old one beside it
        await AssertServedAsync(db.Options with { DatabasePath = copy }, before.Max());
    }

    /// <summary>PostgreSQL's own tools, where the server's package put them or on the path; none: the test is skipped.</summary>
    private static string? Tool(string name)
    {
        var folders = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Concat(Directory.Exists("/usr/lib/postgresql") ? Directory.GetDirectories("/usr/lib/postgresql").OrderDescending().Select(static d => Path.Combine(d, "bin")) : []);
        // The path's folders come first, then the package's version folders in descending order of
        // name; null when no folder has the tool.
        return folders.Select(f => Path.Combine(f, name)).FirstOrDefault(File.Exists);
    }

    /// <summary>The libpq form of a connection string to <paramref name="database"/>, the password handed over in the environment.</summary>
    private static async Task RunToolAsync(string tool, NpgsqlConnectionStringBuilder server, string database, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add($"--dbname=host={server.Host} port={server.Port} user={server.Username} dbname={database}");
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        if (server.Password is { Length: > 0 } password)
        {
            start.Environment["PGPASSWORD"] = password;
        }
        using var process = Process.Start(start)!;
        // Started before standard output is read, so both pipes drain together; a tool that filled
        // an unread one would block and not exit.
        var errors = process.StandardError.ReadToEndAsync();
        await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(ProgramRun.Patience);
        Assert.True(process.ExitCode == 0, $"{Path.GetFileName(tool)} exited {process.ExitCode}: {await errors}");
    }

    [SkippableFact]
    public async Task APgDumpTakenWhileUploadsRunHoldsEveryAcknowledgedMapAndPgRestoreBringsItBack()
    {
        var (dump, restore) = (Tool("pg_dump"), Tool("pg_restore"));
        Skip.If(dump is null || restore is null, "pg_dump and pg_restore are not on the path nor under /usr/lib/postgresql (.ci/install installs the server's package)");
        await using var db = await PostgresScratchDatabase.CreateAsync();
        var server = new NpgsqlConnectionStringBuilder(db.Server);
        using var folder = new TempFolder();
        var file = folder.File("backend.dump");
        HashSet<long> before;
        int acknowledgedAtTheEnd;
        await using (var host = await BackendHost.StartAsync(OperatorMaps.Unpaced(db.Options with { ConfigureLogging = _ => { } })))
        {
            using var client = new BackendClient(host.Url);
            await using var uploads = new Uploads(client, await PlayersAsync(client));
            before = await uploads.UnderWayAsync();
            // The custom format is one `pg_restore` can read, and the schema option keeps the dump
            // to this test's own tables.
            await RunToolAsync(dump!, server, server.Database!, "--format=custom", $"--schema={db.Schema}", $"--file={file}");
            acknowledgedAtTheEnd = uploads.Acknowledged.Count;
        }
        Assert.True(acknowledgedAtTheEnd > before.Count, "no upload was acknowledged while the dump ran: it proved nothing of a database in use");
        // The "N" form is 32 hex digits without hyphens, so the name needs no quoting in the SQL
        // and does not collide with another run's.
        var restored = "restored_" + Guid.NewGuid().ToString("N");
        await OnServerAsync(db.Server, $"CREATE DATABASE {restored}");
        try
        {
            // Without the dump's owners, the restored objects belong to the user who connects.
            await RunToolAsync(restore!, server, restored, "--no-owner", file);
            var into = new NpgsqlConnectionStringBuilder(db.Options.PostgresConnectionString) { Database = restored };
            var inCopy = new HashSet<long>();
            await using (var connection = new NpgsqlConnection(into.ConnectionString))
            {
                await connection.OpenAsync();
                await using var ids = new NpgsqlCommand("SELECT id FROM maps", connection);
                await using var rows = await ids.ExecuteReaderAsync();
                while (await rows.ReadAsync())
                {
                    inCopy.Add(rows.GetInt64(0));
                }
            }
            Assert.Empty(before.Except(inCopy));
            await AssertServedAsync(db.Options with { PostgresConnectionString = into.ConnectionString }, before.Max());
        }
        finally
        {
            // Idle pooled connections would still count as sessions on the restored database,
            // which PostgreSQL will not drop while any remain; FORCE ends those left.
            NpgsqlConnection.ClearAllPools();
            await OnServerAsync(db.Server, $"DROP DATABASE IF EXISTS {restored} WITH (FORCE)");
        }
    }

    /// <summary>
    /// Runs one statement outside a transaction, as CREATE DATABASE and DROP DATABASE require, on a
    /// connection to a database other than the one dropped.
    /// </summary>
    private static async Task OnServerAsync(string server, string sql)
    {
        await using var connection = new NpgsqlConnection(server);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }
}
