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
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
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
            else
            {
                r.Read();
                r.Skip();
            }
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

    public static RecordProgress FromStored(JsonElement e) => new()
    {
        Level = Int(e, "l"),
        Maps = Ints(e, "m"),
        Gold = e.TryGetProperty("g", out var g) && g.TryGetDouble(out var gold) ? gold : 0,
        GuideIndex = Int(e, "gi"),
        SigninCount = Int(e, "sc"),
        SigninMillis = Long(e, "st"),
        TreasureCount = Int(e, "tc"),
        TreasureMillis = Long(e, "tt"),
        WheelCount = Int(e, "wc"),
        WheelMillis = Long(e, "wt"),
        Tasks = Ints(e, "k"),
        TaskMillis = Long(e, "kt"),
        Achievements = Ints(e, "a"),
    };

    private static int Int(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.TryGetInt32(out var n) ? n : 0;

    private static long Long(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.TryGetInt64(out var n) ? n : 0;

    private static int[] Ints(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Array ? [.. v.EnumerateArray().Select(x => x.TryGetInt32(out var n) ? n : 0)] : [];

    /// <summary>"level 12, maps 1001-1003, 4 sign-ins" for the operator.</summary>
    public string Describe() => string.Create(
        CultureInfo.InvariantCulture,
        $"level {Level}, {Maps.Count} maps open, {SigninCount} sign-ins, {Achievements.Count} achievements, {Gold:0.###E+0} gold");
}
