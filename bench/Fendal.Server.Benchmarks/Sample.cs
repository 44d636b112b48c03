namespace Fendal.Server.Benchmarks;

/// <summary>One timed run of one scenario.</summary>
internal sealed record Sample(int Requests, double Seconds, double P50, double P99, int Failures)
{
    public double Rate => Requests / Seconds;

    /// <summary>Server CPU per request in microseconds, when measured.</summary>
    public double CpuMicros { get; init; }

    public double AllocatedBytes { get; init; }

    /// <summary>Thread pool work items the server ran per request: each can wake a pool thread.</summary>
    public double WorkItems { get; init; }
}
