namespace Fendal;

/// <summary>
/// What the advertisement overlay shows and whom it tells: the kind (1 rewarded video, 2 interstitial, 4 splash),
/// the place, how long it plays, and <see cref="Finished"/>, called once with true when it played to the end and
/// false when it was closed before.
/// </summary>
public sealed record AdOverlayRequest(int Kind, string Place, float Seconds, Action<bool> Finished)
{
    /// <summary>A rewarded video plays this long.</summary>
    public const float VideoSeconds = 5f;

    /// <summary>Interstitials and the splash play this long.</summary>
    public const float InterstitialSeconds = 3f;

    public bool IsRewarded => Kind == 1;
}
