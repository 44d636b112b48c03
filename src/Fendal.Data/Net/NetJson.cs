using System.Diagnostics.CodeAnalysis;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using System.Text.Unicode;

namespace Fendal;

/// <summary>
/// The JSON form of command data objects: fields in declaration order (base records first), missing texts
/// written empty, absent members left at their defaults, unknown members ignored.
/// </summary>
public static class NetJson
{
    private static readonly JsonSerializerOptions s_Options = CreateOptions();

    public static JsonSerializerOptions Options => s_Options;

    /// <summary>The data object's JSON; {} for none or for a value without fields of its own (a bare text).</summary>
    public static string Serialize(object? data)
    {
        if (data is null or string || data.GetType().IsPrimitive)
        {
            return "{}";
        }

        return JsonSerializer.Serialize(data, data.GetType(), s_Options);
    }

    /// <summary>Writes the data object as <see cref="Serialize(object?)"/> makes its text, to a writer whose encoder is <see cref="Options"/>' own.</summary>
    public static void Serialize(Utf8JsonWriter writer, object? data)
    {
        ArgumentNullException.ThrowIfNull(writer);
        if (data is null or string || data.GetType().IsPrimitive)
        {
            writer.WriteRawValue("{}"u8, skipInputValidation: true);
            return;
        }

        JsonSerializer.Serialize(writer, data, data.GetType(), s_Options);
    }

    /// <summary>Reads a data object; false with the reason when the text is empty or does not fit the record.</summary>
    public static bool TryDeserialize<T>(string? text, [NotNullWhen(true)] out T? value, out string error)
        where T : class
    {
        value = null;
        if (string.IsNullOrEmpty(text))
        {
            error = "the text is empty";
            return false;
        }

        // The record's own reader notes a text that is not whole, which the general one cannot see.
        if (typeof(T) == typeof(GMUserData))
        {
            return PlayerJson.TryDeserialize(text, out value, out error);
        }

        try
        {
            value = JsonSerializer.Deserialize<T>(text, s_Options);
        }
        catch (JsonException ex)
        {
            error = ex.Message;
            return false;
        }
        catch (NotSupportedException ex)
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

    private static JsonSerializerOptions CreateOptions()
    {
        // '#' is written escaped inside texts, so the "#[" that stands for "]" on the wire can only come from that replacement.
        var characters = new TextEncoderSettings(UnicodeRanges.All);
        characters.ForbidCharacter('#');
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            Encoder = JavaScriptEncoder.Create(characters),
            UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Skip,
            NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals,
            TypeInfoResolver = JsonTypeInfoResolver.Combine(
                NetJsonContext.Default,
                PlayerJson.Options.TypeInfoResolver,
                new DefaultJsonTypeInfoResolver()),
        };
        options.Converters.Add(new EmptyTextConverter());
        options.MakeReadOnly();
        return options;
    }
}
