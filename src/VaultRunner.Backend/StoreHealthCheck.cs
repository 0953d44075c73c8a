using Microsoft.Extensions.Diagnostics.HealthChecks;
using VaultRunner.Backend.Storage;

namespace VaultRunner.Backend;

/// <summary>The health address's check: healthy while the store answers a query, unhealthy (503) while it cannot.</summary>
internal sealed class StoreHealthCheck(IBackendStore store) : IHealthCheck
{
    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        try
        {
            await store.CheckAsync(cancellationToken);
            return HealthCheckResult.Healthy();
        }
        catch (Exception e) when (e is System.Data.Common.DbException or IOException or InvalidOperationException or TimeoutException)
        {
            return HealthCheckResult.Unhealthy(BackendLog.OneLine(e));
        }
    }
}
