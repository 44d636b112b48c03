using Fendal.Server.Storage;
using Fendal.Server.Wallet;

namespace Fendal.Server.Admin;

/// <summary>
/// The operator's review of an account. Uploads are set against the fastest honest player when they come
/// (<see cref="UploadReview"/>); here the outcome is gathered: the reasons of an implausible upload and the claims
/// that wait because of it, which the operator releases (and so vouches for the record) or refuses.
/// </summary>
internal sealed class PaceReview
{
    private readonly UploadReview _uploads;

    public PaceReview(UploadReview uploads)
    {
        _uploads = uploads;
    }

    public PlayerReview Review(PlayerAccount account, StoredProgress stored, IReadOnlyList<HeldCredit> held, IReadOnlyList<ClaimSummary> claims, long nowMillis)
    {
        var state = ProgressState.Load(stored.State, stored.Record, stored.RecordMillis, stored.CreatedMillis, _uploads);
        var pending = held.Where(h => h.State == 0).ToList();
        return new PlayerReview(
            Math.Max(0, (nowMillis - account.CreatedMillis) / 1000),
            state.Latest,
            state.Trusted,
            state.Reasons,
            state.MarkedMillis,
            pending.Count,
            pending.Sum(h => h.Amount),
            claims.Sum(c => c.Amount));
    }
}
