namespace Fendal.Desktop.Platform;

/// <summary>Delivers a batch of analytics events somewhere; a failure is thrown and the batch is dropped.</summary>
internal interface IAnalyticsSender
{
    Task SendAsync(IReadOnlyList<AnalyticsEvent> batch, CancellationToken cancellationToken);
}
