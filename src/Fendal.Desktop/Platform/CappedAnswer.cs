using System.Buffers;
using System.Globalization;
using System.Text;

namespace Fendal.Desktop.Platform;

/// <summary>
/// An answer of the game server (or of whatever listens where one is expected) read the way the game reads its
/// own: at most 1 MB, refused past that before it fills the memory, and only a short start of it ever logged.
/// </summary>
internal static class CappedAnswer
{
    public const int MaxBytes = 1024 * 1024;

    /// <summary>How much of an answer a log line shows.</summary>
    public const int LogStart = 120;

    /// <summary>The answer's text; <see cref="InvalidDataException"/> when it announces or sends more than <see cref="MaxBytes"/>.</summary>
    public static async Task<string> ReadAsync(HttpContent content, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(content);
        if (content.Headers.ContentLength is > MaxBytes)
        {
            throw TooLarge();
        }

        await using var stream = await content.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false);
        using var text = new MemoryStream();
        var chunk = ArrayPool<byte>.Shared.Rent(16 * 1024);
        try
        {
            int read;
            while ((read = await stream.ReadAsync(chunk, cancellationToken).ConfigureAwait(false)) > 0)
            {
                if (text.Length + read > MaxBytes)
                {
                    throw TooLarge();
                }

                text.Write(chunk, 0, read);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }

        return Encoding.UTF8.GetString(text.GetBuffer(), 0, (int)text.Length);
    }

    /// <summary>The start of an answer for a log line, on one line, with its length when it was cut.</summary>
    public static string ForLog(string answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        var start = answer.Length <= LogStart ? answer : answer[..LogStart];
        var line = start.Replace('\r', ' ').Replace('\n', ' ');
        return answer.Length <= LogStart ? line : line + "… (" + answer.Length.ToString(CultureInfo.InvariantCulture) + " characters)";
    }

    private static InvalidDataException TooLarge() =>
        new("the answer is larger than " + (MaxBytes / 1024).ToString(CultureInfo.InvariantCulture) + " KB");
}
