/*
 * Owns one meter and turns events of the server into measurements. Counters and histograms are
 * pushed: callers report a request, an upload, a wallet change, a store error or a batch as it
 * happens. The two gauges are pulled: PendingCounts leaves the latest figures in two fields, and a
 * callback reads them whenever metrics are collected, so collecting never queries the store. Those
 * fields are the only state changed after construction, and they are accessed through Interlocked
 * because the writer and the collector may run on different threads.
 */
using System.Diagnostics;
using System.Diagnostics.Metrics;

namespace Fendal.Server.Hosting;

/// <summary>
/// The server's own instruments (meter "Fendal.Server"), served at /metrics with the runtime's and ASP.NET Core's.
/// Tags take only values from short fixed lists: a command name or a refusal comes from the client, and every new
/// value would be a new series.
/// </summary>
internal sealed class ServerMetrics : IDisposable
{
    public const string MeterName = "Fendal.Server";

    /// <summary>
    /// Matched exactly, case included: "time" keeps its name, while "Time" is tagged "unknown". A
    /// command added to the server needs an entry here to get a series of its own.
    /// </summary>
    private static readonly string[] s_commands = ["time", "playerLogin", "uploadData", "findData", "addCooh", "outCooh", "getCooh", "findSW", "reportEvent"];

    private readonly Meter _meter;
    private readonly Counter<long> _requests;
    private readonly Histogram<double> _duration;
    private readonly Counter<long> _uploads;
    private readonly Counter<long> _uploadBytes;
    private readonly Counter<long> _credited;
    private readonly Counter<long> _debited;
    private readonly Counter<long> _held;
    private readonly Counter<long> _storeErrors;
    private readonly Histogram<long> _batchSize;
    /// <summary>
    /// Below zero means not counted yet, so until the first count the gauges give no figure instead
    /// of a false 0.
    /// </summary>
    private long _pendingCashOuts = -1;
    private long _pendingHeld = -1;

    public ServerMetrics(IMeterFactory? meters = null)
    {
        _meter = meters?.Create(MeterName) ?? new Meter(MeterName);
        _requests = _meter.CreateCounter<long>("fendal.requests", "{request}", "Commands answered, by command and outcome (ok, refused, or the error's name)");
        // Bounds are in seconds, from half a millisecond to ten seconds: an answer after 3 ms
        // falls in the bucket that ends at 0.005.
        _duration = _meter.CreateHistogram(
            "fendal.request.duration",
            "s",
            "Time from a command's arrival to its answer",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10] });
        _uploads = _meter.CreateCounter<long>("fendal.uploads", "{upload}", "Records stored, by whether the review marked them");
        _uploadBytes = _meter.CreateCounter<long>("fendal.upload.bytes", "By", "UTF-8 bytes of the records stored");
        _credited = _meter.CreateCounter<long>("fendal.wallet.credited", "{red_envelope}", "Red envelopes credited: claims, operator releases and refunds");
        _debited = _meter.CreateCounter<long>("fendal.wallet.debited", "{red_envelope}", "Red envelopes debited: spends and cash-out requests");
        _held = _meter.CreateCounter<long>("fendal.wallet.held", "{red_envelope}", "Red envelopes of claims held for the operator");
        _storeErrors = _meter.CreateCounter<long>("fendal.store.errors", "{error}", "Store operations that failed, by operation");
        _batchSize = _meter.CreateHistogram(
            "fendal.store.batch.size",
            "{record}",
            "Records written in one transaction",
            advice: new InstrumentAdvice<long> { HistogramBucketBoundaries = [1, 2, 4, 8, 16, 32, 64] });
        // The callback takes the field by reference, so each collection sees its current value and
        // not the one at construction.
        _meter.CreateObservableGauge("fendal.cashouts.pending", () => Pending(ref _pendingCashOuts), "{cashout}", "Cash-outs waiting for the operator (counted every half minute)");
        _meter.CreateObservableGauge("fendal.held_credits.pending", () => Pending(ref _pendingHeld), "{credit}", "Held claims waiting for the operator (counted every half minute)");
    }

    /// <summary>The command's name as a tag: one of the commands, else "unknown".</summary>
    public static string CommandTag(string command) => Array.IndexOf(s_commands, command) >= 0 ? command : "unknown";

    /// <summary>
    /// The start must be a Stopwatch.GetTimestamp value, not DateTime ticks. The outcome becomes a
    /// tag unchanged, so the caller must keep it to a short fixed set.
    /// </summary>
    public void Request(string command, string outcome, long startedTimestamp)
    {
        var tag = new KeyValuePair<string, object?>("command", CommandTag(command));
        // With nothing listening to the instrument, building the second tag is skipped.
        if (_requests.Enabled)
        {
            _requests.Add(1, tag, new KeyValuePair<string, object?>("outcome", outcome));
        }

        if (_duration.Enabled)
        {
            // Tagged by command alone: an outcome tag would multiply the series of every bucket.
            _duration.Record(Stopwatch.GetElapsedTime(startedTimestamp).TotalSeconds, tag);
        }
    }

    public void Upload(int bytes, bool marked)
    {
        _uploads.Add(1, new KeyValuePair<string, object?>("marked", marked));
        _uploadBytes.Add(bytes);
    }

    public void Credited(long amount, string kind)
    {
        // A counter only goes up, so a zero or negative amount is left out.
        if (amount > 0)
        {
            _credited.Add(amount, new KeyValuePair<string, object?>("kind", kind));
        }
    }

    public void Debited(long amount, string kind)
    {
        if (amount > 0)
        {
            _debited.Add(amount, new KeyValuePair<string, object?>("kind", kind));
        }
    }

    public void Held(long amount) => _held.Add(amount);

    public void StoreError(string operation) => _storeErrors.Add(1, new KeyValuePair<string, object?>("operation", operation));

    public void Batch(int records, string store) => _batchSize.Record(records, new KeyValuePair<string, object?>("store", store));

    /// <summary>The counts the gauges report until the next count; a negative count reports nothing.</summary>
    public void PendingCounts(long cashOuts, long held)
    {
        // Each exchange is atomic by itself, not the pair: a collection in between can see the new
        // cash-outs beside the previous held count.
        Interlocked.Exchange(ref _pendingCashOuts, cashOuts);
        Interlocked.Exchange(ref _pendingHeld, held);
    }

    public void Dispose() => _meter.Dispose();

    private static IEnumerable<Measurement<long>> Pending(ref long count)
    {
        var value = Interlocked.Read(ref count);
        // For -1 the sequence is empty and the gauge has no point; for 0 it reports a real zero.
        return value < 0 ? [] : [new Measurement<long>(value)];
    }
}
