using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Fendal.Server.Wallet;

/// <summary>
/// What the server holds of an account's progress, kept beside its record: the latest record's progress and when
/// it came, the progress the server believes, and while an upload was implausible, the reasons (the account is then
/// under review until the operator releases one of its held credits).
/// </summary>
internal sealed record ProgressState(RecordProgress Latest, long LatestMillis, RecordProgress Trusted, IReadOnlyList<string> Reasons, long MarkedMillis)
{
    /// <summary>At most this many reasons are kept: the first ones say most.</summary>
    public const int MaxReasons = 8;

    public bool UnderReview => Reasons.Count > 0;

    /// <summary>An account as it is made: the new player's record, believed.</summary>
    public static ProgressState Start(long createdMillis) => new(RecordProgress.New, createdMillis, RecordProgress.New, [], 0);

    /// <summary>Whether the two differ in no more than the records' gold and the latest one's time.</summary>
    public bool SameAs(ProgressState other) =>
        Latest.SameProgress(other.Latest) && Trusted.SameProgress(other.Trusted) && MarkedMillis == other.MarkedMillis
        && Reasons.SequenceEqual(other.Reasons);

    /// <summary>The operator vouches for the record as it stands.</summary>
    public ProgressState Believe() => this with { Trusted = Latest, Reasons = [], MarkedMillis = 0 };

    public string Serialize()
    {
        var buffer = new ArrayBufferWriter<byte>(1024);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("at", LatestMillis);
            w.WritePropertyName("now");
            Latest.Write(w);
            w.WritePropertyName("trusted");
            Trusted.Write(w);
            w.WriteStartArray("review");
            foreach (var reason in Reasons)
            {
                w.WriteStringValue(reason);
            }

            w.WriteEndArray();
            w.WriteNumber("marked", MarkedMillis);
            w.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>The state kept for an account; the record alone (an account from before states were kept) is reviewed as a first upload.</summary>
    public static ProgressState Load(string? stored, string? record, long recordMillis, long createdMillis, UploadReview review)
    {
        if (stored is not null && TryParse(stored) is { } state)
        {
            return state;
        }

        var start = Start(createdMillis);
        return record is null ? start : review.Review(start, createdMillis, RecordProgress.Read(record), recordMillis).State;
    }

    private static ProgressState? TryParse(string text)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(text.Length));
        try
        {
            var r = new Utf8JsonReader(buffer.AsSpan(0, Encoding.UTF8.GetBytes(text, buffer)));
            if (!r.Read() || r.TokenType != JsonTokenType.StartObject)
            {
                return null;
            }

            RecordProgress? latest = null, trusted = null;
            long at = 0, marked = 0;
            var reasons = new List<string>();
            while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
            {
                if (r.ValueTextEquals("at"u8)) { r.Read(); at = r.GetInt64(); }
                else if (r.ValueTextEquals("marked"u8)) { r.Read(); marked = r.GetInt64(); }
                else if (r.ValueTextEquals("now"u8)) { r.Read(); latest = RecordProgress.ReadStored(ref r); }
                else if (r.ValueTextEquals("trusted"u8)) { r.Read(); trusted = RecordProgress.ReadStored(ref r); }
                else if (r.ValueTextEquals("review"u8))
                {
                    r.Read();
                    while (r.Read() && r.TokenType == JsonTokenType.String)
                    {
                        reasons.Add(r.GetString() ?? string.Empty);
                    }
                }
                else
                {
                    r.Read();
                    r.Skip();
                }
            }

            return latest is null || trusted is null ? null : new ProgressState(latest, at, trusted, reasons, marked);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            return null;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
