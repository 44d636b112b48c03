namespace Fendal.Desktop.Platform;

/// <summary>One analytics event as the game reported it: its id (a number for the game's own events) and value.</summary>
internal sealed record AnalyticsEvent(DateTimeOffset Time, string Id, string Value);
