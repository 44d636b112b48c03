/*
 * Runs WebRequestComponent against in-process HttpMessageHandler fakes, so the addresses in the
 * tests are never contacted. Most tests go through Exchange, which subscribes to both outcome
 * events, starts a request, then drains the main-thread queue and updates the event component
 * until one outcome arrives. The time-out test does the same steps by hand, because it has to move
 * a fake clock between them. Each fake handler plays one transport behaviour and records what the
 * test asserts on afterwards: the method, the body, the bytes taken or that a request is waiting.
 */
using System.Net;
using Fendal.Engine;
using Fendal.TestUtils;
using Microsoft.Extensions.Time.Testing;

namespace Fendal.Framework.Tests;

public sealed class WebRequestComponentTests
{
    /// <summary>
    /// The cap is 1 MiB and inclusive: 1,048,576 bytes are taken and 1,048,577 are refused. Sizes
    /// over it come both with and without an announced length, since without one the excess shows
    /// only while reading.
    /// </summary>
    [Theory]
    [InlineData(1024, true, true)]
    [InlineData(1024 * 1024, true, true)]
    [InlineData((1024 * 1024) + 1, true, false)]
    [InlineData(256 * 1024 * 1024, true, false)]
    [InlineData((1024 * 1024) + 1, false, false)]
    [InlineData(256 * 1024 * 1024, false, false)]
    public void AnAnswerOverTheCap_FailsItsRequest_WithoutBeingRead(int size, bool announced, bool taken)
    {
        using var handler = new SizedAnswers(size, announced);

        var outcome = Exchange(handler, web => web.AddWebRequest("http://127.0.0.1:9/answer"));

        if (taken)
        {
            Assert.Equal(size, Assert.IsType<WebRequestSuccessEventArgs>(outcome).Bytes.Length);
        }
        else
        {
            Assert.Contains("larger than", Assert.IsType<WebRequestFailureEventArgs>(outcome).ErrorMessage, StringComparison.Ordinal);

            // Refused at the announced length, or a little past the cap: never the whole body.
            Assert.True(handler.Sent <= (1024 * 1024) + (64 * 1024), $"read {handler.Sent} bytes");
        }
    }

    /// <summary>
    /// The failing case matters as much as the good one: the caller's memory must come back, and
    /// the user data must reach the event, when the transport throws too.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APostOfMemory_SendsItAsItStands_AndHandsItBackOnceTheExchangeHasEnded(bool fails)
    {
        using var handler = new EchoingPosts(fails);
        // The xx and yy lie outside the slice that is posted, 19 of the 23 bytes, so sending the
        // whole array would show up in the body.
        var buffer = "xxrequestMsg%3d%7b%7dyy"u8.ToArray();
        var released = new List<ReadOnlyMemory<byte>>();
        // Starts as true so that the later Assert.False also fails when the handler never calls
        // Received.
        var releasedBeforeSent = true;

        handler.Received = () => releasedBeforeSent = released.Count > 0;
        var outcome = Exchange(handler, web => web.AddPostRequest("http://127.0.0.1:9/post", buffer.AsMemory(2, buffer.Length - 4), body => { lock (released) { released.Add(body); } }, "mine", "text/plain"));

        Assert.Equal("requestMsg%3d%7b%7d", handler.Body);
        Assert.Equal("text/plain", handler.ContentType);
        Assert.False(releasedBeforeSent);
        // Single also rules out a second release of the same memory.
        var back = Assert.Single(released);
        // Span equality compares the address and length, not the contents, so handing back a copy
        // would fail here.
        Assert.True(back.Span == buffer.AsSpan(2, buffer.Length - 4));
        Assert.Equal("mine", fails ? Assert.IsType<WebRequestFailureEventArgs>(outcome).UserData : Assert.IsType<WebRequestSuccessEventArgs>(outcome).UserData);
    }

    /// <summary>
    /// The body argument alone picks the method: null gives a GET, bytes give a POST.
    /// </summary>
    [Theory]
    [InlineData(false, "GET", null)]
    [InlineData(true, "POST", "a=1")]
    public void ARequestWithoutABody_IsAGet_AndOneWithABodyAPost(bool withBody, string method, string? body)
    {
        using var handler = new RecordingMethods();

        Assert.NotNull(Exchange(handler, web => web.AddWebRequest("http://127.0.0.1:9/picture.png", withBody ? "a=1"u8.ToArray() : null)));

        Assert.Equal((method, body), (handler.Method, handler.Body));
    }

