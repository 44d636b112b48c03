using Fendal.Server.Hosting;
using Fendal.Server.Storage;
using Fendal.Server.Wallet;
using Microsoft.Extensions.Options;

namespace Fendal.Server.Admin;

/// <summary>
/// Operator sign-ins: each one gets a random cookie value; the store keeps only its hash and its end, so a session
/// expires by itself, ends at sign-out and a copied store holds no usable cookie.
/// </summary>
internal sealed class OperatorSessions
{
    private readonly IGameStore _store;
    private readonly ServerClock _clock;
    private readonly TimeSpan _lifetime;

    public OperatorSessions(IGameStore store, ServerClock clock, IOptions<FendalServerOptions> options)
    {
        _store = store;
        _clock = clock;
        _lifetime = TimeSpan.FromMinutes(Math.Clamp(options.Value.OperatorSessionMinutes, 1, 7 * 24 * 60));
    }

    public TimeSpan Lifetime => _lifetime;

    /// <summary>Starts a session and answers its cookie value.</summary>
    public async Task<string> StartAsync(CancellationToken cancellationToken)
    {
        var cookie = Secrets.New(32);
        var now = _clock.NowMillis;
        await _store.CreateOperatorSessionAsync(Secrets.Hash(cookie), now, now + (long)_lifetime.TotalMilliseconds, cancellationToken).ConfigureAwait(false);
        return cookie;
    }

    public async Task<bool> IsValidAsync(string? cookie, CancellationToken cancellationToken) =>
        IsCookieShape(cookie) && await _store.IsOperatorSessionAsync(Secrets.Hash(cookie!), _clock.NowMillis, cancellationToken).ConfigureAwait(false);

    public async Task EndAsync(string? cookie, CancellationToken cancellationToken)
    {
        if (IsCookieShape(cookie))
        {
            await _store.EndOperatorSessionAsync(Secrets.Hash(cookie!), cancellationToken).ConfigureAwait(false);
        }
    }

    private static bool IsCookieShape(string? cookie) => cookie is { Length: 64 } && cookie.All(char.IsAsciiHexDigitLower);
}
