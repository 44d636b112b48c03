using Fendal.Server.Wallet;

namespace Fendal.Server.Admin;

/// <summary>
/// One account for the operator: its age, what its latest record shows and what the server believes of it, why an
/// upload was implausible (while the account is under review) and the claims held for the operator.
/// </summary>
internal sealed record PlayerReview(
    long AgeSeconds,
    RecordProgress Latest,
    RecordProgress Believed,
    IReadOnlyList<string> Reasons,
    long MarkedMillis,
    int HeldCount,
    long HeldAmount,
    long Credited)
{
    /// <summary>The account's cash-outs and claims wait for the operator's eye: a record under review or credits held.</summary>
    public bool Flagged => Reasons.Count > 0 || HeldCount > 0;
}
