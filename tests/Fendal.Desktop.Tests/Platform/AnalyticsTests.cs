/*
 * Checks the path of analytics events from AnalyticsReporter through a sender to the server. The
 * reporter queues events, writes them to a local log and sends batches from its own worker, so the
 * tests poll its counters with WaitUntil before looking at what a FakeSender collected.
 * ServerAnalyticsSender is tested separately, against stub HTTP handlers that record requests or
 * supply answers, and once against an embedded server. A further test goes in through the platform
 * bridge's onEvent call.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text.Json;
using Fendal.Desktop.Platform;
using Fendal.Server;
using Fendal.TestUtils;

namespace Fendal.Desktop.Tests.Platform;

public sealed class AnalyticsTests : IDisposable
{
    private readonly TempFolder m_Data = new();

    public void Dispose() => m_Data.Dispose();

    [Fact]
    public void Events_AreWrittenLocally_AndSentInOrder_InBoundedBatches()
    {
        var sender = new FakeSender();
        using (var reporter = new AnalyticsReporter(m_Data.File("analytics.log"), sender, batchSize: 50, gatherTime: TimeSpan.FromMilliseconds(50)))
        {
            for (var i = 0; i < 120; i++)
            {
                Assert.True(reporter.Report(Event(i)));
            }

            // Sending happens on the worker, so the batches are complete only once the counter
            // reaches 120.
            Assert.True(WaitUntil(() => reporter.Sent == 120));
            Assert.Equal(0, reporter.Dropped);
        }

        Assert.Equal(Enumerable.Range(0, 120).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), sender.Batches.SelectMany(b => b).Select(e => e.Id));
        Assert.All(sender.Batches, b => Assert.InRange(b.Count, 1, 50));
        // 120 events at no more than 50 a batch need at least three batches.
        Assert.True(sender.Batches.Count >= 3);
        // The log is read only after the using block has disposed the reporter that writes it.
        var lines = File.ReadAllLines(m_Data.File("analytics.log"));
        Assert.Equal(120, lines.Length);
        Assert.EndsWith("\t119\tvalue 119", lines[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void AFailedBatch_IsDropped_AndLaterEventsStillGo()
    {
        // Only the first send fails. Dropped reaches 5 only if all five events are in that one
        // batch, which the gather time leaves room for.
        var sender = new FakeSender { FailNext = 1 };
        using var reporter = new AnalyticsReporter(m_Data.File("analytics.log"), sender, gatherTime: TimeSpan.FromMilliseconds(20));

        for (var i = 0; i < 5; i++)
        {
            reporter.Report(Event(i));
        }

        Assert.True(WaitUntil(() => reporter.Dropped == 5));
        reporter.Report(Event(5));
        Assert.True(WaitUntil(() => reporter.Sent == 1));

        // FakeSender throws before it records, so a failed batch is missing here; event 5 alone
        // shows that the dropped ones were not sent again.
        Assert.Equal(["5"], sender.Batches.SelectMany(b => b).Select(e => e.Id));
        // The local log counts dropped events too: 5 lost on the way plus 1 sent makes 6.
        Assert.True(WaitUntil(() => reporter.Written == 6));
    }

    [Fact]
    public void AStuckSender_NeverHoldsUpReporting_ThePastCapacityIsDropped()
    {
        var sender = new FakeSender();
        // Closing the gate before the reporter exists makes its very first send block.
        sender.Gate.Reset();
        using var reporter = new AnalyticsReporter(m_Data.File("analytics.log"), sender, capacity: 8, batchSize: 4, gatherTime: TimeSpan.FromMilliseconds(10));

        var accepted = 0;
        for (var i = 0; i < 100; i++)
        {
            accepted += reporter.Report(Event(i)) ? 1 : 0;
        }

        // The queue holds 8, and the worker may already have taken a batch of up to 4 out of it,
        // so between 8 and 12 are accepted depending on timing.
        Assert.InRange(accepted, 8, 12);
        Assert.Equal(100 - accepted, reporter.Dropped);
        // Opening the gate lets the blocked send finish, after which every accepted event must
        // still arrive.
        sender.Gate.Set();
        Assert.True(WaitUntil(() => reporter.Sent == accepted));
    }

    [Fact]
    public async Task ServerSender_PostsOneReportEventPerNumericId_AndAFailureThrows()
    {
        var handler = new CapturingHandler();
        using var sender = new ServerAnalyticsSender("device-9", handler) { BaseUrl = "http://game.test/api/" };

        // The middle event has a non-numeric id and is passed over without an error, so three
        // events make two requests.
        await sender.SendAsync([Event(30006), new AnalyticsEvent(DateTimeOffset.UnixEpoch, "share_text", "x"), Event(70001)], CancellationToken.None);

        Assert.Equal(["http://game.test/api/reportEvent.action", "http://game.test/api/reportEvent.action"], handler.Requests.Select(r => r.Url));
        // Select is lazy: the assertions inside this lambda run only when the Assert.Equal below
        // enumerates the values.
        var values = handler.Requests.Select(r =>
        {
            Assert.StartsWith("requestMsg=", r.Body, StringComparison.Ordinal);
            // The body is a form field, so the prefix is cut off and the rest URL-decoded before
            // it is parsed as JSON.
            using var json = JsonDocument.Parse(WebUtility.UrlDecode(r.Body["requestMsg=".Length..]));
            Assert.Equal("reportEvent", json.RootElement.GetProperty("command").GetString());
            Assert.Equal("device-9", json.RootElement.GetProperty("deviceId").GetString());
            return json.RootElement.GetProperty("data").GetProperty("value").GetInt32();
        });
        Assert.Equal([30006, 70001], values);

        // The handler still answers with HTTP status 200 here; the error inside the JSON alone has
        // to make the send throw.
        handler.Answer = """{"responseMsg":{"command":"reportEvent","data":{"error":4,"message":"too many requests"}}}""";
        await Assert.ThrowsAsync<InvalidOperationException>(() => sender.SendAsync([Event(1)], CancellationToken.None));
        sender.BaseUrl = null;
        await Assert.ThrowsAsync<InvalidOperationException>(() => sender.SendAsync([Event(1)], CancellationToken.None));
    }

    [Fact]
    public async Task ServerSender_IsAcceptedByTheRealServer()
    {
        // Port 0 lets the system pick a free port, so the address must be taken from
        // server.BaseUrl.
        await using var server = await ServerApp.StartEmbeddedAsync(new EmbeddedServerOptions { DataFolder = m_Data.File("server"), Port = 0 });
        using var sender = new ServerAnalyticsSender("device-1") { BaseUrl = server.BaseUrl.ToString() };

        // One id is sent twice so that the page's counts of 1 and 2 show events being added up per
        // id.
        await sender.SendAsync([Event(20001), Event(20002), Event(20002)], CancellationToken.None);

        // The operator page counts what the server took, per event id.
        using var http = new HttpClient { BaseAddress = server.BaseUrl };
        using var request = new HttpRequestMessage(HttpMethod.Get, "/admin");
        // Trim removes whitespace around the token in the file, such as a final line break, which
        // does not belong in a header value.
        request.Headers.Authorization = new("Bearer", (await File.ReadAllTextAsync(server.OperatorTokenFile!)).Trim());
        using var answer = await http.SendAsync(request);
        var page = await answer.Content.ReadAsStringAsync();
        Assert.Matches("<td>20001</td><td>1</td>", page);
        Assert.Matches("<td>20002</td><td>2</td>", page);
    }

    [Fact]
    public void Bridge_ReportsEveryOnEvent_WithItsValue()
    {
        var sender = new FakeSender();
        var reporter = new AnalyticsReporter(m_Data.File("analytics.log"), sender, gatherTime: TimeSpan.FromMilliseconds(10));
        using (var bridge = new DesktopPlatformBridge("device", DeviceSecret.New(), null, reporter))
        {
            Assert.True(bridge.Call("onEvent", 10001, "Offline"));
            Assert.True(bridge.Call("onEvent", 20003));
            // Arguments after the id are joined with bars into one value, giving k1|v1|k2|v2; an
            // event with no arguments gets an empty value.
            Assert.True(bridge.Call("onEvent", "custom", "k1", "v1", "k2", "v2"));
            Assert.True(WaitUntil(() => reporter.Sent == 3));
        }

        Assert.Equal(
            [("10001", "Offline"), ("20003", ""), ("custom", "k1|v1|k2|v2")],
            sender.Batches.SelectMany(b => b).Select(e => (e.Id, e.Value)));
    }

    /// <summary>
    /// Everything follows from the id: 119 gives a time 119 seconds after the epoch, the id "119"
    /// and the value "value 119". The invariant culture keeps the digits the same on every machine.
    /// </summary>
    private static AnalyticsEvent Event(int id) => new(DateTimeOffset.UnixEpoch.AddSeconds(id), id.ToString(System.Globalization.CultureInfo.InvariantCulture), "value " + id.ToString(System.Globalization.CultureInfo.InvariantCulture));

    // The reporter sends from its own worker: outside work, bounded only by the last guard against a hang.
    private static bool WaitUntil(Func<bool> condition) => OutsideWork.Until(condition);

    /// <summary>
    /// Stands in for the network. The reporter's worker calls SendAsync while the test thread reads
    /// Batches, hence the concurrent queue and the copy that Batches returns.
    /// </summary>
    private sealed class FakeSender : IAnalyticsSender
    {
        private readonly ConcurrentQueue<IReadOnlyList<AnalyticsEvent>> m_Batches = new();

        /// <summary>
        /// Starts open; a test resets it to hold sends back and sets it to let them go.
        /// </summary>
        public ManualResetEventSlim Gate { get; } = new(initialState: true);

        /// <summary>
        /// Number of coming sends that throw; each failure takes one off.
        /// </summary>
        public int FailNext { get; set; }

        public IReadOnlyList<IReadOnlyList<AnalyticsEvent>> Batches => [.. m_Batches];

        public Task SendAsync(IReadOnlyList<AnalyticsEvent> batch, CancellationToken cancellationToken)
        {
            // Blocks the calling thread itself rather than returning a pending task; cancellation
            // ends the wait with an exception.
            Gate.Wait(cancellationToken);
            if (FailNext > 0)
            {
                FailNext--;
                throw new HttpRequestException("server away");
            }

            m_Batches.Enqueue(batch);
            return Task.CompletedTask;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task ServerSender_ReadsAtMostAMegabyteOfAnAnswer_AndShowsOnlyItsStart(bool refusal)
    {
        // 256 MB without a length, made as it is read (a reader takes a few chunks past the bound); or a refusal
        // whose message is 10 KB long.
        var endless = new CountingStream(256L * 1024 * 1024);
        var text = "{\"responseMsg\":{\"data\":{\"error\":4,\"message\":\"" + new string('x', 10_000) + "\"}}}";
        // The content is made when a request comes in, so in the refusal case the endless stream
        // is never read and Given stays 0.
        using var handler = new ContentHandler(() => refusal ? new StringContent(text) : new StreamContent(endless));
        using var sender = new ServerAnalyticsSender("device-9", handler) { BaseUrl = "http://game.test/api/" };

        var failure = await Assert.ThrowsAnyAsync<Exception>(() => sender.SendAsync([Event(30006)], CancellationToken.None));

        // The 10,000-character message must not be carried whole into the exception text.
        Assert.True(failure.Message.Length < 300, failure.Message.Length + " characters");
        // The slack of 256 KB covers chunks already read when the bound is noticed; reading the
        // whole stream would give 256 MB.
        Assert.True(endless.Given <= CappedAnswer.MaxBytes + (256 * 1024), endless.Given + " bytes read");
    }

    private sealed class ContentHandler(Func<HttpContent> content) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = content() });
    }

    /// <summary>
    /// Produces its bytes as they are read, so a huge answer costs no memory, and counts them in
    /// Given.
    /// </summary>
    private sealed class CountingStream(long length) : Stream
    {
        public long Given { get; private set; }

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        /// <summary>
        /// With no seeking and no length, the content cannot announce its size, so the reader has
        /// to find the bound by counting.
        /// </summary>
        public override long Length => throw new NotSupportedException();

        public override long Position { get => Given; set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int offset, int count)
        {
            // Never more than the caller asked for, so the cast to int cannot overflow. Once
            // length is used up this is 0, which tells the reader the stream has ended.
            var n = (int)Math.Min(count, length - Given);
            buffer.AsSpan(offset, n).Fill((byte)'x');
            Given += n;
            return n;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    private sealed class CapturingHandler : HttpMessageHandler
    {
        public List<(string Url, string Body)> Requests { get; } = [];

        public string Answer { get; set; } = """{"responseMsg":{"command":"reportEvent","timestamp":"1","data":{"value":1}}}""";

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // The body is read while the send is in progress, so the test does not depend on the
            // request content afterwards.
            Requests.Add((request.RequestUri!.ToString(), await request.Content!.ReadAsStringAsync(cancellationToken)));
            return new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(Answer) };
        }
    }
}
