/*
 * Carries the result of one finished dictionary load; the constructor stores its arguments
 * unchecked, and the get-only properties cannot be reassigned afterwards, though the UserData
 * object may itself be mutable.
 */
namespace Fendal.Framework;

/// <summary>A localization dictionary was loaded.</summary>
public sealed class LoadDictionarySuccessEventArgs : GameEventArgs<LoadDictionarySuccessEventArgs>
{
    public LoadDictionarySuccessEventArgs(string dictionaryName, string dictionaryAssetName, float duration, object? userData)
    {
        DictionaryName = dictionaryName;
        DictionaryAssetName = dictionaryAssetName;
        Duration = duration;
        UserData = userData;
    }

    public string DictionaryName { get; }

    public string DictionaryAssetName { get; }

    public float Duration { get; }

    public object? UserData { get; }
}
