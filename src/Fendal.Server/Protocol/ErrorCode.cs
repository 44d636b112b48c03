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

    /// <summary>The limit of the claimed reward's kind is used up: for the pools and sign-ins, the day's.</summary>
    DailyLimitReached = 10,

    /// <summary>The record the server holds does not show what the reward is for.</summary>
    NotEarned = 11,

    /// <summary>The claim is taken but held for the operator, and credited if the operator releases it.</summary>
    HeldForReview = 12,
}
