using Fendal.Engine;

namespace Fendal;

/// <summary>
/// Where the home screen reaches features that arrive with later screens: the screens its buttons open, the daily-task
/// reset, the offline-earnings check and the avatar download. Until a feature lands, its link does nothing.
/// </summary>
public static class HomeLinks
{
    /// <summary>Raised for every screen the home screen asks for, built or not, in the current run.</summary>
    public static event Action<UIFormId, object?>? OpenRequested
    {
        add => GameRun.Current.State<Requests>().Handlers += value;
        remove => GameRun.Current.State<Requests>().Handlers -= value;
    }

    /// <summary>
    /// Whether the screen of <paramref name="uiFormId"/> ships, so that opening it can work: the form table has its
    /// row and the resources have its template. A button for any other screen stays quiet instead of failing to load
    /// it, so a new screen needs no list of its own here.
    /// </summary>
    public static bool IsBuilt(UIFormId uiFormId)
    {
        var row = GameEntry.DataTable.GetDataTable<GMUIFormInfo>()?.GetDataRow((int)uiFormId);
        return row is not null && GameEntry.Resource.HasAsset(AssetUtility.GetUIFormAsset(row.AssetName));
    }

    /// <summary>Opens a screen when it ships; returns the open request's serial id, or null when nothing opens.</summary>
    public static int? OpenUIForm(UIFormId uiFormId, object? userData = null)
    {
        GameRun.Current.State<Requests>().Handlers?.Invoke(uiFormId, userData);
        if (!IsBuilt(uiFormId) || GameEntry.UI is not { } ui)
        {
            return null;
        }

        return ui.OpenUIForm(uiFormId, userData);
    }

    /// <summary>The daily-task reset by server day.</summary>
    public static void CheckDailyTask() => TaskManager.Instance.CheckDailyTask();

    /// <summary>The offline-earnings check, once per run: opens the offline screen when the player was away.</summary>
    public static void CheckOffline() => OfflineCheck.Run();

    /// <summary>Puts the picture at <paramref name="url"/> on the avatar, from the image cache or downloaded into it.</summary>
    public static void LoadHeadImage(Image? image, string url) => AsyncImageDownload.Instance.SetAsyncImage(url, image);

    /// <summary>Puts the guest's picture back on the avatar; a picture still loading for it no longer lands there.</summary>
    public static void ShowGuestHead(Image? image, Sprite? guest)
    {
        AsyncImageDownload.Instance.SetAsyncImage(string.Empty, image);
        if (image is not null && guest is not null)
        {
            image.Sprite = guest;
        }
    }

    private sealed class Requests
    {
        public Action<UIFormId, object?>? Handlers { get; set; }
    }
}
