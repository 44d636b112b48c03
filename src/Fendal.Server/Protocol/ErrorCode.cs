namespace Fendal.Server.Protocol;

/// <summary>The "error" numbers of refused requests.</summary>
internal enum ErrorCode
{
    MalformedRequest = 1,
    UnknownCommand = 2,
    UnknownPlayer = 3,
    BadData = 4,
    TooLarge = 5,
    RateLimited = 6,
    NotFound = 7,
    ServerError = 8,
    TimedOut = 9,
}
