using Microsoft.Extensions.Logging;

namespace Fendal.Framework;

public sealed partial class SettingComponent
{
    // The worker of the background saves, one per store and reused: the record is saved every second it changes, and
    // a closure and a copy of a big document per save would be garbage every time. A document posted while another is
    // being written waits in the second buffer; a newer one posted meanwhile takes its place, as it would win anyway.
    private sealed class BackgroundSave(SettingComponent owner) : IThreadPoolWorkItem
    {
        private readonly Lock _lock = new();
        private byte[] _waiting = [];
        private byte[] _writing = [];
        private int _waitingLength;
        private int _waitingCount;

        // 0 while nothing waits.
        private long _waitingSequence;
        private ILogger? _waitingLog;
        private bool _queued;

        public void Post(ReadOnlySpan<byte> document, int count, long sequence, ILogger log)
        {
            lock (_lock)
            {
                if (_waiting.Length < document.Length)
                {
                    _waiting = new byte[document.Length + (document.Length / 8)];
                }

                document.CopyTo(_waiting);
                _waitingLength = document.Length;
                _waitingCount = count;
                _waitingSequence = sequence;
                _waitingLog = log;
                if (_queued)
                {
                    return;
                }

                _queued = true;
            }

            ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        }

        public void Execute()
        {
            while (true)
            {
                int length;
                int count;
                long sequence;
                ILogger? log;
                lock (_lock)
                {
                    if (_waitingSequence == 0)
                    {
                        _queued = false;
                        return;
                    }

                    (_waiting, _writing) = (_writing, _waiting);
                    length = _waitingLength;
                    count = _waitingCount;
                    sequence = _waitingSequence;
                    log = _waitingLog;
                    _waitingSequence = 0;
                    _waitingLog = null;
                }

                // The worker logs where the caller would have.
                var previous = Log.UseOnThisThread(log);
                try
                {
                    owner.WriteFile(_writing.AsSpan(0, length), count, sequence);
                }
                finally
                {
                    Log.UseOnThisThread(previous);
                }
            }
        }
    }
}
