/*
 * Carries a failed show to the handlers subscribed to this class's event id; its values are set
 * once and delivery does not recycle it, so unlike the success event it can be kept afterwards.
 */
namespace Fendal.Framework;

/// <summary>An entity could not be shown.</summary>
public sealed class ShowEntityFailureEventArgs : GameEventArgs<ShowEntityFailureEventArgs>
{
    public ShowEntityFailureEventArgs(int entityId, string entityAssetName, string entityGroupName, string errorMessage, object? userData)
    {
        EntityId = entityId;
        EntityAssetName = entityAssetName;
        EntityGroupName = entityGroupName;
        ErrorMessage = errorMessage;
        UserData = userData;
    }

    public int EntityId { get; }

    public string EntityAssetName { get; }

    public string EntityGroupName { get; }

    public string ErrorMessage { get; }

    public object? UserData { get; }
}
