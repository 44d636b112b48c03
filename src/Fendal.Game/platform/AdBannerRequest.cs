namespace Fendal;

/// <summary>An express advertisement of a place, its top edge <see cref="TopPixels"/> screen pixels below the top of the window.</summary>
public sealed record AdBannerRequest(string Place, float TopPixels);
