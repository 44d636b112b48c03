using System.Text.Json;
using System.Text.Json.Serialization;

namespace Fendal;

/// <summary>JSON options for scene-edited values: enums by name, fields included.</summary>
internal static class ConfigJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        Converters = { new JsonStringEnumConverter() },
    };
}
