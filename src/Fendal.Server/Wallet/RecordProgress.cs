using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Fendal.Server.Wallet;

/// <summary>
/// What a player record shows of the progress that red envelopes are paid for: the highest level, the open maps,
/// sign-ins, the tutorial, the treasure window, the wheel's half day and the finished tasks and achievements.
/// Times are Unix milliseconds (0 for none); the record writes them as UTC+8 wall time.
/// </summary>
internal sealed record RecordProgress
{
    /// <summary>A record as the game makes it for a new player.</summary>
    public static readonly RecordProgress New = new() { Level = 1, Maps = [1001], Gold = 3000 };

    public int Level { get; init; }

    /// <summary>The open maps' ids, ascending.</summary>
    public IReadOnlyList<int> Maps { get; init; } = [];

    public double Gold { get; init; }

    public int GuideIndex { get; init; }

    public int SigninCount { get; init; }

    public long SigninMillis { get; init; }

    /// <summary>Treasure props dropped in the window that began at <see cref="TreasureMillis"/>.</summary>
    public int TreasureCount { get; init; }

    public long TreasureMillis { get; init; }

    /// <summary>Wheel spins since the refresh (or the half day's last spin) at <see cref="WheelMillis"/>.</summary>
    public int WheelCount { get; init; }

    public long WheelMillis { get; init; }

    /// <summary>The daily tasks finished (claimable or claimed) since the reset at <see cref="TaskMillis"/>, ascending.</summary>
    public IReadOnlyList<int> Tasks { get; init; } = [];

    public long TaskMillis { get; init; }

    /// <summary>The achievements finished (claimable or claimed), ascending.</summary>
    public IReadOnlyList<int> Achievements { get; init; } = [];

    public bool HasMap(int mapId) => Contains(Maps, mapId);

    /// <summary>Whether the two show the same progress, the gold aside.</summary>
    public bool SameProgress(RecordProgress other) =>
        Level == other.Level && GuideIndex == other.GuideIndex && SigninCount == other.SigninCount && SigninMillis == other.SigninMillis
        && TreasureCount == other.TreasureCount && TreasureMillis == other.TreasureMillis && WheelCount == other.WheelCount
        && WheelMillis == other.WheelMillis && TaskMillis == other.TaskMillis
        && Maps.SequenceEqual(other.Maps) && Tasks.SequenceEqual(other.Tasks) && Achievements.SequenceEqual(other.Achievements);

    public bool HasTask(int taskId) => Contains(Tasks, taskId);

    public bool HasAchievement(int achievementId) => Contains(Achievements, achievementId);

    private static bool Contains(IReadOnlyList<int> sorted, int value)
    {
        for (var i = 0; i < sorted.Count; i++)
        {
            if (sorted[i] == value)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Reads the record's UTF-8; null when it is not a JSON object.</summary>
    public static RecordProgress? Read(ReadOnlySpan<byte> utf8)
    {
        try
        {
            return ReadRecord(utf8);
        }
        catch (JsonException)
        {
            return null;
        }
        catch (FormatException)
        {
            return null;
        }
    }

    public static RecordProgress? Read(string text)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(text.Length));
        try
        {
            return Read(buffer.AsSpan(0, Encoding.UTF8.GetBytes(text, buffer)));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static RecordProgress? ReadRecord(ReadOnlySpan<byte> utf8)
    {
        var r = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = 64 });
        if (!r.Read() || r.TokenType != JsonTokenType.StartObject)
        {
            return null;
        }

        int level = 0, guide = 0, signins = 0, treasures = 0, spins = 0;
        long signinAt = 0, treasureAt = 0, wheelAt = 0, taskAt = 0;
        double gold = 0;
        var maps = new List<int>();
        var tasks = new List<int>();
        var achievements = new List<int>();
        var offset = 0;
        var afterValue = default(JsonReaderState);
        var resumable = false;
        while (true)
        {
            // After the previous member's value: the state a reader resumes from past a skipped member.
            if (resumable)
            {
                afterValue = r.CurrentState;
            }

            if (!r.Read() || r.TokenType != JsonTokenType.PropertyName)
            {
                break;
            }

            if (r.ValueTextEquals("mGold"u8)) { gold = ReadNumber(ref r); }
            else if (r.ValueTextEquals("mUnluckMaxLevel"u8)) { level = ReadInt(ref r); }
            else if (r.ValueTextEquals("mMapDatas"u8)) { ReadMaps(ref r, maps); }
            else if (r.ValueTextEquals("mGuideIndex"u8)) { guide = ReadInt(ref r); }
            else if (r.ValueTextEquals("mSigninCount"u8)) { signins = ReadInt(ref r); }
            else if (r.ValueTextEquals("mSigninTime"u8)) { signinAt = ReadTime(ref r); }
            else if (r.ValueTextEquals("mDropTreasureTime"u8)) { treasureAt = ReadTime(ref r); }
            else if (r.ValueTextEquals("mDropTreasureNum"u8)) { treasures = ReadInt(ref r); }
            else if (r.ValueTextEquals("mTaskCellData"u8)) { ReadCells(ref r, tasks); }
            else if (r.ValueTextEquals("mAchCellData"u8)) { ReadCells(ref r, achievements); }
            else if (r.ValueTextEquals("mTaskTime"u8)) { taskAt = ReadTime(ref r); }
            else if (r.ValueTextEquals("mZhuanpanCout"u8)) { spins = ReadInt(ref r); }
            else if (r.ValueTextEquals("mZhuanpanTime"u8)) { wheelAt = ReadTime(ref r); }
            else if (resumable && ValueEnd(utf8, offset + (int)r.BytesConsumed) is > 0 and var end)
            {
                // A list the server does not read (the purchase records): passed over by its brackets instead of
                // token by token, then read on from the state after the member before.
                offset = end;
                r = new Utf8JsonReader(utf8[end..], isFinalBlock: true, afterValue);
            }
            else
            {
                r.Read();
                r.Skip();
            }

            resumable = true;
        }

        maps.Sort();
        tasks.Sort();
        achievements.Sort();
        return new RecordProgress
        {
            Level = level,
            Maps = [.. maps.Distinct()],
            Gold = double.IsFinite(gold) ? gold : double.MaxValue,
            GuideIndex = guide,
            SigninCount = signins,
            SigninMillis = signinAt,
            TreasureCount = treasures,
            TreasureMillis = treasureAt,
            WheelCount = spins,
            WheelMillis = wheelAt,
            Tasks = [.. tasks.Distinct()],
            TaskMillis = taskAt,
            Achievements = [.. achievements.Distinct()],
        };
    }

