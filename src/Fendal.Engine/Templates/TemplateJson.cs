/*
 * Reads named fields out of template JSON for TemplateLoader and TemplateInstance. A field that is
 * absent gives null, so callers supply their own default with ??. The string, bool and number
 * readers also give null when the value has another JSON kind, while the vector, colour and enum
 * readers throw on a value they cannot use. Both callers catch those exceptions and turn them into
 * template errors.
 */
using System.Numerics;
using System.Text.Json;

namespace Fendal.Engine;

/// <summary>Lenient readers of template fields: vectors as [x, y] or {"x", "y"}, colours as "#RRGGBB[AA]" or [r, g, b, a].</summary>
public static class TemplateJson
{
    /// <summary>
    /// The object check comes first because TryGetProperty throws on any other kind of element.
    /// </summary>
    public static string? GetString(JsonElement data, string name) =>
        data.ValueKind == JsonValueKind.Object && data.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    public static bool? GetBool(JsonElement data, string name) =>
        data.ValueKind == JsonValueKind.Object && data.TryGetProperty(name, out var value) && value.ValueKind is JsonValueKind.True or JsonValueKind.False
            ? value.GetBoolean()
            : null;

    public static float? GetFloat(JsonElement data, string name) =>
        data.ValueKind == JsonValueKind.Object && data.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number ? value.GetSingle() : null;

    /// <summary>
    /// A number that is not a whole Int32, such as 2.5, makes GetInt32 throw FormatException
    /// instead of giving null.
    /// </summary>
    public static int? GetInt(JsonElement data, string name) =>
        data.ValueKind == JsonValueKind.Object && data.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number ? value.GetInt32() : null;

    /// <summary>
    /// Goes through ReadVector3 and drops Z, so both notations work here too.
    /// </summary>
    public static Vector2? GetVector2(JsonElement data, string name)
    {
        if (data.ValueKind != JsonValueKind.Object || !data.TryGetProperty(name, out var value))
        {
            return null;
        }

        var v = ReadVector3(value, 0f);
        return new Vector2(v.X, v.Y);
    }

    /// <summary>
    /// defaultZ fills only a missing Z: with defaultZ 1, [2, 3] becomes (2, 3, 1). An absent field
    /// still gives null.
    /// </summary>
    public static Vector3? GetVector3(JsonElement data, string name, float defaultZ = 0f) =>
        data.ValueKind == JsonValueKind.Object && data.TryGetProperty(name, out var value) ? ReadVector3(value, defaultZ) : null;

    public static Color? GetColor(JsonElement data, string name)
    {
        if (data.ValueKind != JsonValueKind.Object || !data.TryGetProperty(name, out var value))
        {
            return null;
        }

        if (value.ValueKind == JsonValueKind.String)
        {
            return Color.TryParseHex(value.GetString(), out var color)
                ? color
                : throw new FormatException($"'{name}' is not a colour: '{value.GetString()}'");
        }

        // Missing channels count as 1, so [1, 0, 0] is opaque red. A value that is neither string
        // nor array throws InvalidOperationException here.
        var parts = value.EnumerateArray().Select(p => p.GetSingle()).ToArray();
        return new Color(At(parts, 0, 1f), At(parts, 1, 1f), At(parts, 2, 1f), At(parts, 3, 1f));
    }

    public static TEnum? GetEnum<TEnum>(JsonElement data, string name)
        where TEnum : struct, Enum
    {
        if (data.ValueKind != JsonValueKind.Object || !data.TryGetProperty(name, out var value))
        {
            return null;
        }

        // A number is converted directly, without a check that the enum defines it; text is
        // matched by name, ignoring case.
        if (value.ValueKind == JsonValueKind.Number)
        {
            return (TEnum)Enum.ToObject(typeof(TEnum), value.GetInt32());
        }

        return Enum.TryParse<TEnum>(value.GetString(), ignoreCase: true, out var parsed)
            ? parsed
            : throw new FormatException($"'{name}' has no value '{value.GetString()}'");
    }

    /// <summary>The sprite named by "sprite" with an optional "atlas", or null.</summary>
    public static SpriteReference? ReadSpriteReference(JsonElement data)
    {
        if (GetString(data, "sprite") is not { Length: > 0 } sprite)
        {
            return null;
        }

        var atlas = GetString(data, "atlas");
        // An empty atlas becomes null, so callers need only a null test to recognise a loose
        // sprite.
        return new SpriteReference(string.IsNullOrEmpty(atlas) ? null : atlas, sprite);
    }

    private static Vector3 ReadVector3(JsonElement value, float defaultZ)
    {
        if (value.ValueKind == JsonValueKind.Object)
        {
            return new Vector3(
                value.TryGetProperty("x", out var x) ? x.GetSingle() : 0f,
                value.TryGetProperty("y", out var y) ? y.GetSingle() : 0f,
                value.TryGetProperty("z", out var z) ? z.GetSingle() : defaultZ);
        }

        // Anything but an object is read as an array, and EnumerateArray throws
        // InvalidOperationException on other kinds. Elements past the third are ignored.
        var parts = value.EnumerateArray().Select(p => p.GetSingle()).ToArray();
        return new Vector3(At(parts, 0, 0f), At(parts, 1, 0f), At(parts, 2, defaultZ));
    }

    private static float At(float[] parts, int index, float fallback) => parts.Length > index ? parts[index] : fallback;
}
