/*
 * Reports a failed dictionary load to the handlers subscribed to this class's event id, with
 * values fixed at construction, so they still hold after delivery.
 */
namespace Fendal.Framework;

/// <summary>A localization dictionary could not be loaded.</summary>
public sealed class LoadDictionaryFailureEventArgs : GameEventArgs<LoadDictionaryFailureEventArgs>
{
    public LoadDictionaryFailureEventArgs(string dictionaryName, string dictionaryAssetName, string errorMessage, object? userData)
    {
        DictionaryName = dictionaryName;
        DictionaryAssetName = dictionaryAssetName;
        ErrorMessage = errorMessage;
        UserData = userData;
    }

    public string DictionaryName { get; }

    public string DictionaryAssetName { get; }

    public string ErrorMessage { get; }

    /// <summary>
    /// Kept by reference as given, and may be null.
    /// </summary>
    public object? UserData { get; }
}
