using Fendal.Server.Hosting;
using Fendal.Server.Storage;
using Fendal.Server.Wallet;
using Microsoft.Extensions.Options;

namespace Fendal.Server.WeChat;

/// <summary>
/// One-time authorisation codes, as the WeChat authorisation service hands them out: random, bound to one open id,
/// short-lived and good for one login. The store keeps only their hashes, so every server process can redeem them.
/// </summary>
internal sealed class WeChatAuthorization
{
    private readonly IGameStore _store;
    private readonly ServerClock _clock;
    private readonly TimeSpan _lifetime;

    public WeChatAuthorization(IGameStore store, ServerClock clock, IOptions<FendalServerOptions> options)
    {
        _store = store;
        _clock = clock;
        _lifetime = TimeSpan.FromSeconds(Math.Clamp(options.Value.AuthCodeSeconds, 1, 3600));
    }

    public TimeSpan Lifetime => _lifetime;

    public async Task<string> IssueAsync(string openId, CancellationToken cancellationToken)
    {
        var code = Secrets.New(16);
        var now = _clock.NowMillis;
        await _store.SaveAuthCodeAsync(Secrets.Hash(code), openId, now + (long)_lifetime.TotalMilliseconds, now, cancellationToken).ConfigureAwait(false);
        return code;
    }

    /// <summary>True once for a code issued for this open id that has not expired; the code is then spent.</summary>
    public async Task<bool> RedeemAsync(string openId, string code, CancellationToken cancellationToken) =>
        openId.Length > 0
        && code is { Length: 32 }
        && code.All(char.IsAsciiHexDigitLower)
        && await _store.RedeemAuthCodeAsync(Secrets.Hash(code), openId, _clock.NowMillis, cancellationToken).ConfigureAwait(false);
}
