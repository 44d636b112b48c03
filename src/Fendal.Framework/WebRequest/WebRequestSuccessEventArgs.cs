/*
 * Carries a successful web request's response to event subscribers; Bytes exposes the very array
 * passed in, uncopied, so a change one handler makes to it is seen by the others.
 */
namespace Fendal.Framework;

/// <summary>A web request was answered with a success status.</summary>
public sealed class WebRequestSuccessEventArgs : GameEventArgs<WebRequestSuccessEventArgs>
{
    public WebRequestSuccessEventArgs(int serialId, string webRequestUri, byte[] bytes, object? userData)
    {
        SerialId = serialId;
        WebRequestUri = webRequestUri;
        Bytes = bytes;
        UserData = userData;
    }

    public int SerialId { get; }

    public string WebRequestUri { get; }

    public byte[] Bytes { get; }

    public object? UserData { get; }
}
