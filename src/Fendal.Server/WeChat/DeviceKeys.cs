using System.Security.Cryptography;
using System.Text;
using Fendal.Server.Hosting;
using Fendal.Server.Storage;
using Fendal.Server.Wallet;

namespace Fendal.Server.WeChat;

/// <summary>
/// Each installation's secret, which its device id is not: the device id travels in every request, the secret only
/// with the installation's logins and its requests for a stand-in code. The store keeps an HMAC of it per device id
/// (<see cref="DeviceHashKey"/>): a random secret of 128 bits or more leaves nothing for a slow password hash to
/// protect, and one would only make every login cost CPU. The stand-in gives a device's open id a code only for the
/// secret kept for that device.
/// </summary>
internal sealed class DeviceKeys
{
    private readonly IGameStore _store;
    private readonly ServerClock _clock;
    private readonly byte[] _key;

    public DeviceKeys(IGameStore store, ServerClock clock, DeviceHashKey key)
    {
        _store = store;
        _clock = clock;
        _key = key.Key;
    }

    /// <summary>Secrets the server takes: 32 to 128 letters, digits, '-' or '_'.</summary>
    public static bool IsSecretShape(string? secret) =>
        secret is { Length: >= 32 and <= 128 } && secret.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    /// <summary>
    /// Whether the stand-in may give <paramref name="device"/>'s open id a code on this secret: the kept secret when
    /// the device has one. A device without one may have a code unless its open id already has an account (made
    /// before installations had secrets): that account's own login by player id keeps the first secret.
    /// </summary>
    public async Task<bool> MayAuthorizeAsync(string device, string secret, CancellationToken cancellationToken)
    {
        if (!IsSecretShape(secret))
        {
            return false;
        }

        var kept = await _store.FindDeviceKeyAsync(device, cancellationToken).ConfigureAwait(false);
        if (kept is not null)
        {
            return CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(kept), Encoding.ASCII.GetBytes(Hash(secret)));
        }

        return await _store.FindPlayerByOpenIdAsync(StandInOpenId.For(device), cancellationToken).ConfigureAwait(false) is null;
    }

    /// <summary>
    /// At a login of <paramref name="playerId"/> that brings a secret: keeps it for the device when the device has
    /// none yet and no other player holds the device's stand-in open id. True when it was kept.
    /// </summary>
    public async Task<bool> KeepAsync(string device, string secret, string playerId, CancellationToken cancellationToken)
    {
        if (!StandInOpenId.IsDeviceShape(device) || !IsSecretShape(secret)
            || await _store.FindDeviceKeyAsync(device, cancellationToken).ConfigureAwait(false) is not null)
        {
            return false;
        }

        return await _store.SaveDeviceKeyAsync(device, Hash(secret), playerId, StandInOpenId.For(device), _clock.NowMillis, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>The player the device's secret was kept for, when <paramref name="secret"/> is that secret; null otherwise.</summary>
    public Task<string?> PlayerOfAsync(string device, string secret, CancellationToken cancellationToken) =>
        StandInOpenId.IsDeviceShape(device) && IsSecretShape(secret)
            ? _store.FindDevicePlayerAsync(device, Hash(secret), cancellationToken)
            : Task.FromResult<string?>(null);

    private string Hash(string secret) => Convert.ToHexStringLower(HMACSHA256.HashData(_key, Encoding.ASCII.GetBytes(secret)));
}
