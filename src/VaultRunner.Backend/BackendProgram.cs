using VaultRunner.Backend.Storage;
using VaultRunner.Settings;

namespace VaultRunner.Backend;

/// <summary>
/// The backend on its own:
/// <c>dotnet run --project src/VaultRunner.Backend -- [--urls URL] [--db FILE] [--pg CONNECTION] [--config FILE] [--map-key KEY] [--proxies ADDRESS,NETWORK]
/// [--body-bytes-in-flight BYTES] [--body-bytes-on-disk BYTES] [--temp-folder FOLDER] [--large-bodies-at-once N] [--large-bodies-per-address N] [--large-body-min-rate BYTES_PER_SECOND]</c>,
/// or <c>backup --db FILE --to FILE</c> (<see cref="BackendBackup"/>).
/// Each setting can come from the environment instead (VAULTRUNNER_BACKEND_PG and so on), which
/// keeps a database password off the process list. A setting it does not know, or a value it
/// does not allow, is refused in one line before anything starts (exit 2); a start that fails
/// (a port in use, a database it cannot open) is one line too (exit 1).
/// </summary>
internal static class BackendProgram
{
    public static Task<int> Main(string[] args) => RunAsync(args, Environment.GetEnvironmentVariables(), Console.Out, Console.Error);

    internal static async Task<int> RunAsync(string[] args, System.Collections.IDictionary environment, TextWriter output, TextWriter errors)
    {
        if (args is ["backup", .. var rest])
        {
            return await BackendBackup.RunAsync(rest, output, errors);
        }
        var table = BackendSettings.Table();
        if (table.WriteHelpIfAsked(args, output, BackendSettings.Usage))
        {
            return 0;
        }
        BackendOptions options;
        try
        {
            options = BackendOptions.From(table.Read(args, environment));
        }
        catch (SettingsException e)
        {
            await errors.WriteLineAsync($"VaultRunner backend: {e.Message}");
            return 2;
        }
        BackendHost host;
        try
        {
            host = await BackendHost.StartAsync(options);
        }
        catch (SqliteFileException e)
        {
            // the file and its folder, and the setting that named them
            await errors.WriteLineAsync($"VaultRunner backend: cannot start: --db: {BackendLog.OneLine(e)}");
            return 1;
        }
        catch (Exception e)
        {
            // the reason alone: which port, which file, which database; a stack says nothing to an operator
            await errors.WriteLineAsync($"VaultRunner backend: cannot start on {BackendStores.Describe(options)}: {BackendLog.OneLine(e)}");
            return 1;
        }
        await using (host)
        {
            await host.WaitForShutdownAsync();
        }
        return 0;
    }
}
