using Microsoft.Extensions.Options;

namespace Fendal.Server.Hosting;

/// <summary>
/// How many new accounts one client address and one device id may create: token buckets that refill evenly over
/// an hour (address) and a day (device), read from the server's clock. A creation takes from both buckets or from
/// neither. Kept in memory per process.
/// </summary>
internal sealed class AccountLimits
{
    // Buckets that have refilled carry no state worth keeping; beyond this many they are dropped.
    private const int PruneAbove = 50_000;

    private readonly TimeProvider _time;
    private readonly Bucket _addresses;
    private readonly Bucket _devices;
    private readonly Lock _lock = new();

    public AccountLimits(TimeProvider time, IOptions<FendalServerOptions> options)
    {
        _time = time;
        _addresses = new Bucket(options.Value.AddressAccountsPerHour, TimeSpan.FromHours(1));
        _devices = new Bucket(options.Value.DeviceAccountsPerDay, TimeSpan.FromDays(1));
    }

    /// <summary>Takes one creation for the address and the device; false (taking nothing) when either is used up.</summary>
    public bool TryCreate(string address, string deviceId)
    {
        var now = _time.GetUtcNow().ToUnixTimeMilliseconds();
        lock (_lock)
        {
            if (!_addresses.CanTake(address, now) || !_devices.CanTake(deviceId, now))
            {
                return false;
            }

            _addresses.Take(address, now);
            _devices.Take(deviceId, now);
            return true;
        }
    }

    private sealed class Bucket(int capacity, TimeSpan window)
    {
        private readonly Dictionary<string, (double Tokens, long AtMillis)> _keys = new(StringComparer.Ordinal);
        private readonly double _perMilli = capacity / window.TotalMilliseconds;

        public bool CanTake(string key, long now) => capacity <= 0 || Tokens(key, now) >= 1;

        public void Take(string key, long now)
        {
            if (capacity <= 0)
            {
                return;
            }

            if (_keys.Count > PruneAbove)
            {
                foreach (var full in _keys.Where(k => Tokens(k.Key, now) >= capacity).Select(k => k.Key).ToList())
                {
                    _keys.Remove(full);
                }
            }

            _keys[key] = (Tokens(key, now) - 1, now);
        }

        private double Tokens(string key, long now) =>
            _keys.TryGetValue(key, out var state)
                ? Math.Min(capacity, state.Tokens + (Math.Max(0, now - state.AtMillis) * _perMilli))
                : capacity;
    }
}
