using System.Text.Json;

namespace Fendal.Data;

/// <summary>
/// A check for JSON from outside before it is read as a document: a "\ud800" escape without its pair is valid
/// JSON but no text, and every later read of that name or text (a member lookup included) would throw.
/// </summary>
public static class JsonTexts
{
    /// <summary>Whether every member name and text of the JSON is valid UTF-16; throws <see cref="JsonException"/> for JSON that is not.</summary>
    public static bool AreValid(ReadOnlySpan<byte> utf8, int maxDepth = 64)
    {
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = maxDepth });
        while (reader.Read())
        {
            if (reader.TokenType is (JsonTokenType.PropertyName or JsonTokenType.String) && reader.ValueIsEscaped)
            {
                try
                {
                    _ = reader.GetString();
                }
                catch (InvalidOperationException)
                {
                    return false;
                }
            }
        }

        return true;
    }
}
