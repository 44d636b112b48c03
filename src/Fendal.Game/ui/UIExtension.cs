using Fendal.Framework;

namespace Fendal;

/// <summary>Opens screens by their identifier.</summary>
public static class UIExtension
{
    /// <summary>Opens the screen of a <see cref="UIFormId"/>; returns the request's serial id, or null when nothing opens.</summary>
    public static int? OpenUIForm(this UIComponent uiComponent, UIFormId uiFormId, object? userData = null) =>
        OpenUIForm(uiComponent, (int)uiFormId, userData);

    public static int? OpenUIForm(this UIComponent uiComponent, int uiFormId, object? userData = null)
    {
        ArgumentNullException.ThrowIfNull(uiComponent);
        var row = GameEntry.DataTable?.GetDataTable<GMUIFormInfo>()?.GetDataRow(uiFormId);
        if (row is null)
        {
            Log.Warning("Can not load UI form '{0}' from data table.", uiFormId);
            return null;
        }

        var assetName = AssetUtility.GetUIFormAsset(row.AssetName);
        if (!row.AllowMultiInstance && uiComponent.HasUIForm(assetName))
        {
            return null;
        }

        return uiComponent.OpenUIForm(assetName, row.UIGroupName, Constant.AssetPriority.UIFormAsset, row.PauseCoveredUIForm, userData);
    }
}
