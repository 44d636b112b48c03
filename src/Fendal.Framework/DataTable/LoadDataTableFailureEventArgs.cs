/*
 * Tells listeners why a table load ended without a registered table; DataTableComponent fires it,
 * and the values are fixed at construction.
 */
namespace Fendal.Framework;

/// <summary>A data table could not be loaded or parsed; it is not registered.</summary>
public sealed class LoadDataTableFailureEventArgs : GameEventArgs<LoadDataTableFailureEventArgs>
{
    public LoadDataTableFailureEventArgs(string dataTableName, Type dataRowType, string dataTableAssetName, string errorMessage, object? userData)
    {
        DataTableName = dataTableName;
        DataRowType = dataRowType;
        DataTableAssetName = dataTableAssetName;
        ErrorMessage = errorMessage;
        UserData = userData;
    }

    /// <summary>
    /// The sender joins the variant to it: table "Item" with variant "B" arrives as "Item_B".
    /// </summary>
    public string DataTableName { get; }

    public Type DataRowType { get; }

    public string DataTableAssetName { get; }

    public string ErrorMessage { get; }

    public object? UserData { get; }
}
