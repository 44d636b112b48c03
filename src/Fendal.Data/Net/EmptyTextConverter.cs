using System.Text.Json;
using System.Text.Json.Serialization;

namespace Fendal;

/// <summary>Writes a missing text as an empty one: the server reads every text member as a string.</summary>
internal sealed class EmptyTextConverter : JsonConverter<string>
{
    public override bool HandleNull => true;

    public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        reader.TokenType == JsonTokenType.Null ? null : reader.GetString();

    public override void Write(Utf8JsonWriter writer, string? value, JsonSerializerOptions options) =>
        writer.WriteStringValue(value ?? string.Empty);
}
