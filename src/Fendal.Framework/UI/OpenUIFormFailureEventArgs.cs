/*
 * Returns a failed open request to its listeners: UIComponent.Fail fills it with the request's own
 * values and the error text, and SerialId matches the id OpenUIForm returned.
 */
namespace Fendal.Framework;

/// <summary>A UI form could not be opened.</summary>
public sealed class OpenUIFormFailureEventArgs : GameEventArgs<OpenUIFormFailureEventArgs>
{
    public OpenUIFormFailureEventArgs(int serialId, string uIFormAssetName, string uIGroupName, bool pauseCoveredUIForm, string errorMessage, object? userData)
    {
        SerialId = serialId;
        UIFormAssetName = uIFormAssetName;
        UIGroupName = uIGroupName;
        PauseCoveredUIForm = pauseCoveredUIForm;
        ErrorMessage = errorMessage;
        UserData = userData;
    }

    public int SerialId { get; }

    public string UIFormAssetName { get; }

    /// <summary>
    /// Empty when the request passed null as the group name.
    /// </summary>
    public string UIGroupName { get; }

    public bool PauseCoveredUIForm { get; }

    public string ErrorMessage { get; }

    public object? UserData { get; }
}
