namespace Fendal.Desktop;

/// <summary>
/// The game's transport when its embedded server could not start: every request fails at once and nothing leaves
/// the program, so the game plays on its local record instead of logging in to whatever else listens on the port.
/// </summary>
internal sealed class OfflineTransport : HttpMessageHandler
{
    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
        Task.FromException<HttpResponseMessage>(new HttpRequestException("The game runs offline: its embedded server did not start."));
}