    [Fact]
    public void AnUnansweredRequest_FailsAsTimedOut_WhenTheRunsClockReachesTheTimeOut()
    {
        // The component takes its time from the fake clock, so the whole time-out passes without a
        // real wait.
        using var handler = new NeverAnswers();
        var time = new FakeTimeProvider();
        var events = new EventComponent();
        var queue = new MainThreadQueue();
        using var web = new WebRequestComponent(events, queue, handler, time);
        WebRequestFailureEventArgs? failure = null;
        events.Subscribe(WebRequestFailureEventArgs.EventId, (_, e) => failure = (WebRequestFailureEventArgs)e);
        events.Subscribe(WebRequestSuccessEventArgs.EventId, (_, _) => Assert.Fail("an unanswered request succeeded"));

        web.AddWebRequest("http://127.0.0.1:9/never");
        // The clock may move only once the request is with the handler; time advanced earlier
        // might not count towards its time-out.
        Assert.True(OutsideWork.Until(() => handler.Waiting), "the request never reached the transport");
        // One millisecond short of the time-out the request must still be running, with no failure
        // delivered even after a drain and an update.
        time.Advance(web.Timeout - TimeSpan.FromMilliseconds(1));
        queue.Drain();
        events.Update(0f, 0f);
        Assert.Equal((1, null), (web.RunningCount, failure));

        time.Advance(TimeSpan.FromMilliseconds(1));
        // The cancellation set off by the clock may finish on other threads, so the failure is
        // polled for while the queue is drained.
        Assert.True(OutsideWork.Until(
            () =>
            {
                events.Update(0f, 0f);
                return failure is not null;
            },
            queue));
        Assert.Equal("Request timed out.", failure!.ErrorMessage);
        Assert.Equal(0, web.RunningCount);
    }

    // Starts one request on a component over the handler and pumps its main-thread queue until the outcome arrives.
    private static GameEventArgs? Exchange(HttpMessageHandler handler, Action<WebRequestComponent> start)
    {
        var events = new EventComponent();
        var queue = new MainThreadQueue();
        using var web = new WebRequestComponent(events, queue, handler);
        GameEventArgs? outcome = null;
        // Both subscriptions come before the start, so an outcome cannot slip by unseen.
        events.Subscribe(WebRequestSuccessEventArgs.EventId, (_, e) => outcome = e);
        events.Subscribe(WebRequestFailureEventArgs.EventId, (_, e) => outcome = e);

        start(web);
        // The result is not checked here: if the wait runs out, null is returned and the callers'
        // type or not-null assertions fail.
        OutsideWork.Until(
            () =>
            {
                // Draining the queue is not enough, because the event component hands events to
                // subscribers during Update.
                events.Update(0f, 0f);
                return outcome is not null;
            },
            queue);
        return outcome;
    }

    private sealed class NeverAnswers : HttpMessageHandler
    {
        /// <summary>
        /// Volatile because the test polls it while the request may be running on another thread.
        /// </summary>
        private volatile bool m_Waiting;

        public bool Waiting => m_Waiting;

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            m_Waiting = true;
            // Only cancellation ends this delay, and it does so by throwing, so the line after it
            // is not reached.
            await Task.Delay(Timeout.Infinite, cancellationToken);
            throw new InvalidOperationException("unreachable");
        }
    }

    private sealed class RecordingMethods : HttpMessageHandler
    {
        public string? Method { get; private set; }

        public string? Body { get; private set; }

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Method = request.Method.Method;
            // Null stands for no content at all, which keeps a bodiless request distinct from one
            // with an empty body.
            Body = request.Content is null ? null : await request.Content.ReadAsStringAsync(cancellationToken);
            return new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("{}") };
        }
    }

    private sealed class EchoingPosts(bool fails) : HttpMessageHandler
    {
        public Action Received { get; set; } = static () => { };

        public string? Body { get; private set; }

        public string? ContentType { get; private set; }

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // The body is read in full before Received runs, so the test can look at the released
            // list after sending but before the exchange ends.
            Body = await request.Content!.ReadAsStringAsync(cancellationToken);
            ContentType = request.Content.Headers.ContentType?.MediaType;
            Received();
            return fails ? throw new HttpRequestException("refused") : new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("{}") };
        }
    }

    private sealed class SizedAnswers(int size, bool announced) : HttpMessageHandler
    {
        private long m_Sent;

        public long Sent => Interlocked.Read(ref m_Sent);

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var content = new StreamContent(new CountingStream(size, n => Interlocked.Add(ref m_Sent, n)));
            // Null leaves the length out of the headers. StreamContent cannot work it out either,
            // since the stream is not seekable, so the reader has to count for itself.
            content.Headers.ContentLength = announced ? size : null;
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = content });
        }
    }

    // A body of zeros made as it is read, counting what was taken.
    private sealed class CountingStream(long length, Action<int> counted) : Stream
    {
        private long m_Position;

        public override bool CanRead => true;

        /// <summary>
        /// Must stay false: StreamContent would take the length of a seekable stream and announce
        /// it in the unannounced cases.
        /// </summary>
        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        /// <summary>
        /// The base Stream routes its other read forms here, so the count covers asynchronous reads
        /// as well.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count)
        {
            // With a length of 1024 and a 4096-byte buffer, the first read gives 1024 and the next
            // gives 0, which marks the end. Nothing is stored, so a 256 MiB body costs no memory
            // by itself.
            var n = (int)Math.Min(count, length - m_Position);
            // The caller's buffer may hold old data, so the part reported as read is cleared.
            Array.Clear(buffer, offset, n);
            m_Position += n;
            counted(n);
            return n;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
