using System.Diagnostics.Tracing;
using System.Globalization;

namespace Fendal.Benchmarks;

/// <summary>
/// Where a steady board's memory goes, frame by frame: runs the scale benchmark's board for a number of frames and
/// reports how many frames allocated nothing, the average and the largest frame, and the types the runtime's
/// allocation samples (one about every 100 KB) name most. Every thread counts: the background save and the web
/// requests are part of the frame's cost.
/// </summary>
/// <remarks>Run with <c>-- steady [animals] [highest|touching] [frames] [--types [--small] | --types-at FRAME] [--frames]</c>.</remarks>
public static class SteadyAllocation
{
    public static int Run(string[] args)
    {
        var animals = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 2000;
        var layout = args.Length > 2 ? Enum.Parse<BoardLayout>(args[2], ignoreCase: true) : BoardLayout.Highest;
        var frames = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 3000;

        var bench = new BoardFrameScaleBenchmarks { Animals = animals, Layout = layout };
        bench.Setup();
        try
        {
            // The samples' own events allocate too, so the per-frame figures are taken without them unless asked.
            var typesAt = args.SkipWhile(a => a != "--types-at").Skip(1).Select(a => int.Parse(a, CultureInfo.InvariantCulture)).FirstOrDefault(-1);
            using var samples = args.Contains("--types") || typesAt >= 0 ? new AllocationSamples() : null;
            var perFrame = new long[frames];
            var onMain = new long[frames];
            var ticks = new long[frames];
            for (var i = 0; i < frames; i++)
            {
                samples?.Take(typesAt < 0 || i == typesAt, i);
                var before = GC.GetTotalAllocatedBytes(precise: true);
                var beforeOnMain = GC.GetAllocatedBytesForCurrentThread();
                var started = System.Diagnostics.Stopwatch.GetTimestamp();
                bench.UpdateAndDraw();
                ticks[i] = System.Diagnostics.Stopwatch.GetTimestamp() - started;
                onMain[i] = GC.GetAllocatedBytesForCurrentThread() - beforeOnMain;
                perFrame[i] = GC.GetTotalAllocatedBytes(precise: true) - before;
            }

            var quiet = perFrame.Count(b => b == 0);
            var total = perFrame.Sum();
            Console.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"{animals} animals, {layout}, {frames} frames: {quiet} allocate nothing; average {total / (double)frames:F1} B, largest {perFrame.Max():N0} B, total {total:N0} B, {onMain.Sum():N0} B of it on the main thread in {onMain.Count(b => b != 0)} frames"));
            var sorted = ticks.Select(t => t * 1000.0 / System.Diagnostics.Stopwatch.Frequency).Order().ToArray();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  frame time: median {sorted[frames / 2]:F3} ms, p90 {sorted[frames * 9 / 10]:F3} ms, p99 {sorted[frames * 99 / 100]:F3} ms, largest {sorted[^1]:F1} ms"));
            foreach (var i in Enumerable.Range(0, frames).OrderByDescending(i => perFrame[i]).Take(8).Order())
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  frame {i,5}: {perFrame[i],12:N0} B"));
            }

            if (args.Contains("--frames"))
            {
                Console.WriteLine(string.Join(' ', Enumerable.Range(0, frames).Where(i => perFrame[i] != 0).Select(i => string.Create(CultureInfo.InvariantCulture, $"{i}:{perFrame[i]}/{onMain[i]}"))));
            }

            // With --small, only frames below 64 KB: the few large ones (saves, uploads) would drown the rest.
            Func<int, bool> counted = args.Contains("--small") ? f => perFrame[f] < 64 * 1024 : _ => true;
            foreach (var (type, bytes) in samples?.Top(15, counted) ?? [])
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  ~{bytes,12:N0} B  {type}"));
            }
        }
        finally
        {
            bench.Cleanup();
        }

        return 0;
    }

    private sealed class AllocationSamples : EventListener
    {
        private readonly List<(int Frame, string Type, long Bytes)> m_Samples = [];
        private readonly Lock m_Lock = new();
        private volatile bool m_Taking = true;
        private volatile int m_Frame;

        public void Take(bool taking, int frame) => (m_Taking, m_Frame) = (taking, frame);

        public IEnumerable<(string Type, long Bytes)> Top(int count, Func<int, bool> counted)
        {
            lock (m_Lock)
            {
                return [.. m_Samples.Where(s => counted(s.Frame)).GroupBy(s => s.Type).Select(g => (g.Key, g.Sum(s => s.Bytes))).OrderByDescending(p => p.Item2).Take(count)];
            }
        }

        protected override void OnEventSourceCreated(EventSource eventSource)
        {
            if (eventSource.Name == "Microsoft-Windows-DotNETRuntime")
            {
                // The GC keyword at verbose level carries the allocation samples.
                EnableEvents(eventSource, EventLevel.Verbose, (EventKeywords)0x1);
            }
        }

        protected override void OnEventWritten(EventWrittenEventArgs eventData)
        {
            if (!m_Taking || eventData.EventName != "GCAllocationTick_V4" || eventData.Payload is null || eventData.PayloadNames is null)
            {
                return;
            }

            var type = eventData.PayloadNames.IndexOf("TypeName") is >= 0 and var t ? eventData.Payload[t] as string ?? "?" : "?";
            var amount = eventData.PayloadNames.IndexOf("AllocationAmount64") is >= 0 and var a ? Convert.ToInt64(eventData.Payload[a], CultureInfo.InvariantCulture) : 0;
            lock (m_Lock)
            {
                m_Samples.Add((m_Frame, type, amount));
            }
        }
    }
}
