namespace Fendal.Bot;

/// <summary>When a level was first reached: game seconds played and calendar seconds since the first start.</summary>
internal sealed record LevelReached(int Level, double PlaySeconds, double CalendarSeconds);
