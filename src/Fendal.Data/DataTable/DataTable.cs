using System.Collections.ObjectModel;

namespace Fendal.Data;

/// <summary>
/// The rows of one table: looked up by <c>Id</c>, enumerated in file order (callers match
/// other lists to that order by position). Built only by <see cref="DataTableParser"/>.
/// </summary>
public sealed class DataTable<T> : IDataTable
    where T : DataRowBase
{
    private readonly Dictionary<int, T> m_RowsById;
    private readonly T[] m_Rows;
    private readonly ReadOnlyCollection<T> m_ReadOnlyRows;

    // Ids are unique here: the parser refuses a table that repeats one.
    internal DataTable(string name, string? variantName, IReadOnlyList<DataRowBase> rows)
    {
        Name = name;
        VariantName = variantName;
        m_Rows = new T[rows.Count];
        m_RowsById = new Dictionary<int, T>(rows.Count);
        for (var i = 0; i < rows.Count; i++)
        {
            var row = (T)rows[i];
            m_Rows[i] = row;
            m_RowsById.Add(row.Id, row);
        }

        m_ReadOnlyRows = Array.AsReadOnly(m_Rows);
    }

    public string Name { get; }

    public string? VariantName { get; }

    public string FullName => DataTableName.Join(Name, VariantName);

    public Type RowType => typeof(T);

    public int Count => m_Rows.Length;

    public bool HasDataRow(int id) => m_RowsById.ContainsKey(id);

    /// <summary>The row with this id, or null.</summary>
    public T? GetDataRow(int id) => m_RowsById.GetValueOrDefault(id);

    /// <summary>The first row, in file order, for which the condition holds, or null.</summary>
    public T? GetDataRow(Predicate<T> condition)
    {
        ArgumentNullException.ThrowIfNull(condition);
        foreach (var row in m_Rows)
        {
            if (condition(row))
            {
                return row;
            }
        }

        return null;
    }

    /// <summary>Every row for which the condition holds, in file order.</summary>
    public T[] GetDataRows(Predicate<T> condition)
    {
        ArgumentNullException.ThrowIfNull(condition);
        return Array.FindAll(m_Rows, condition);
    }

    /// <summary>All rows in file order.</summary>
    public IReadOnlyList<T> GetAllDataRows() => m_ReadOnlyRows;
}
