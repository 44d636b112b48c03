/*
 * Checks how the desktop starts its embedded server in three bad situations: a damaged database, a
 * folder that cannot be made, and a port already in use. Each test prepares the obstacle in a
 * temporary folder or on the loopback, starts the server or its transport, then looks at the
 * result, the log and, where a listener is involved, whether anything connected to it.
 * RecordingProvider gathers the log lines of all categories into one list for these checks.
 */
using System.Net;
using System.Net.Sockets;
using Fendal.TestUtils;
using Microsoft.Extensions.Logging;

namespace Fendal.Desktop.Tests;

/// <summary>What the desktop does when its embedded server starts on a damaged database, or cannot start at all.</summary>
public sealed class EmbeddedServerStartTests
{
    [Fact]
    public async Task DamagedDatabase_IsSetAside_TheServerStarts_AndTheProgramSaysSo()
    {
        using var data = new TempFolder();
        var serverFolder = Path.Combine(data.Path, "server");
        Directory.CreateDirectory(serverFolder);
        // Plain text under the database's name is enough to make it unreadable as one. The same
        // text is looked for later, to show that the damaged content was kept.
        await File.WriteAllTextAsync(Path.Combine(serverFolder, "fendal.db"), "not a database");
        var log = new RecordingProvider();
        using var loggers = LoggerFactory.Create(b => b.AddProvider(log));

        await using var server = await EmbeddedServer.TryStartAsync(data.Path, loggers, port: 0);

        Assert.NotNull(server);
        Assert.NotNull(server.DatabaseSetAside);
        Assert.Equal("not a database", await File.ReadAllTextAsync(server.DatabaseSetAside));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(server.DatabaseSetAside, StringComparison.Ordinal));
        // With a server running there is no substitute transport to give, so the result is null.
        Assert.Null(EmbeddedServer.GameTransport(server, noServer: false, loggers.CreateLogger("t")));
    }

    [Fact]
    public async Task ServerThatCannotStart_LeavesTheGameOffline_NeverOnAnotherServer()
    {
        using var data = new TempFolder();

        // A file where the server's folder should be: no database can be made there.
        await File.WriteAllTextAsync(Path.Combine(data.Path, "server"), "in the way");
        var log = new RecordingProvider();
        using var loggers = LoggerFactory.Create(b => b.AddProvider(log));
        // Plays another server on this machine, on a port the system picks. Connections queue up
        // without being accepted, so Pending would reveal even one attempt.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            var server = await EmbeddedServer.TryStartAsync(data.Path, loggers, port: 0);
            // A null server with noServer false gives a transport that fails each request tried
            // here without opening a connection. With noServer true, checked at the end, the
            // result is null instead.
            using var transport = EmbeddedServer.GameTransport(server, noServer: false, loggers.CreateLogger("Fendal.Server"));
            // The transport has its own using, so the client must not dispose it as well.
            using var http = new HttpClient(transport!, disposeHandler: false);
            var port = ((IPEndPoint)listener.LocalEndpoint).Port;

            // The address is that of the live listener, so the exception comes from the transport
            // and not from a closed port.
            await Assert.ThrowsAsync<HttpRequestException>(() => http.GetAsync(new Uri("http://127.0.0.1:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/time.action")));

            Assert.Null(server);
            Assert.False(listener.Pending());
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("offline", StringComparison.Ordinal));
            Assert.Null(EmbeddedServer.GameTransport(null, noServer: true, loggers.CreateLogger("t")));
        }
        finally
        {
            listener.Stop();
        }
    }

    [Fact]
    public async Task ATakenPort_GivesTheGameAFreeOneFromTheStart_WithOneInformationLine()
    {
        using var data = new TempFolder();
        var log = new RecordingProvider();
        using var loggers = LoggerFactory.Create(b => b.AddProvider(log));
        // Holds a port for the whole test, so the preferred port given below cannot be bound.
        var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        try
        {
            var port = ((IPEndPoint)taken.LocalEndpoint).Port;
            // The planned address can be read before the server task has been awaited, and the
            // request is sent at that stage. The later comparison shows that the server really
            // came up at that address.
            await using var transport = EmbeddedServerTransport.Start(data.Path, loggers, preferredPort: port);
            using var http = new HttpClient(transport, disposeHandler: false);

            using var answer = await http.PostAsync(new Uri(new Uri(transport.PlannedUrl), "time.action"), new FormUrlEncodedContent([new("requestMsg", "{}")]));

            // The colon and slash make the whole port number match: without them 5000 would also
            // be found in 50001.
            Assert.DoesNotContain(":" + port.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/", transport.PlannedUrl, StringComparison.Ordinal);
            Assert.Equal((await transport.Server)!.BaseUrl, transport.PlannedUrl);
            // Nothing waits on the occupied port, so the request did not go to its holder.
            Assert.False(taken.Pending());
            var line = Assert.Single(log.Lines, l => l.Message.Contains("is taken", StringComparison.Ordinal));
            Assert.Equal(LogLevel.Information, line.Level);
            Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Error);
        }
        finally
        {
            taken.Stop();
        }
    }

    /// <summary>
    /// Provider and logger in one: CreateLogger returns the same object for every category, so
    /// lines from the server and from the game's side land in one list in the order they were
    /// logged.
    /// </summary>
    private sealed class RecordingProvider : ILoggerProvider, ILogger
    {
        /// <summary>
        /// Guards m_Lines, since the server may log from its own threads while a test reads.
        /// </summary>
        private readonly Lock m_Lock = new();
        private readonly List<(LogLevel Level, string Message)> m_Lines = [];

        public IReadOnlyList<(LogLevel Level, string Message)> Lines
        {
            get
            {
                lock (m_Lock)
                {
                    // Hands out a copy, so a caller can go through it after the lock is released
                    // while more lines are added.
                    return [.. m_Lines];
                }
            }
        }

        public ILogger CreateLogger(string categoryName) => this;

        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            lock (m_Lock)
            {
                // The text is formatted before it is stored, so tests search the finished message
                // with its values filled in. The exception is passed to the formatter but not
                // kept.
                m_Lines.Add((logLevel, formatter(state, exception)));
            }
        }

        public void Dispose()
        {
        }
    }
}
