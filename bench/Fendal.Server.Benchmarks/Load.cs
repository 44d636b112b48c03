/*
 * Generates the HTTP load of the benchmarks and turns it into a Sample. RunAsync starts the
 * workers as tasks over one shared HttpClient; each waits for its answer before it sends again and
 * keeps latencies in a list of its own, which are merged and sorted once the workers are done.
 * Body builds the request bytes beforehand, so escaping costs nothing inside the timed loop.
 * LoginAsync supplies the player ids those bodies carry, so it has to run before them.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;

namespace Fendal.Server.Benchmarks;

/// <summary>Closed-loop workers posting one body each for a fixed time; bounded in time and count.</summary>
internal static class Load
{
    private static readonly MediaTypeHeaderValue s_form = new("application/x-www-form-urlencoded");

    public static HttpClient Client(int connections) =>
        new(new SocketsHttpHandler { MaxConnectionsPerServer = connections, PooledConnectionLifetime = Timeout.InfiniteTimeSpan }) { Timeout = TimeSpan.FromSeconds(10) };

    /// <summary>
    /// Closed-loop workers; with a <paramref name="rate"/> (requests per second over all workers) each worker keeps to
    /// its share, so scenarios are compared at one request rate instead of at whatever each reaches.
    /// </summary>
    public static Task<Sample> RunAsync(HttpClient http, Func<int, (Uri Url, byte[] Body)> target, int workers, TimeSpan duration, double rate = 0) =>
        RunAsync(http, w => { var (url, body) = target(w); return (url, new[] { body }); }, workers, duration, rate);

    /// <summary>As above; each worker sends its bodies in turn, over and over.</summary>
    public static async Task<Sample> RunAsync(HttpClient http, Func<int, (Uri Url, byte[][] Bodies)> target, int workers, TimeSpan duration, double rate = 0)
    {
        // A worker writes only its own slot and list, so these need no lock; the failure count is
        // shared and goes through Interlocked.
        var latencies = new List<double>[workers];
        var failures = 0;
        var clock = Stopwatch.StartNew();
        // The rate is for the workers together: 32 workers at 1000 requests per second each send
        // every 32 ms.
        var interval = rate > 0 ? TimeSpan.FromSeconds(workers / rate) : TimeSpan.Zero;
        await Task.WhenAll(Enumerable.Range(0, workers).Select(async w =>
        {
            var (url, bodies) = target(w);
            var mine = latencies[w] = new List<double>(1 << 14);

            // Workers start spread over one interval, so a paced load does not come in waves.
            var due = interval * w / workers;
            // The time is checked only before a send, so the last request may end after the
            // duration; elapsed is read after that and covers it.
            while (clock.Elapsed < duration && mine.Count < 10_000_000)
            {
                if (rate > 0)
                {
                    var wait = due - clock.Elapsed;
                    if (wait > TimeSpan.Zero)
                    {
                        await Task.Delay(wait);
                    }

                    // Counted from the previous due time, not from now, so a worker that fell
                    // behind sends without waiting until it has caught up.
                    due += interval;
                }

                var started = Stopwatch.GetTimestamp();
                var answer = await PostAsync(http, url, bodies[mine.Count % bodies.Length]);
                mine.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                // The server's error answers are recognised by their text; such a request still
                // counts in the latencies and the rate.
                if (answer.AsSpan().IndexOf("\"data\":{\"error\":"u8) >= 0)
                {
                    Interlocked.Increment(ref failures);
                }
            }
        }));
        var elapsed = clock.Elapsed.TotalSeconds;
        var all = latencies.SelectMany(l => l).Order().ToArray();
        // Needs at least one request. The percentiles are picked by index from the sorted array:
        // of 1000 samples, P50 is item 500 and P99 item 990.
        return new Sample(all.Length, elapsed, all[all.Length / 2], all[Math.Min(all.Length - 1, (int)(all.Length * 0.99))], failures);
    }

    /// <summary>
    /// Reads the answer to its end, so a caller's timing covers the whole body.
    /// </summary>
    public static async Task<byte[]> PostAsync(HttpClient http, Uri url, byte[] body)
    {
        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = s_form;
        using var response = await http.PostAsync(url, content);
        return await response.Content.ReadAsByteArrayAsync();
    }

    public static async Task<string> LoginAsync(HttpClient http, Uri baseUrl)
    {
        var answer = await PostAsync(http, new Uri(baseUrl, "playerLogin.action"), Body("playerLogin", "{}", string.Empty));
        using var document = System.Text.Json.JsonDocument.Parse(answer);
        return document.RootElement.GetProperty("responseMsg").GetProperty("data").GetProperty("mPlayerId").GetString()!;
    }

    public static string Record(int kilobytes) => "{\"mGold\":3000,\"mName\":\"" + new string('x', kilobytes * 1024) + "\"}";

    // The game's envelope and escaping: "]" written as "#[", the whole body percent-escaped.
    public static byte[] Body(string command, string data, string playerId)
    {
        // The replacement runs over the finished envelope, data included, and before the
        // percent-escaping: [1] becomes [1#[ and then %5b1%23%5b.
        var envelope = ("{\"command\":\"" + command + "\",\"timestamp\":\"1\",\"channelId\":\"bench\",\"data\":" + data
            + ",\"deviceId\":\"bench\",\"playerId\":\"" + playerId + "\",\"version\":\"1\"}").Replace("]", "#[", StringComparison.Ordinal);
        var text = "requestMsg=" + envelope;
        var builder = new StringBuilder(text.Length * 2);
        foreach (var b in Encoding.UTF8.GetBytes(text))
        {
            if (b == (byte)' ')
            {
                builder.Append('+');
            }
            else if (b < 32 || b > 126 || "@&;:<>=?\"'/\\!#%+$,{}|^[]`".Contains((char)b, StringComparison.Ordinal))
            {
                // Works on UTF-8 bytes, so é becomes %c3%a9, and the result is pure ASCII.
                builder.Append('%').Append(b.ToString("x2", CultureInfo.InvariantCulture));
            }
            else
            {
                builder.Append((char)b);
            }
        }

        return Encoding.ASCII.GetBytes(builder.ToString());
    }
}
