namespace Fendal.Server.Wallet;

/// <summary>The kinds of credited rewards; each has its own evidence and limits (<see cref="ClaimRules"/>).</summary>
internal enum ClaimKind
{
    Level,
    Map,
    Signin,
    Achievement,
    Task,
    FlyingBox,
    Treasure,
    Wheel,
    Steal,
}

/// <summary>One creditable reward id: its kind, the row of the feature that pays it and its amount.</summary>
internal sealed record ClaimRule(ClaimKind Kind, int RewardId, long Amount, int SourceId);

/// <summary>
/// At most <see cref="MaxCount"/> claims and <see cref="MaxAmount"/> red envelopes (0: no cap on the amount) under
/// the reward keys that equal a key or begin with one ending in ":", since <see cref="SinceMillis"/> and, when
/// <see cref="Day"/> is not 0, on that server day. Held claims count as well as credited ones.
/// </summary>
internal sealed record ClaimLimit(IReadOnlyList<string> Keys, long SinceMillis, int Day, long MaxCount, long MaxAmount, string What);

internal enum ClaimOutcome
{
    NotEarned,
    Credit,
    Hold,
}

/// <summary>What a claim comes to: its ledger key, its amount, the limits it must keep and, when held, why.</summary>
internal sealed record ClaimPlan(ClaimOutcome Outcome, string Key, long Amount, IReadOnlyList<ClaimLimit> Limits, string Reasons);
