using Fendal.Server.Storage;

namespace Fendal.Server.Hosting;

/// <summary>Counts what waits for the operator every half minute for the gauges, so a scrape never waits for the store.</summary>
internal sealed class PendingCountsRefresher(IGameStore store, ServerMetrics metrics, ILogger<PendingCountsRefresher> logger) : BackgroundService
{
    private static readonly TimeSpan s_period = TimeSpan.FromSeconds(30);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(s_period);
        do
        {
            try
            {
                var counts = await store.PendingCountsAsync(stoppingToken).ConfigureAwait(false);
                metrics.PendingCounts(counts.CashOuts, counts.HeldCredits);
            }
            catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or IOException or TimeoutException)
            {
                // A count that fails reports nothing rather than an old figure; the health check tells why.
                metrics.PendingCounts(-1, -1);
                metrics.StoreError("pending counts");
                logger.LogWarning("[Fendal] Counting pending cash-outs failed: {Message}", e.Message);
            }
        }
        while (await timer.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false));
    }
}
