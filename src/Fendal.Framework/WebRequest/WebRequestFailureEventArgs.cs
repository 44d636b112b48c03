/*
 * Carries a failed web request's details to event subscribers: the constructor copies its four
 * arguments into get-only properties, so handlers can read but not reassign them, and UserData may
 * be null.
 */
namespace Fendal.Framework;

/// <summary>A web request failed or was answered with an error status.</summary>
public sealed class WebRequestFailureEventArgs : GameEventArgs<WebRequestFailureEventArgs>
{
    public WebRequestFailureEventArgs(int serialId, string webRequestUri, string errorMessage, object? userData)
    {
        SerialId = serialId;
        WebRequestUri = webRequestUri;
        ErrorMessage = errorMessage;
        UserData = userData;
    }

    public int SerialId { get; }

    public string WebRequestUri { get; }

    public string ErrorMessage { get; }

    public object? UserData { get; }
}
