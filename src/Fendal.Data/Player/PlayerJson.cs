using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using System.Text.Unicode;

namespace Fendal;

/// <summary>
/// The JSON form of the player record and the login and server records: compact, members in declaration order,
/// numbers that read back exactly, absent members left at their defaults, unknown members ignored.
/// </summary>
public static class PlayerJson
{
    private static readonly PlayerJsonContext s_Context = new(new JsonSerializerOptions
    {
        IncludeFields = true,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
        // Chinese names stay readable; the text is never embedded in HTML.
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
    });

    /// <summary>Options whose resolver knows every record here, for callers that serialise by type.</summary>
    public static JsonSerializerOptions Options => s_Context.Options;

    public static JsonTypeInfo<GMUserData> UserData => s_Context.GMUserData;

    public static JsonTypeInfo<GMLoginData> LoginData => s_Context.GMLoginData;

    public static JsonTypeInfo<LoginInfo> LoginInfo => s_Context.LoginInfo;

    public static JsonTypeInfo<CoohRecordInfo> CoohRecordInfo => s_Context.CoohRecordInfo;

    public static JsonTypeInfo<SWDatas> SWDatas => s_Context.SWDatas;

    public static JsonTypeInfo<UpgradeSuccessData> UpgradeSuccessData => s_Context.UpgradeSuccessData;

    public static string Serialize(GMUserData record)
    {
        ArgumentNullException.ThrowIfNull(record);
        return UserDataWriter.Write(record);
    }

    /// <summary>Whether the record's text is <paramref name="text"/>, compared without making the record's text.</summary>
    public static bool Matches(GMUserData record, string? text)
    {
        ArgumentNullException.ThrowIfNull(record);
        return UserDataWriter.Matches(record, text);
    }

    /// <summary>
    /// The options of a writer over which <see cref="Serialize(Utf8JsonWriter, GMUserData)"/> gives the bytes of
    /// <see cref="Serialize(GMUserData)"/>'s text (the escaping is the writer's).
    /// </summary>
    public static JsonWriterOptions WriterOptions => UserDataWriter.Options;

    /// <summary>Writes the record to <paramref name="writer"/>; with <see cref="WriterOptions"/>, the UTF-8 of <see cref="Serialize(GMUserData)"/>.</summary>
    public static void Serialize(Utf8JsonWriter writer, GMUserData record)
    {
        ArgumentNullException.ThrowIfNull(writer);
        ArgumentNullException.ThrowIfNull(record);
        UserDataWriter.Write(writer, record);
    }

    public static string Serialize<T>(T value)
        where T : class => value is GMUserData record ? Serialize(record) : JsonSerializer.Serialize(value, GetTypeInfo<T>());

    /// <summary>Reads a record; false with the reason when the text is empty or not a valid record.</summary>
    public static bool TryDeserialize<T>(string? text, [NotNullWhen(true)] out T? value, out string error)
        where T : class
    {
        value = null;
        if (string.IsNullOrEmpty(text))
        {
            error = "the text is empty";
            return false;
        }

        try
        {
            value = typeof(T) == typeof(GMUserData) ? (T?)(object?)ReadUserData(text) : JsonSerializer.Deserialize(text, GetTypeInfo<T>());
        }
        catch (JsonException ex)
        {
            error = ex.Message;
            return false;
        }

        if (value is null)
        {
            error = "the text is null";
            return false;
        }

        error = string.Empty;
        return true;
    }

    private static GMUserData? ReadUserData(string text)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(text.Length));
        try
        {
            var length = Encoding.UTF8.GetBytes(text, buffer);
            return UserDataReader.Read(buffer.AsSpan(0, length));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    public static JsonTypeInfo<T> GetTypeInfo<T>()
        where T : class =>
        s_Context.GetTypeInfo(typeof(T)) as JsonTypeInfo<T>
        ?? throw new NotSupportedException($"{typeof(T).Name} has no JSON form here.");
}
