namespace Fendal.Engine;

/// <summary>How an image spreads its sprite over its rectangle.</summary>
public enum ImageType
{
    Simple = 0,
    Sliced = 1,
    Tiled = 2,
    Filled = 3,
}

/// <summary>The direction a filled image fills in.</summary>
public enum FillMethod
{
    Horizontal = 0,
    Vertical = 1,
    Radial360 = 4,
}

/// <summary>A UI picture: a sprite drawn over the rectangle, whole, nine-sliced or partly filled.</summary>
public sealed partial class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; }

    public FillMethod FillMethod { get; set; }

    /// <summary>Where filling starts: for horizontal 0 left, 1 right; vertical 0 bottom, 1 top; radial 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin { get; set; }

    public bool FillClockwise { get; set; } = true;

    /// <summary>How much of the image shows when filled, 0..1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _fillAmount;
    }

    /// <summary>Keeps the sprite's proportions inside the rectangle (simple and filled images).</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>
    /// A simple image drawn as the circle (the ellipse) inside its rectangle, with a soft edge: a square picture, an
    /// avatar, shows round in a round frame.
    /// </summary>
    public bool Round { get; set; }

    /// <summary>Resizes the rectangle to the sprite's size in pixels, scaled by 100 / its pixels per unit.</summary>
    public void SetNativeSize()
    {
        if (Sprite is null)
        {
            return;
        }

        var size = Sprite.NativeSize * (100f / Sprite.PixelsPerUnit);
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = size;
    }
}
