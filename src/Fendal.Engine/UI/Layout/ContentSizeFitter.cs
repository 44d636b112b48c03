using System.Numerics;

namespace Fendal.Engine;

/// <summary>
/// Sizes its object to what the layout group on the same object needs, so a scroll view's content grows with
/// its rows and the scrolling range follows. It resizes when the group lays out.
/// </summary>
public sealed class ContentSizeFitter : Component
{
    public FitMode HorizontalFit { get; set; }

    public FitMode VerticalFit { get; set; } = FitMode.PreferredSize;

    internal void Fit(RectTransform rect, Vector2 preferred)
    {
        if (!Enabled)
        {
            return;
        }

        if (HorizontalFit == FitMode.PreferredSize)
        {
            rect.SetSizeWithCurrentAnchors(Axis.Horizontal, preferred.X);
        }

        if (VerticalFit == FitMode.PreferredSize)
        {
            rect.SetSizeWithCurrentAnchors(Axis.Vertical, preferred.Y);
        }
    }
}
