using System.Threading.RateLimiting;
using Microsoft.Extensions.Options;

namespace Fendal.Server.Hosting;

/// <summary>Token buckets per client address, per player id and per address for avatars, refilled every second.</summary>
internal sealed class RequestLimits : IDisposable
{
    private readonly PartitionedRateLimiter<string> m_Addresses;
    private readonly PartitionedRateLimiter<string> m_Players;
    private readonly PartitionedRateLimiter<string> m_Avatars;

    public RequestLimits(IOptions<FendalServerOptions> options)
    {
        var o = options.Value;
        m_Addresses = Create(o.AddressPermitsPerSecond, o.AddressBurst);
        m_Players = Create(o.PlayerPermitsPerSecond, o.PlayerBurst);
        m_Avatars = Create(o.AvatarPermitsPerSecond, o.AvatarBurst);
    }

    public bool TryAddress(string address) => Acquire(m_Addresses, address);

    public bool TryPlayer(string playerId) => Acquire(m_Players, playerId);

    /// <summary>Each picture is drawn and compressed on request, so pictures have a bucket of their own.</summary>
    public bool TryAvatar(string address) => Acquire(m_Avatars, address);

    public void Dispose()
    {
        m_Addresses.Dispose();
        m_Players.Dispose();
        m_Avatars.Dispose();
    }

    private static bool Acquire(PartitionedRateLimiter<string> limiter, string key)
    {
        using var lease = limiter.AttemptAcquire(key);
        return lease.IsAcquired;
    }

    private static PartitionedRateLimiter<string> Create(int perSecond, int burst) =>
        PartitionedRateLimiter.Create<string, string>(key => perSecond <= 0
            ? RateLimitPartition.GetNoLimiter(key)
            : RateLimitPartition.GetTokenBucketLimiter(key, _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = Math.Max(burst, perSecond),
                TokensPerPeriod = perSecond,
                ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                QueueLimit = 0,
                AutoReplenishment = true,
            }));
}
