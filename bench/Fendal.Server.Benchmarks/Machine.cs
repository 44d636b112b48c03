using System.Globalization;

namespace Fendal.Server.Benchmarks;

/// <summary>What else the machine was doing, and the CPU time of processes read from /proc (Linux only).</summary>
internal static class Machine
{
    private const double TicksPerSecond = 100;

    public static string LoadAverage() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ')[..3]) : "?";

    /// <summary>Busy and total CPU seconds of the whole machine since boot.</summary>
    public static (double Busy, double Total) MachineCpu()
    {
        if (!File.Exists("/proc/stat"))
        {
            return (0, 0);
        }

        var fields = File.ReadLines("/proc/stat").First().Split(' ', StringSplitOptions.RemoveEmptyEntries)[1..].Select(f => double.Parse(f, CultureInfo.InvariantCulture)).ToArray();
        var idle = fields[3] + fields[4];
        var total = fields.Take(8).Sum();
        return ((total - idle) / TicksPerSecond, total / TicksPerSecond);
    }

    /// <summary>CPU seconds of a process and of every process whose parent it is or was (one level: PostgreSQL's backends).</summary>
    public static double TreeCpuSeconds(int rootPid)
    {
        double sum = 0;
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), NumberStyles.None, CultureInfo.InvariantCulture, out var pid))
            {
                continue;
            }

            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                var rest = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                var parent = int.Parse(rest[1], CultureInfo.InvariantCulture);
                if (pid == rootPid || parent == rootPid)
                {
                    sum += (double.Parse(rest[11], CultureInfo.InvariantCulture) + double.Parse(rest[12], CultureInfo.InvariantCulture)) / TicksPerSecond;
                }

                if (pid == rootPid)
                {
                    // Children that ended (an autovacuum worker, a closed backend) leave their time with the root.
                    sum += (double.Parse(rest[13], CultureInfo.InvariantCulture) + double.Parse(rest[14], CultureInfo.InvariantCulture)) / TicksPerSecond;
                }
            }
            catch (IOException)
            {
                // The process ended while it was read.
            }
        }

        return sum;
    }
}
