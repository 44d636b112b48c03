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

    private readonly TimeProvider m_Time;
    private readonly Bucket m_Addresses;
    private readonly Bucket m_Devices;
    private readonly Lock m_Lock = new();

    public AccountLimits(TimeProvider time, IOptions<FendalServerOptions> options)
    {
        m_Time = time;
        m_Addresses = new Bucket(options.Value.AddressAccountsPerHour, TimeSpan.FromHours(1));
        m_Devices = new Bucket(options.Value.DeviceAccountsPerDay, TimeSpan.FromDays(1));
    }

    /// <summary>Takes one creation for the address and the device; false (taking nothing) when either is used up.</summary>
    public bool TryCreate(string address, string deviceId)
    {
        var now = m_Time.GetUtcNow().ToUnixTimeMilliseconds();
        lock (m_Lock)
        {
            if (!m_Addresses.CanTake(address, now) || !m_Devices.CanTake(deviceId, now))
            {
                return false;
            }

            m_Addresses.Take(address, now);
            m_Devices.Take(deviceId, now);
            return true;
        }
    }

    private sealed class Bucket(int capacity, TimeSpan window)
    {
        private readonly Dictionary<string, (double Tokens, long AtMillis)> m_Keys = new(StringComparer.Ordinal);
        private readonly double m_PerMilli = capacity / window.TotalMilliseconds;

        public bool CanTake(string key, long now) => capacity <= 0 || Tokens(key, now) >= 1;

        public void Take(string key, long now)
        {
            if (capacity <= 0)
            {
                return;
            }

            if (m_Keys.Count > PruneAbove)
            {
                foreach (var full in m_Keys.Where(k => Tokens(k.Key, now) >= capacity).Select(k => k.Key).ToList())
                {
                    m_Keys.Remove(full);
                }
            }

            m_Keys[key] = (Tokens(key, now) - 1, now);
        }

        private double Tokens(string key, long now) =>
            m_Keys.TryGetValue(key, out var state)
                ? Math.Min(capacity, state.Tokens + (Math.Max(0, now - state.AtMillis) * m_PerMilli))
                : capacity;
    }
}
