/*
 * Pings the store under a three-second limit and turns the outcome into healthy or unhealthy. A
 * timeout or an expected store failure is also counted in the metrics as "health", while the
 * caller's own cancellation passes through as an exception.
 */
using Fendal.Server.Storage;
using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Fendal.Server.Hosting;

/// <summary>Ready while the store answers a read within a few seconds: a load balancer stops sending players otherwise.</summary>
internal sealed class StoreHealthCheck(IGameStore store, ServerMetrics metrics) : IHealthCheck
{
    private static readonly TimeSpan s_limit = TimeSpan.FromSeconds(3);

    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        // Linked, so the ping stops at whichever comes first: the caller's cancellation or the
        // limit.
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        limit.CancelAfter(s_limit);
        try
        {
            await store.PingAsync(limit.Token).ConfigureAwait(false);
            return HealthCheckResult.Healthy("the store answers");
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            // Reached only while the caller's token is not cancelled, so a check that was called
            // off is not counted as a store error.
            metrics.StoreError("health");
            return HealthCheckResult.Unhealthy("the store did not answer within " + s_limit.TotalSeconds + " s");
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or IOException or TimeoutException or ObjectDisposedException)
        {
            metrics.StoreError("health");
            return HealthCheckResult.Unhealthy("the store does not answer: " + e.Message);
        }
    }
}
