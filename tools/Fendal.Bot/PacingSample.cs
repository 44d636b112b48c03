namespace Fendal.Bot;

/// <summary>One minute of the run as measured: times in game seconds; red envelopes held (after any spent) and earned.</summary>
internal sealed record PacingSample(double PlaySeconds, double CalendarSeconds, int Level, double Gold, double Production, double IdleSeconds, long RedEnvelopes, int Videos)
{
    public long RedEnvelopesEarned { get; init; } = RedEnvelopes;

    public double VideoSeconds { get; init; }
}
