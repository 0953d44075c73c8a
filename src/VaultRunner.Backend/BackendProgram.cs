using Microsoft.Extensions.Configuration;
using VaultRunner.Backend.Storage;

namespace VaultRunner.Backend;

/// <summary>
/// The backend on its own:
/// <c>dotnet run --project src/VaultRunner.Backend -- [--urls URL] [--db FILE] [--pg CONNECTION] [--config FILE] [--proxies ADDRESS,NETWORK]
/// [--body-bytes-in-flight BYTES] [--large-bodies-at-once N] [--large-bodies-per-address N] [--large-body-min-rate BYTES_PER_SECOND]</c>.
/// Each setting can come from the environment instead (VAULTRUNNER_BACKEND_PG and so on), which
/// keeps a database password off the process list.
/// </summary>
internal static class BackendProgram
{
    public static async Task<int> Main(string[] args)
    {
        BackendOptions? options = null;
        BackendHost host;
        try
        {
            options = BackendOptions.From(new ConfigurationBuilder().AddEnvironmentVariables("VAULTRUNNER_BACKEND_").AddCommandLine(args).Build());
            host = await BackendHost.StartAsync(options);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.Data.Common.DbException or System.Net.Sockets.SocketException)
        {
            await Console.Error.WriteLineAsync(options is null
                ? $"VaultRunner backend: cannot start: {e.Message}"
                : $"VaultRunner backend: cannot start on {BackendStores.Describe(options)}: {e.Message}");
            return 1;
        }
        await using (host)
        {
            Console.WriteLine($"VaultRunner backend: listening on {host.Url}, storing on {host.Storage}");
            await host.WaitForShutdownAsync();
        }
        return 0;
    }
}
