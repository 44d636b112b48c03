namespace Fendal.Bot;

/// <summary>One minute of the run as measured: times in game seconds.</summary>
internal sealed record PacingSample(double PlaySeconds, double CalendarSeconds, int Level, double Gold, double Production, double IdleSeconds, long RedEnvelopes, int Videos);
