using System.Reflection;
using System.Text.Json;
using Fendal.Data;

namespace Fendal.Fuzz;

/// <summary>
/// The data-table forms and the player record under any input. Each target returns quietly when the parser
/// accepts or refuses the input as it promises, and throws when it does anything else.
/// </summary>
internal static class DataTargets
{
    // The animal table has every column kind: ints, floats, doubles and texts.
    private const string TableName = "EnemyInfo";

    private static readonly PropertyInfo[] s_RowProperties =
        typeof(GMEnemyInfo).GetProperties(BindingFlags.Public | BindingFlags.Instance);

    /// <summary>The byte form: a table or an error naming the row, never an exception, never an allocation out of scale.</summary>
    public static void TableBytes(byte[] input)
    {
        Contract.WithinAllocationBudget(input.Length, () =>
        {
            if (DataTableParser.TryParseBytes<GMEnemyInfo>(TableName, input, userData: null, out var table, out var error))
            {
                // Every row costs at least its 4-byte length and its 4-byte Id.
                Contract.That(table.Count <= input.Length / 8, "more rows than the bytes can hold");
            }
            else
            {
                Contract.That(!string.IsNullOrEmpty(error) && error.StartsWith("Data table", StringComparison.Ordinal), "a refusal without its table's message");
            }
        });
    }

    /// <summary>
    /// The text form, as the table compiler reads a file: a text that loads compiles, and the compiled bytes load
    /// to the same rows, bit for bit.
    /// </summary>
    public static void TableText(byte[] input)
    {
        Contract.WithinAllocationBudget(input.Length, () =>
        {
            string text;
            using (var reader = new StreamReader(new MemoryStream(input), detectEncodingFromByteOrderMarks: true))
            {
                text = reader.ReadToEnd();
            }

            if (!DataTableParser.TryParseText<GMEnemyInfo>(TableName, text, userData: null, out var textTable, out var error))
            {
                Contract.That(!string.IsNullOrEmpty(error), "a refusal without a message");
                Contract.That(!DataTableCompiler.TryCompile<GMEnemyInfo>(TableName, text, out _, out _), "the compiler took a text the loader refuses");
                return;
            }

            Contract.That(DataTableCompiler.TryCompile<GMEnemyInfo>(TableName, text, out var bytes, out var compileError), "a loadable text does not compile: " + compileError);
            Contract.That(DataTableParser.TryParseBytes<GMEnemyInfo>(TableName, bytes, userData: null, out var byteTable, out var loadError), "compiled bytes do not load: " + loadError);
            AssertSameRows(textTable.GetAllDataRows(), byteTable.GetAllDataRows());
        });
    }

    /// <summary>
    /// The player record's own reader: a record or a refusal, never an exception; it agrees with the general JSON
    /// reader on what it accepts and what it reads; what it reads writes and reads back to the same text.
    /// </summary>
    public static void PlayerRecord(byte[] input)
    {
        Contract.WithinAllocationBudget(input.Length, () =>
        {
            var text = Contract.Text(input);
            var general = ReadWithGeneralReader(text);
            if (!PlayerJson.TryDeserialize<GMUserData>(text, out var record, out var error))
            {
                Contract.That(!string.IsNullOrEmpty(error), "a refusal without a reason");
                Contract.That(general is null, "the general reader takes a record the record's reader refuses: " + error);
                return;
            }

            var written = PlayerJson.Serialize(record);
            Contract.That(general is not null && PlayerJson.Serialize(general) == written, "the record's reader and the general reader read different records");
            Contract.That(PlayerJson.TryDeserialize<GMUserData>(written, out var again, out var againError), "a written record does not read back: " + againError);
            Contract.That(PlayerJson.Serialize(again) == written, "a written record reads back to another record");
        });
    }

    private static GMUserData? ReadWithGeneralReader(string text)
    {
        if (text.Length == 0)
        {
            return null;
        }

        try
        {
            return JsonSerializer.Deserialize(text, PlayerJson.UserData);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static void AssertSameRows(IReadOnlyList<GMEnemyInfo> expected, IReadOnlyList<GMEnemyInfo> actual)
    {
        Contract.That(expected.Count == actual.Count, "the compiled table has another row count");
        for (var i = 0; i < expected.Count; i++)
        {
            foreach (var property in s_RowProperties)
            {
                var a = property.GetValue(expected[i]);
                var b = property.GetValue(actual[i]);
                var same = (a, b) switch
                {
                    (float x, float y) => BitConverter.SingleToInt32Bits(x) == BitConverter.SingleToInt32Bits(y),
                    (double x, double y) => BitConverter.DoubleToInt64Bits(x) == BitConverter.DoubleToInt64Bits(y),
                    _ => Equals(a, b),
                };
                Contract.That(same, $"row {i}: {property.Name} is {a} in the text and {b} in the compiled bytes");
            }
        }
    }
}
