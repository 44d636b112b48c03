namespace Fendal.Framework;

/// <summary>Outcome of an asset load, as given to the failure callback.</summary>
public enum LoadResourceStatus
{
    Success,

    /// <summary>No such asset, or an asset name that may not be read.</summary>
    NotExist,

    NotReady,

    DependencyError,

    TypeError,

    /// <summary>The asset was found but could not be read or decoded.</summary>
    AssetError,
}