    private static readonly System.Buffers.SearchValues<byte> s_brackets = System.Buffers.SearchValues.Create("[]{}\""u8);

    /// <summary>
    /// The end of the list or object that begins (after white space) at <paramref name="start"/>; 0 for any other
    /// value. The text was read whole as JSON with its envelope, so only strings need care.
    /// </summary>
    private static int ValueEnd(ReadOnlySpan<byte> utf8, int start)
    {
        var i = start;
        while (i < utf8.Length && utf8[i] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n' or (byte)':')
        {
            i++;
        }

        if (i >= utf8.Length || utf8[i] is not ((byte)'[' or (byte)'{'))
        {
            return 0;
        }

        var depth = 0;
        while (i < utf8.Length)
        {
            var next = utf8[i..].IndexOfAny(s_brackets);
            if (next < 0)
            {
                return 0;
            }

            i += next;
            switch (utf8[i])
            {
                case (byte)'"':
                    // To the closing quote: one not escaped by an odd run of backslashes.
                    i++;
                    while (true)
                    {
                        var quote = utf8[i..].IndexOf((byte)'"');
                        if (quote < 0)
                        {
                            return 0;
                        }

                        i += quote;
                        var backslashes = 0;
                        while (utf8[i - 1 - backslashes] == (byte)'\\')
                        {
                            backslashes++;
                        }

                        i++;
                        if (backslashes % 2 == 0)
                        {
                            break;
                        }
                    }

                    continue;
                case (byte)'[' or (byte)'{':
                    depth++;
                    break;
                default:
                    depth--;
                    if (depth == 0)
                    {
                        return i + 1;
                    }

                    break;
            }

            i++;
        }

        return 0;
    }

    // Numbers the game writes as integers may come as any JSON number; anything else counts as none.
    private static double ReadNumber(ref Utf8JsonReader r)
    {
        r.Read();
        if (r.TokenType == JsonTokenType.Number && r.TryGetDouble(out var value))
        {
            return value;
        }

        r.Skip();
        return 0;
    }

    private static int ReadInt(ref Utf8JsonReader r)
    {
        var value = ReadNumber(ref r);
        return double.IsNaN(value) ? 0 : (int)Math.Clamp(Math.Floor(value), int.MinValue, int.MaxValue);
    }

    private static long ReadTime(ref Utf8JsonReader r)
    {
        r.Read();
        if (r.TokenType != JsonTokenType.String)
        {
            r.Skip();
            return 0;
        }

        return WallTime.TryParse(r.GetString(), out var millis) ? millis : 0;
    }

    private static void ReadMaps(ref Utf8JsonReader r, List<int> open)
    {
        if (!StartArray(ref r))
        {
            return;
        }

        while (r.Read() && r.TokenType == JsonTokenType.StartObject)
        {
            int id = 0;
            var unlock = false;
            while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
            {
                if (r.ValueTextEquals("Id"u8)) { id = ReadInt(ref r); }
                else if (r.ValueTextEquals("Unlock"u8)) { r.Read(); unlock = r.TokenType == JsonTokenType.True; }
                else
                {
                    r.Read();
                    r.Skip();
                }
            }

            if (unlock)
            {
                open.Add(id);
            }
        }
    }

    // Status 1 is finished and claimable, 2 claimed: both show the target reached.
    private static void ReadCells(ref Utf8JsonReader r, List<int> finished)
    {
        if (!StartArray(ref r))
        {
            return;
        }

        while (r.Read() && r.TokenType == JsonTokenType.StartObject)
        {
            int id = 0, status = 0;
            while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
            {
                if (r.ValueTextEquals("mTaskId"u8)) { id = ReadInt(ref r); }
                else if (r.ValueTextEquals("mStatus"u8)) { status = ReadInt(ref r); }
                else
                {
                    r.Read();
                    r.Skip();
                }
            }

            if (status is 1 or 2)
            {
                finished.Add(id);
            }
        }
    }

    private static bool StartArray(ref Utf8JsonReader r)
    {
        r.Read();
        if (r.TokenType == JsonTokenType.StartArray)
        {
            return true;
        }

        r.Skip();
        return false;
    }

    /// <summary>The compact form the store keeps beside the record.</summary>
    public void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("l", Level);
        WriteList(w, "m", Maps);
        w.WriteNumber("g", Gold);
        w.WriteNumber("gi", GuideIndex);
        w.WriteNumber("sc", SigninCount);
        w.WriteNumber("st", SigninMillis);
        w.WriteNumber("tc", TreasureCount);
        w.WriteNumber("tt", TreasureMillis);
        w.WriteNumber("wc", WheelCount);
        w.WriteNumber("wt", WheelMillis);
        WriteList(w, "k", Tasks);
        w.WriteNumber("kt", TaskMillis);
        WriteList(w, "a", Achievements);
        w.WriteEndObject();
    }

