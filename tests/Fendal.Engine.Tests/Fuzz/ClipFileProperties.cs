/*
 * Tests the clip reader with input from FsCheck, from orderly to broken. The first property writes
 * a clip file from random times and compares what is read back. The others send random text and
 * damaged sample files to EngineTargets.Clips, the same contract the regression replays use.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Fendal.Fuzz;
using FsCheck;
using FsCheck.Xunit;

namespace Fendal.Engine.Tests.Fuzz;

/// <summary>Clip files under generated clips and damaged files: keys read back in time order, playing always ends its frame.</summary>
public class ClipFileProperties
{
    private static readonly byte[][] s_Seeds = FuzzInputs.Corpus("clips");

    /// <summary>Generated keys and events read back as written, ordered by time; every clip plays, looping or not.</summary>
    [Property(MaxTest = 300)]
    public void GeneratedClips_ReadBackInTimeOrder_AndPlay(float[] times, float length, bool loop)
    {
        // JSON has no NaN or infinity and the writer throws on them, so such times are dropped.
        // Negative and repeated times stay in.
        var keys = (times ?? []).Where(float.IsFinite).Take(12).ToArray();
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteStartObject("clips");
            json.WriteStartObject("c");
            json.WriteBoolean("loop", loop);
            // Without a finite length the field is left out, so the reader has to find a length
            // itself; the check below demands zero or more in either case.
            if (float.IsFinite(length))
            {
                json.WriteNumber("length", length);
            }

            json.WriteStartArray("keys");
            foreach (var (t, i) in keys.Select(static (t, i) => (t, i)))
            {
                json.WriteStartObject();
                json.WriteNumber("t", t);
                json.WriteNumber("x", i);
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteStartArray("events");
            foreach (var t in keys)
            {
                json.WriteStartObject();
                json.WriteNumber("t", t);
                json.WriteString("name", "e" + t.ToString(CultureInfo.InvariantCulture));
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteEndObject();
            json.WriteEndObject();
            json.WriteEndObject();
        }

        // The inner using has ended by now, so the writer has flushed the whole document into the
        // buffer.
        var clip = ClipSet.Parse("generated", Encoding.UTF8.GetString(buffer.ToArray())).Clips["c"];

        // The times were written in random order, so they match only if the reader sorts them and
        // keeps duplicates.
        Assert.Equal(keys.Order(), clip.Keys.Select(static k => k.T));
        Assert.Equal(keys.Order(), clip.Events.Select(static e => e.T));
        Assert.True(clip.Length >= 0f);
        EngineTargets.Clips(buffer.ToArray());
    }

    [Property(MaxTest = 300)]
    public void AnyText_IsAClipFileOrAFormatException(string text) => EngineTargets.Clips(Encoding.UTF8.GetBytes(text ?? string.Empty));

    /// <summary>
    /// The remainder picks a sample file whatever the seed's size, and the edit count stays between
    /// 1 and 8: 7 gives 8 edits, 8 gives 1.
    /// </summary>
    [Property(MaxTest = 5000)]
    public void DamagedClipFiles_AreReadOrRefused_AndPlay(NonNegativeInt seed, int number, PositiveInt edits) =>
        EngineTargets.Clips(Mutations.Mutate(s_Seeds[seed.Get % s_Seeds.Length], number, 1 + (edits.Get % 8)));
}
