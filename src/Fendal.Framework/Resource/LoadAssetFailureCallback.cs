namespace Fendal.Framework;

/// <summary>An asset failed to load; the message names the asset and the reason.</summary>
public delegate void LoadAssetFailureCallback(string assetName, LoadResourceStatus status, string errorMessage, object? userData);
