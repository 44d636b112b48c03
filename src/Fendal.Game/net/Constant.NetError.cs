namespace Fendal;

public static partial class Constant
{
    /// <summary>The "error" numbers with which the server refuses a red-envelope claim; the game tells the player apart from a network failure.</summary>
    public static class NetError
    {
        /// <summary>The day's red envelopes of this kind are all claimed.</summary>
        public const int DailyLimitReached = 10;

        /// <summary>The record the server holds does not show the progress the reward is for.</summary>
        public const int NotEarned = 11;

        /// <summary>The claim is taken, and waits for the operator before it is credited.</summary>
        public const int HeldForReview = 12;
    }
}
