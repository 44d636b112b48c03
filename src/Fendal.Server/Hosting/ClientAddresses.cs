using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Options;

namespace Fendal.Server.Hosting;

/// <summary>
/// The client address the limits count. It is the connection's peer, unless the peer is one of the configured
/// proxies (<see cref="FendalServerOptions.TrustedProxies"/>): then it is the nearest address in X-Forwarded-For
/// that is not one of them, since anyone else can write that header. An IPv6 client counts by its /64, the network
/// one line or host is given, so that walking through its own addresses makes no new client.
/// </summary>
internal sealed class ClientAddresses
{
    public const string ForwardedForHeader = "X-Forwarded-For";

    private readonly IPNetwork[] _proxies;

    public ClientAddresses(IOptions<FendalServerOptions> options)
        : this(options.Value.TrustedProxies)
    {
    }

    public ClientAddresses(string trustedProxies)
    {
        _proxies = ParseNetworks(trustedProxies);
    }

    /// <summary>The list of addresses and networks; throws <see cref="InvalidOperationException"/> naming an entry that is neither.</summary>
    public static IPNetwork[] ParseNetworks(string? list)
    {
        var networks = new List<IPNetwork>();
        foreach (var entry in (list ?? string.Empty).Split([',', ';', ' '], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (entry.Contains('/', StringComparison.Ordinal) && IPNetwork.TryParse(entry, out var network))
            {
                networks.Add(network);
            }
            else if (!entry.Contains('/', StringComparison.Ordinal) && IPAddress.TryParse(entry, out var address))
            {
                address = Normal(address);
                networks.Add(new IPNetwork(address, address.AddressFamily == AddressFamily.InterNetworkV6 ? 128 : 32));
            }
            else
            {
                throw new InvalidOperationException("Fendal:TrustedProxies: '" + entry + "' is neither an address nor a network.");
            }
        }

        return [.. networks];
    }

    /// <summary>The key the client's limits are counted under: an IPv4 address, an IPv6 /64, or "unknown".</summary>
    public string KeyOf(HttpContext context) => ClientOf(context) is { } address ? Key(address) : "unknown";

    /// <summary>The client's address as far as the listed proxies vouch for it.</summary>
    public IPAddress? ClientOf(HttpContext context)
    {
        var current = context.Connection.RemoteIpAddress is { } peer ? Normal(peer) : null;
        if (current is null || _proxies.Length == 0 || !IsProxy(current))
        {
            return current;
        }

        // Each proxy appends the peer it saw, so the header is read from the right, hop by hop, for as long as the
        // hop that wrote an entry is a listed proxy. An entry that is not an address ends the walk where it is.
        var values = context.Request.Headers[ForwardedForHeader];
        for (var v = values.Count - 1; v >= 0; v--)
        {
            var entries = (values[v] ?? string.Empty).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            for (var i = entries.Length - 1; i >= 0; i--)
            {
                if (!IsProxy(current) || !IPEndPoint.TryParse(entries[i], out var hop))
                {
                    return current;
                }

                current = Normal(hop.Address);
            }
        }

        return current;
    }

    /// <summary>An IPv4 address as it is; an IPv6 address as its /64 network.</summary>
    public static string Key(IPAddress address)
    {
        address = Normal(address);
        if (address.AddressFamily != AddressFamily.InterNetworkV6)
        {
            return address.ToString();
        }

        Span<byte> bytes = stackalloc byte[16];
        address.TryWriteBytes(bytes, out _);
        bytes[8..].Clear();
        return new IPAddress(bytes) + "/64";
    }

    private bool IsProxy(IPAddress address)
    {
        foreach (var network in _proxies)
        {
            if (network.Contains(address))
            {
                return true;
            }
        }

        return false;
    }

    private static IPAddress Normal(IPAddress address) => address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;
}
