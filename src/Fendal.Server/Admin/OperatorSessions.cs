using System.Security.Cryptography;
using System.Text;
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
    private readonly IGameStore m_Store;
    private readonly ServerClock m_Clock;
    private readonly TimeSpan m_Lifetime;

    public OperatorSessions(IGameStore store, ServerClock clock, IOptions<FendalServerOptions> options)
    {
        m_Store = store;
        m_Clock = clock;
        m_Lifetime = TimeSpan.FromMinutes(Math.Clamp(options.Value.OperatorSessionMinutes, 1, 7 * 24 * 60));
    }

    public TimeSpan Lifetime => m_Lifetime;

    /// <summary>Starts a session and answers its cookie value.</summary>
    public async Task<string> StartAsync(CancellationToken cancellationToken)
    {
        var cookie = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        var now = m_Clock.NowMillis;
        await m_Store.CreateOperatorSessionAsync(Hash(cookie), now, now + (long)m_Lifetime.TotalMilliseconds, cancellationToken).ConfigureAwait(false);
        return cookie;
    }

    public async Task<bool> IsValidAsync(string? cookie, CancellationToken cancellationToken) =>
        IsCookieShape(cookie) && await m_Store.IsOperatorSessionAsync(Hash(cookie!), m_Clock.NowMillis, cancellationToken).ConfigureAwait(false);

    public async Task EndAsync(string? cookie, CancellationToken cancellationToken)
    {
        if (IsCookieShape(cookie))
        {
            await m_Store.EndOperatorSessionAsync(Hash(cookie!), cancellationToken).ConfigureAwait(false);
        }
    }

    private static bool IsCookieShape(string? cookie) => cookie is { Length: 64 } && cookie.All(char.IsAsciiHexDigitLower);

    private static string Hash(string cookie) => Convert.ToHexStringLower(SHA256.HashData(Encoding.ASCII.GetBytes(cookie)));
}
