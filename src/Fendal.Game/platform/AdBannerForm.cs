using System.Numerics;
using Fendal.Engine;

namespace Fendal;

/// <summary>The desktop's express advertisement: a banner whose top edge sits at the requested height of the window.</summary>
public sealed class AdBannerForm : UGuiForm
{
    public RectTransform? mBanner { get; private set; }

    public AdBannerRequest? Request { get; private set; }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        Request = userData as AdBannerRequest;
        Place(Request?.TopPixels ?? 0f);
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        Request = null;
        base.OnClose(isShutdown, userData);
    }

    /// <summary>Puts the banner's top edge <paramref name="topPixels"/> window pixels below the top, kept inside the window.</summary>
    public void Place(float topPixels)
    {
        if (mBanner is null)
        {
            return;
        }

        var config = GameEntry.Config;
        var scale = config is { ScreenScale: > 0f } ? config.ScreenScale : 2f;
        var designHeight = config is { ScreenRealHeight: > 0f } ? config.ScreenRealHeight : 1920f;
        var top = float.IsFinite(topPixels) ? topPixels * scale : 0f;
        top = Math.Clamp(top, 0f, Math.Max(0f, designHeight - mBanner.SizeDelta.Y));
        mBanner.AnchorMin = new Vector2(0.5f, 1f);
        mBanner.AnchorMax = new Vector2(0.5f, 1f);
        mBanner.Pivot = new Vector2(0.5f, 1f);
        mBanner.AnchoredPosition = new Vector2(0f, -top);
    }
}
