using System.Diagnostics;
using System.Net;
using Fendal.Engine;

namespace Fendal.Framework.Tests;

public sealed class WebRequestComponentTests
{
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
        var events = new EventComponent();
        var queue = new MainThreadQueue();
        using var web = new WebRequestComponent(events, queue, handler);
        GameEventArgs? outcome = null;
        events.Subscribe(WebRequestSuccessEventArgs.EventId, (_, e) => outcome = e);
        events.Subscribe(WebRequestFailureEventArgs.EventId, (_, e) => outcome = e);

        web.AddWebRequest("http://127.0.0.1:9/answer");
        var clock = Stopwatch.StartNew();
        while (outcome is null && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            Thread.Sleep(1);
            queue.Drain();
            events.Update(0f, 0f);
        }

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

    private sealed class SizedAnswers(int size, bool announced) : HttpMessageHandler
    {
        private long m_Sent;

        public long Sent => Interlocked.Read(ref m_Sent);

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var content = new StreamContent(new CountingStream(size, n => Interlocked.Add(ref m_Sent, n)));
            content.Headers.ContentLength = announced ? size : null;
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = content });
        }
    }

    // A body of zeros made as it is read, counting what was taken.
    private sealed class CountingStream(long length, Action<int> counted) : Stream
    {
        private long m_Position;

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        public override int Read(byte[] buffer, int offset, int count)
        {
            var n = (int)Math.Min(count, length - m_Position);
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
