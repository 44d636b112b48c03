namespace Fendal.Data;

/// <summary>A loaded table, whatever its row type.</summary>
public interface IDataTable
{
    /// <summary>The table name, which selects the row type ("EnemyInfo").</summary>
    string Name { get; }

    /// <summary>The instance name from "Name_Variant", or null.</summary>
    string? VariantName { get; }

    /// <summary>"Name" or "Name_Variant".</summary>
    string FullName { get; }

    Type RowType { get; }

    int Count { get; }

    bool HasDataRow(int id);
}
