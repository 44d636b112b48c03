namespace Fendal;

/// <summary>The transport of a request; the game speaks HTTP only.</summary>
public enum ERequestConnectType
{
    RCT_NONE = 0,
    RCT_Http = 1,
    RCT_SocketIO = 2,
    RCT_Socket = 3,
}
