using System.Text;
using Fendal.Balance.Format;

namespace Fendal.Balance.Tables;

/// <summary>
/// One data table in its tab-separated text form: three header comment lines (column names, types, Chinese
/// descriptions) after a title line, then one data line per row with an empty first column, the id, the remark
/// (unless the table has none) and every property column in order.
/// </summary>
internal sealed class TextTable
{
    private readonly List<TableColumn> m_Columns = [];
    private readonly List<string[]> m_Rows = [];
    private readonly HashSet<int> m_Ids = [];

    public TextTable(string name, string title, bool hasRemark = true)
    {
        Name = name;
        Title = title;
        HasRemark = hasRemark;
    }

    public string Name { get; }

    public string Title { get; }

    public bool HasRemark { get; }

    public IReadOnlyList<TableColumn> Columns => m_Columns;

    public int RowCount => m_Rows.Count;

    public TextTable Column(string name, string type, string description)
    {
        if (type is not ("int" or "float" or "double" or "string" or "bool"))
        {
            throw new ArgumentException($"Unknown column type '{type}'.", nameof(type));
        }

        m_Columns.Add(new TableColumn(name, type, description));
        return this;
    }

    /// <summary>Adds a row; the values must match the columns in number and type.</summary>
    public TextTable Row(int id, string remark, params object[] values)
    {
        if (!m_Ids.Add(id))
        {
            throw new InvalidOperationException($"{Name}: id {id} appears twice.");
        }

        if (values.Length != m_Columns.Count)
        {
            throw new InvalidOperationException($"{Name}: row {id} has {values.Length} values for {m_Columns.Count} columns.");
        }

        var cells = new List<string> { string.Empty, Num.Text(id) };
        if (HasRemark)
        {
            cells.Add(CheckText(id, "remark", remark));
        }
        else if (remark.Length > 0)
        {
            throw new InvalidOperationException($"{Name} has no remark column.");
        }

        for (var i = 0; i < values.Length; i++)
        {
            cells.Add(Cell(id, m_Columns[i], values[i]));
        }

        m_Rows.Add([.. cells]);
        return this;
    }

    /// <summary>The file text: UTF-8 without BOM is the caller's part; lines end with LF.</summary>
    public string Render()
    {
        var text = new StringBuilder();
        text.Append("#\t").Append(Title).Append('\n');
        AppendHeader(text, "Id", string.Empty, c => c.Name);
        AppendHeader(text, "int", string.Empty, c => c.Type);
        AppendHeader(text, "编号", "备注", c => c.Description);
        foreach (var row in m_Rows)
        {
            text.AppendJoin('\t', row).Append('\n');
        }

        return text.ToString();
    }

    private void AppendHeader(StringBuilder text, string id, string remark, Func<TableColumn, string> cell)
    {
        text.Append("#\t").Append(id);
        if (HasRemark)
        {
            text.Append('\t').Append(remark);
        }

        foreach (var column in m_Columns)
        {
            text.Append('\t').Append(cell(column));
        }

        text.Append('\n');
    }

    private string Cell(int id, TableColumn column, object value) => (column.Type, value) switch
    {
        ("int", int v) => Num.Text(v),
        ("float", float v) => Num.Text(v),
        ("double", double v) => Num.Text(v),
        ("bool", bool v) => Num.Text(v),
        ("string", string v) => CheckText(id, column.Name, v),
        _ => throw new InvalidOperationException(
            $"{Name}: row {id} column {column.Name} wants {column.Type}, got {value.GetType().Name}."),
    };

    // The loader splits at tabs and lines and strips double quotes from both ends of every cell.
    private string CheckText(int id, string column, string value)
    {
        if (value.AsSpan().IndexOfAny('\t', '\r', '\n') >= 0 || value.StartsWith('"') || value.EndsWith('"'))
        {
            throw new InvalidOperationException($"{Name}: row {id} column {column} holds a tab, a line break or an outer quote.");
        }

        return value;
    }
}
