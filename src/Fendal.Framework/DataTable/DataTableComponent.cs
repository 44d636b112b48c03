using System.Diagnostics;
using System.Text;
using Fendal.Data;

namespace Fendal.Framework;

/// <summary>
/// The data-table store. A table is loaded from its asset (the byte form, or the text form for ".txt" keys),
/// parsed whole and registered under its row type and instance name; the outcome is announced on the event bus
/// with <see cref="LoadDataTableSuccessEventArgs"/> or <see cref="LoadDataTableFailureEventArgs"/>.
/// A table that fails in any row is not registered at all.
/// </summary>
public sealed class DataTableComponent
{
    private readonly Dictionary<(Type RowType, string Name), IDataTable> _tables = [];
    private readonly ResourceComponent _resource;
    private readonly EventComponent _event;

    public DataTableComponent(ResourceComponent resource, EventComponent eventComponent)
    {
        _resource = resource;
        _event = eventComponent;
    }

    public int Count => _tables.Count;

    /// <summary>Starts loading a table; the answer comes as an event carrying <paramref name="userData"/>.</summary>
    public void LoadDataTable(Type dataRowType, string dataTableName, string? variantName, string dataTableAssetName, int priority, object? userData)
    {
        ArgumentNullException.ThrowIfNull(dataRowType);
        var started = Stopwatch.GetTimestamp();
        var fullName = string.IsNullOrEmpty(variantName) ? dataTableName : $"{dataTableName}_{variantName}";
        _resource.LoadAsset(
            dataTableAssetName,
            priority,
            new LoadAssetCallbacks(
                (assetName, asset, _, data) =>
                {
                    if (asset is not byte[] bytes)
                    {
                        Fail($"Data table asset '{assetName}' is not raw data.");
                        return;
                    }

                    var isText = assetName.EndsWith(".txt", StringComparison.OrdinalIgnoreCase);
                    var ok = isText
                        ? DataTableParser.TryParseText(dataRowType, fullName, DecodeText(bytes), data, out var table, out var error)
                        : DataTableParser.TryParseBytes(dataRowType, fullName, bytes, data, out table, out error);
                    if (!ok || table is null)
                    {
                        Fail(error ?? "The data table could not be parsed.");
                        return;
                    }

                    _tables[(dataRowType, variantName ?? string.Empty)] = table;
                    var seconds = (float)Stopwatch.GetElapsedTime(started).TotalSeconds;
                    _event.Fire(this, new LoadDataTableSuccessEventArgs(fullName, dataRowType, assetName, seconds, data));
                },
                (assetName, _, errorMessage, data) => Fail(errorMessage)),
            userData);

        void Fail(string message) =>
            _event.Fire(this, new LoadDataTableFailureEventArgs(fullName, dataRowType, dataTableAssetName, message, userData));
    }

    public bool HasDataTable<T>(string? variantName = null)
        where T : DataRowBase => _tables.ContainsKey((typeof(T), variantName ?? string.Empty));

    /// <summary>The table of a row type (and instance name), or null when it is not loaded.</summary>
    public DataTable<T>? GetDataTable<T>(string? variantName = null)
        where T : DataRowBase =>
        _tables.TryGetValue((typeof(T), variantName ?? string.Empty), out var table) ? table as DataTable<T> : null;

    public IDataTable? GetDataTable(Type dataRowType, string? variantName = null) =>
        _tables.TryGetValue((dataRowType, variantName ?? string.Empty), out var table) ? table : null;

    public IReadOnlyCollection<IDataTable> GetAllDataTables() => _tables.Values;

    /// <summary>Registers an already parsed table (tools and tests build tables without assets).</summary>
    public void AddDataTable(IDataTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        _tables[(table.RowType, table.VariantName ?? string.Empty)] = table;
    }

    public bool DestroyDataTable<T>(string? variantName = null)
        where T : DataRowBase => _tables.Remove((typeof(T), variantName ?? string.Empty));

    private static string DecodeText(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble))
        {
            span = span[Encoding.UTF8.Preamble.Length..];
        }

        return Encoding.UTF8.GetString(span);
    }
}
