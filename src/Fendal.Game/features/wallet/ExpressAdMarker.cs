using Fendal.Engine;

namespace Fendal;

/// <summary>Places a screen's native express advertisement under its marker node.</summary>
internal static class ExpressAdMarker
{
    /// <summary>
    /// The marker is anchored at the bottom of the full-screen form: the advertisement's top lies the marker's
    /// height above the bottom. The bridge takes design units of the whole window, which in a wide window is not
    /// the column the form fills, so the place goes over as a share of the form's height.
    /// </summary>
    public static void Show(string place, RectTransform? marker, RectTransform? form)
    {
        if (marker is null)
        {
            return;
        }

        var windowHeight = GameEntry.Config is { ScreenRealHeight: > 0f } config ? config.ScreenRealHeight : 1920f;
        var formHeight = form is { Size.Y: > 0f } ? form.Size.Y : windowHeight;
        var fromTop = Math.Clamp((formHeight - marker.AnchoredPosition.Y) / formHeight, 0f, 1f);
        GameEntry.SDK.ShowExpressAd(place, fromTop * windowHeight);
    }

    public static void Hide(string place) => GameEntry.SDK.ShowAD(5, place, null, null);
}
