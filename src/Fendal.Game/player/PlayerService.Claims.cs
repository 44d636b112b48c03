namespace Fendal;

/// <summary>
/// The server credits a red envelope only for progress in the record it holds, so a claim goes only after an upload
/// of the record as it stands has been stored, and after every upload sent before it has been answered: uploads run
/// side by side, and an older one stored later would take the progress out of the server's copy again. Without a
/// stored upload the claim fails as a network failure does; the record keeps its progress for the next claim.
/// </summary>
public sealed partial class PlayerService
{
    // Uploads sent and not answered yet.
    private int m_UploadsOut;

    // Claims whose upload was stored, waiting for the answers of the uploads that went before.
    private List<Action>? m_ReadyClaims;

    /// <summary>Uploads sent whose answer has not come yet.</summary>
    internal int UploadsOut => m_UploadsOut;

    /// <summary>Uploads the record, then runs <paramref name="claim"/> once the server has stored it; <paramref name="failed"/> otherwise.</summary>
    private void UploadThenClaim(Action claim, Action failed)
    {
        if (!m_Loaded || userData is null)
        {
            failed();
            return;
        }

        Upload(
            () =>
            {
                (m_ReadyClaims ??= []).Add(claim);
                ReleaseClaims();
            },
            failed,
            forClaim: true);
    }

    private void ReleaseClaims()
    {
        if (m_UploadsOut > 0 || m_ReadyClaims is not { Count: > 0 } ready)
        {
            return;
        }

        m_ReadyClaims = null;
        foreach (var claim in ready)
        {
            claim();
        }
    }
}
