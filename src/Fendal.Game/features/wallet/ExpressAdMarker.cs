using Fendal.Engine;

namespace Fendal;

/// <summary>Places a screen's native express advertisement under its marker node.</summary>
internal static class ExpressAdMarker
{
    /// <summary>
    /// The marker is anchored at the bottom of the full-screen form, so the advertisement's top lies at the design
    /// height less the marker's height above the bottom.
    /// </summary>
    public static void Show(string place, RectTransform? marker)
    {
        if (marker is null)
        {
            return;
        }

        var designHeight = GameEntry.Config is { ScreenRealHeight: > 0f } config ? config.ScreenRealHeight : 1920f;
        GameEntry.SDK.ShowExpressAd(place, designHeight - marker.AnchoredPosition.Y);
    }

    public static void Hide(string place) => GameEntry.SDK.ShowAD(5, place, null, null);
}
