using Fendal.Framework;

namespace Fendal;

/// <summary>Turns a table name into its row type and asset and asks the data-table store to load it.</summary>
public static class DataTableExtension
{
    public const string DataRowClassPrefixName = "Fendal.GM";
    public static readonly char[] DataSplitSeparators = ['\t'];
    public static readonly char[] DataTrimSeparators = ['"'];

    /// <summary>
    /// Loads the table "Name" or "Name_Instance": the row type is "Fendal.GM" + Name, the asset the table's file
    /// of the load type. A malformed name or a missing row type logs a warning and loads nothing.
    /// </summary>
    public static void LoadDataTable(this DataTableComponent dataTableComponent, string? dataTableName, LoadType loadType, object? userData)
    {
        ArgumentNullException.ThrowIfNull(dataTableComponent);
        if (string.IsNullOrEmpty(dataTableName))
        {
            Log.Warning("Data table name is invalid.");
            return;
        }

        var parts = dataTableName.Split('_');
        if (parts.Length > 2)
        {
            Log.Warning("Data table name is invalid.");
            return;
        }

        var className = DataRowClassPrefixName + parts[0];
        var rowType = DataRowTypes.Find(className);
        if (rowType is null)
        {
            Log.Warning("Can not get data row type with class name '{0}'.", className);
            return;
        }

        var variant = parts.Length > 1 ? parts[1] : null;
        dataTableComponent.LoadDataTable(rowType, parts[0], variant, AssetUtility.GetDataTableAsset(dataTableName, loadType), Constant.AssetPriority.DataTableAsset, userData);
    }
}
