using Microsoft.Extensions.Diagnostics.HealthChecks;
using Microsoft.Extensions.Logging;
using VaultRunner.Backend.Protocol;
using VaultRunner.Backend.Storage;
using VaultRunner.Settings;

namespace VaultRunner.Backend;

/// <summary>
/// The health address's check: healthy while the store answers a query, unhealthy (503) while it
/// cannot. A failing store is said in one line with its reason, folded as refusals are (a load
/// balancer polls every few seconds): one line per reason each <see cref="RefusalLog.Interval"/>,
/// the next one counting the polls folded into it. The framework's own line per failed poll is
/// kept out of the log (<see cref="FrameworkCategory"/>).
/// </summary>
internal sealed class StoreHealthCheck : IHealthCheck
{
    /// <summary>The category of the framework's line per check run, which would repeat every poll.</summary>
    public const string FrameworkCategory = "Microsoft.Extensions.Diagnostics.HealthChecks";

    /// <summary>Reasons kept before those whose interval is over are swept.</summary>
    private const int ReasonsKept = 64;

    private readonly IBackendStore store;
    private readonly FoldedLog<string> failures;

    public StoreHealthCheck(IBackendStore store, TimeProvider clock)
    {
        this.store = store;
        failures = new FoldedLog<string>(clock, RefusalLog.Interval, 1, ReasonsKept, (reason, line) => Write(reason, line.Folded));
    }

    /// <summary>Where the failing checks are said; set once the service's log is made.</summary>
    public ILogger? Log { get; set; }

    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        try
        {
            await store.CheckAsync(cancellationToken);
            return HealthCheckResult.Healthy();
        }
        catch (Exception e) when (e is not OperationCanceledException || !cancellationToken.IsCancellationRequested)
        {
            // whatever the store threw: with the framework's line kept out, this is the one line that says so
            var reason = BackendLog.OneLine(e);
            failures.Add(reason, reason);
            return HealthCheckResult.Unhealthy(reason);
        }
    }

    private void Write(string reason, int folded)
    {
        if (folded == 0)
        {
            Log?.LogError("{Path}: the store does not answer: {Reason}", BackendPaths.Health, reason);
        }
        else
        {
            Log?.LogError("{Path}: the store does not answer: {Reason} ({Folded} more like it folded since the line before)", BackendPaths.Health, reason, folded);
        }
    }
}
