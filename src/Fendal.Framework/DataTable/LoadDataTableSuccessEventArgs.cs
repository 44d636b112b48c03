/*
 * Tells listeners that a table is ready; DataTableComponent fires it after storing the table, so a
 * handler can fetch it at once.
 */
namespace Fendal.Framework;

/// <summary>A data table was loaded and registered.</summary>
public sealed class LoadDataTableSuccessEventArgs : GameEventArgs<LoadDataTableSuccessEventArgs>
{
    public LoadDataTableSuccessEventArgs(string dataTableName, Type dataRowType, string dataTableAssetName, float duration, object? userData)
    {
        DataTableName = dataTableName;
        DataRowType = dataRowType;
        DataTableAssetName = dataTableAssetName;
        Duration = duration;
        UserData = userData;
    }

    public string DataTableName { get; }

    public Type DataRowType { get; }

    public string DataTableAssetName { get; }

    /// <summary>
    /// Seconds from the LoadDataTable call to registration, so parsing counts as well as loading.
    /// </summary>
    public float Duration { get; }

    public object? UserData { get; }
}