    private static void WriteList(Utf8JsonWriter w, string name, IReadOnlyList<int> values)
    {
        w.WriteStartArray(name);
        foreach (var value in values)
        {
            w.WriteNumberValue(value);
        }

        w.WriteEndArray();
    }

    /// <summary>Reads the compact form back; the reader stands on its object's start.</summary>
    public static RecordProgress ReadStored(ref Utf8JsonReader r)
    {
        var p = new RecordProgress();
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            if (r.ValueTextEquals("l"u8)) { p = p with { Level = StoredInt(ref r) }; }
            else if (r.ValueTextEquals("m"u8)) { p = p with { Maps = StoredInts(ref r) }; }
            else if (r.ValueTextEquals("g"u8)) { r.Read(); p = p with { Gold = r.TryGetDouble(out var gold) ? gold : 0 }; }
            else if (r.ValueTextEquals("gi"u8)) { p = p with { GuideIndex = StoredInt(ref r) }; }
            else if (r.ValueTextEquals("sc"u8)) { p = p with { SigninCount = StoredInt(ref r) }; }
            else if (r.ValueTextEquals("st"u8)) { p = p with { SigninMillis = StoredLong(ref r) }; }
            else if (r.ValueTextEquals("tc"u8)) { p = p with { TreasureCount = StoredInt(ref r) }; }
            else if (r.ValueTextEquals("tt"u8)) { p = p with { TreasureMillis = StoredLong(ref r) }; }
            else if (r.ValueTextEquals("wc"u8)) { p = p with { WheelCount = StoredInt(ref r) }; }
            else if (r.ValueTextEquals("wt"u8)) { p = p with { WheelMillis = StoredLong(ref r) }; }
            else if (r.ValueTextEquals("k"u8)) { p = p with { Tasks = StoredInts(ref r) }; }
            else if (r.ValueTextEquals("kt"u8)) { p = p with { TaskMillis = StoredLong(ref r) }; }
            else if (r.ValueTextEquals("a"u8)) { p = p with { Achievements = StoredInts(ref r) }; }
            else
            {
                r.Read();
                r.Skip();
            }
        }

        return p;
    }

    private static int StoredInt(ref Utf8JsonReader r) => r.Read() && r.TryGetInt32(out var n) ? n : 0;

    private static long StoredLong(ref Utf8JsonReader r) => r.Read() && r.TryGetInt64(out var n) ? n : 0;

    private static int[] StoredInts(ref Utf8JsonReader r)
    {
        r.Read();
        var values = new List<int>();
        while (r.Read() && r.TokenType == JsonTokenType.Number)
        {
            values.Add(r.TryGetInt32(out var n) ? n : 0);
        }

        return [.. values];
    }

    /// <summary>"level 12, 3 maps open, 4 sign-ins, 2 achievements" for the operator.</summary>
    public string Describe() => string.Create(
        CultureInfo.InvariantCulture,
        $"level {Level}, {Maps.Count} maps open, {SigninCount} sign-ins, {Achievements.Count} achievements");
}
