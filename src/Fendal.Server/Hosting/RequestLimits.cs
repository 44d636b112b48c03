using System.Threading.RateLimiting;
using Microsoft.Extensions.Options;

namespace Fendal.Server.Hosting;

/// <summary>
/// Token buckets per client address, per player id and per address for avatars, refilled every second. A bucket
/// that is turned off is no limiter at all, so requests take no lock for it.
/// </summary>
internal sealed class RequestLimits : IDisposable
{
    private readonly PartitionedRateLimiter<string>? _addresses;
    private readonly PartitionedRateLimiter<string>? _players;
    private readonly PartitionedRateLimiter<string>? _avatars;

    public RequestLimits(IOptions<FendalServerOptions> options)
    {
        var o = options.Value;
        _addresses = Create(o.AddressPermitsPerSecond, o.AddressBurst);
        _players = Create(o.PlayerPermitsPerSecond, o.PlayerBurst);
        _avatars = Create(o.AvatarPermitsPerSecond, o.AvatarBurst);
    }

    /// <summary>False when client addresses are not limited: callers need not even find the address.</summary>
    public bool LimitsAddresses => _addresses is not null;

    public bool TryAddress(string address) => Acquire(_addresses, address);

    public bool TryPlayer(string playerId) => Acquire(_players, playerId);

    /// <summary>Each picture is drawn and compressed on request, so pictures have a bucket of their own.</summary>
    public bool TryAvatar(string address) => Acquire(_avatars, address);

    public void Dispose()
    {
        _addresses?.Dispose();
        _players?.Dispose();
        _avatars?.Dispose();
    }

    private static bool Acquire(PartitionedRateLimiter<string>? limiter, string key)
    {
        if (limiter is null)
        {
            return true;
        }

        using var lease = limiter.AttemptAcquire(key);
        return lease.IsAcquired;
    }

    private static PartitionedRateLimiter<string>? Create(int perSecond, int burst) => perSecond <= 0
        ? null
        : PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetTokenBucketLimiter(key, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = Math.Max(burst, perSecond),
            TokensPerPeriod = perSecond,
            ReplenishmentPeriod = TimeSpan.FromSeconds(1),
            QueueLimit = 0,
            AutoReplenishment = true,
        }));
}
