/*
 * Accepts loopback connections in a background loop and joins each one to a new connection to the
 * target, copying bytes both ways until either side ends. Setting Down cuts the connections in
 * m_Open and makes the loop close new ones on arrival; clearing it lets new ones through again, on
 * the same port. Disposal stops the loop and waits for it.
 */
using System.Net;
using System.Net.Sockets;

namespace Fendal.Server.Tests;

/// <summary>
/// A loopback port that passes connections through to another, until it is taken down: then it closes every
/// connection it carries and each new one at once, as a stopped database server's port would.
/// </summary>
public sealed class TcpForwarder : IAsyncDisposable
{
    private readonly TcpListener m_Listener = new(IPAddress.Loopback, 0);
    private readonly string m_TargetHost;
    private readonly int m_TargetPort;
    private readonly CancellationTokenSource m_Stop = new();
    /// <summary>
    /// Holds both ends of the pairs and is its own lock, since the Down setter and PassAsync run on
    /// different threads.
    /// </summary>
    private readonly List<TcpClient> m_Open = [];
    private readonly Task m_Accepting;
    private volatile bool m_Down;

    public TcpForwarder(string targetHost, int targetPort)
    {
        m_TargetHost = targetHost;
        m_TargetPort = targetPort;
        // Listening must begin before the loop accepts, and it is what gives Port its real number
        // in place of 0.
        m_Listener.Start();
        m_Accepting = AcceptAsync();
    }

    public int Port => ((IPEndPoint)m_Listener.LocalEndpoint).Port;

    public bool Down
    {
        get => m_Down;
        set
        {
            // The flag goes up before the sweep, so connections accepted meanwhile are turned
            // away.
            m_Down = value;
            if (value)
            {
                lock (m_Open)
                {
                    foreach (var client in m_Open)
                    {
                        client.Dispose();
                    }

                    m_Open.Clear();
                }
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        await m_Stop.CancelAsync();
        m_Listener.Stop();
        Down = true;
        try
        {
            await m_Accepting;
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }

        m_Stop.Dispose();
    }

    private async Task AcceptAsync()
    {
        while (!m_Stop.IsCancellationRequested)
        {
            var client = await m_Listener.AcceptTcpClientAsync(m_Stop.Token);
            if (m_Down)
            {
                client.Dispose();
                continue;
            }

            // Not awaited, so that one long connection does not keep the next from being accepted.
            _ = PassAsync(client);
        }
    }

    private async Task PassAsync(TcpClient client)
    {
        var target = new TcpClient();
        lock (m_Open)
        {
            m_Open.Add(client);
            m_Open.Add(target);
        }

        try
        {
            await target.ConnectAsync(m_TargetHost, m_TargetPort, m_Stop.Token);
            var a = client.GetStream();
            var b = target.GetStream();
            // The first direction to end finishes the pair; disposing both clients below then ends
            // the other copy.
            await Task.WhenAny(a.CopyToAsync(b, m_Stop.Token), b.CopyToAsync(a, m_Stop.Token));
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException or InvalidOperationException)
        {
            // Taken down, or one side went away.
        }
        finally
        {
            client.Dispose();
            target.Dispose();
        }
    }
}
