namespace Fendal.Framework;

/// <summary>An asset has loaded; <paramref name="duration"/> is the seconds from the request to the finished decode.</summary>
public delegate void LoadAssetSuccessCallback(string assetName, object asset, float duration, object? userData);
