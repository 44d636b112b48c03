namespace Fendal.Framework;

/// <summary>The callbacks of one asset load; exactly one of them runs, on the main thread.</summary>
public sealed class LoadAssetCallbacks
{
    /// <param name="success">Receives the loaded asset.</param>
    /// <param name="failure">Receives the failure; without one, failures are only logged.</param>
    public LoadAssetCallbacks(LoadAssetSuccessCallback success, LoadAssetFailureCallback? failure = null)
    {
        ArgumentNullException.ThrowIfNull(success);
        SuccessCallback = success;
        FailureCallback = failure;
    }

    public LoadAssetSuccessCallback SuccessCallback { get; }

    public LoadAssetFailureCallback? FailureCallback { get; }
}
