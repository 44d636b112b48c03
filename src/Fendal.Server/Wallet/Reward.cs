namespace Fendal.Server.Wallet;

/// <summary>The kinds of credited rewards; each has its own limit.</summary>
internal enum RewardKind
{
    Level,
    Map,
    Signin,
    RedEnvelope,
}

/// <summary>One creditable reward id: its kind, the key its claims are counted under and its amount.</summary>
internal sealed record Reward(RewardKind Kind, string Key, long Amount);
