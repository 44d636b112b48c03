namespace Fendal.Server.Admin;

/// <summary>One account's claims set against the balance model's fastest pace; any reason makes it implausible.</summary>
internal sealed record PlayerReview(
    long AgeSeconds,
    int HighestLevel,
    long HighestLevelAfterSeconds,
    long LevelClaims,
    long MapClaims,
    long SigninClaims,
    long RedEnvelopeClaims,
    long Credited,
    IReadOnlyList<string> Reasons)
{
    public bool Implausible => Reasons.Count > 0;
}
