/*
 * Serialises a GMUserData and the lists nested in it to compact JSON, and tests whether a text
 * already held equals what the record gives now. Both string-side entry points, Write and Matches,
 * go through WriteUtf8, which fills the thread's reusable buffer and hands back a view of it; they
 * use up that view and then call LetGoOfHugeBuffer. The overload taking a Utf8JsonWriter lays down
 * the members in a fixed order, with WriteList wrapping every list and a small method per element
 * type filling in the objects. Since Matches compares characters, member order, name spelling and
 * encoder settings are all part of the result.
 */
using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

namespace Fendal;

/// <summary>
/// Writes the player record in its JSON form straight to UTF-8, member for member as the general writer does, in
/// a fraction of its time: the record is written at every save.
/// </summary>
internal static class UserDataWriter
{
    /// <summary>The options a writer given to <see cref="Write(Utf8JsonWriter, GMUserData)"/> needs for the same text.</summary>
    public static JsonWriterOptions Options => s_Options;

    /// <summary>
    /// Shared by WriteUtf8 and by callers who bring their own writer through Options. No
    /// indentation is set, so the output has no whitespace between tokens. With validation skipped
    /// the writer does not throw on unbalanced or misplaced tokens, so the methods below must pair
    /// each start with its end themselves.
    /// </summary>
    private static readonly JsonWriterOptions s_Options = new()
    {
        // Chinese names stay readable; the text is never embedded in HTML.
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
        SkipValidation = true,
    };

    /// <summary>
    /// These three are written as quoted string values, not as property names, because JSON has no
    /// number literal for them.
    /// </summary>
    private static readonly JsonEncodedText s_NaN = JsonEncodedText.Encode("NaN");
    private static readonly JsonEncodedText s_Infinity = JsonEncodedText.Encode("Infinity");
    private static readonly JsonEncodedText s_NegativeInfinity = JsonEncodedText.Encode("-Infinity");
    /// <summary>
    /// Property names are escaped and converted to UTF-8 once per process, so writing one later is
    /// a plain copy. The text in quotes is what lands in the JSON, so its spelling and case belong
    /// to the saved format and must stay as they are.
    /// </summary>
    private static readonly JsonEncodedText s_mGold = JsonEncodedText.Encode("mGold");
    private static readonly JsonEncodedText s_mPlayerLevel = JsonEncodedText.Encode("mPlayerLevel");
    private static readonly JsonEncodedText s_mExp = JsonEncodedText.Encode("mExp");
    private static readonly JsonEncodedText s_mGameShake = JsonEncodedText.Encode("mGameShake");
    private static readonly JsonEncodedText s_mAnimalBuyCount = JsonEncodedText.Encode("mAnimalBuyCount");
    private static readonly JsonEncodedText s_mUnluckMaxLevel = JsonEncodedText.Encode("mUnluckMaxLevel");
    private static readonly JsonEncodedText s_mSkillInfos = JsonEncodedText.Encode("mSkillInfos");
    private static readonly JsonEncodedText s_mMapDatas = JsonEncodedText.Encode("mMapDatas");
    private static readonly JsonEncodedText s_mNowMapId = JsonEncodedText.Encode("mNowMapId");
    private static readonly JsonEncodedText s_mMaxAnimal = JsonEncodedText.Encode("mMaxAnimal");
    private static readonly JsonEncodedText s_mBuildLevel = JsonEncodedText.Encode("mBuildLevel");
    private static readonly JsonEncodedText s_mOfflineLevel = JsonEncodedText.Encode("mOfflineLevel");
    private static readonly JsonEncodedText s_mDropBoxLevel = JsonEncodedText.Encode("mDropBoxLevel");
    private static readonly JsonEncodedText s_mGuideIndex = JsonEncodedText.Encode("mGuideIndex");
    private static readonly JsonEncodedText s_mNewMapId = JsonEncodedText.Encode("mNewMapId");
    private static readonly JsonEncodedText s_mCoohDatas = JsonEncodedText.Encode("mCoohDatas");
    private static readonly JsonEncodedText s_mName = JsonEncodedText.Encode("mName");
    private static readonly JsonEncodedText s_mHeadUrl = JsonEncodedText.Encode("mHeadUrl");
    private static readonly JsonEncodedText s_mOpenId = JsonEncodedText.Encode("mOpenId");
    private static readonly JsonEncodedText s_mOfflineTime = JsonEncodedText.Encode("mOfflineTime");
    private static readonly JsonEncodedText s_mSigninCount = JsonEncodedText.Encode("mSigninCount");
    private static readonly JsonEncodedText s_mSigninTime = JsonEncodedText.Encode("mSigninTime");
    private static readonly JsonEncodedText s_mDropTreasureTime = JsonEncodedText.Encode("mDropTreasureTime");
    private static readonly JsonEncodedText s_mDropTreasureNum = JsonEncodedText.Encode("mDropTreasureNum");
    private static readonly JsonEncodedText s_mTaskCellData = JsonEncodedText.Encode("mTaskCellData");
    private static readonly JsonEncodedText s_mAchCellData = JsonEncodedText.Encode("mAchCellData");
    private static readonly JsonEncodedText s_mTaskTime = JsonEncodedText.Encode("mTaskTime");
    private static readonly JsonEncodedText s_mZhuanpanCout = JsonEncodedText.Encode("mZhuanpanCout");
    private static readonly JsonEncodedText s_mZhuanpanTime = JsonEncodedText.Encode("mZhuanpanTime");
    /// <summary>
    /// Names differ by case on purpose of the format: buy and skill entries use id and count, while
    /// map, prop and CoohData entries use Id and Count. Swapping s_id for s_Id would compile and
    /// change the output.
    /// </summary>
    private static readonly JsonEncodedText s_id = JsonEncodedText.Encode("id");
    private static readonly JsonEncodedText s_count = JsonEncodedText.Encode("count");
    private static readonly JsonEncodedText s_price = JsonEncodedText.Encode("price");
    private static readonly JsonEncodedText s_hbPrice = JsonEncodedText.Encode("hbPrice");
    private static readonly JsonEncodedText s_priceRoi = JsonEncodedText.Encode("priceRoi");
    private static readonly JsonEncodedText s_hbPriceRoi = JsonEncodedText.Encode("hbPriceRoi");
    private static readonly JsonEncodedText s_state = JsonEncodedText.Encode("state");
    private static readonly JsonEncodedText s_HoldTime = JsonEncodedText.Encode("HoldTime");
    private static readonly JsonEncodedText s_SkillTime = JsonEncodedText.Encode("SkillTime");
    private static readonly JsonEncodedText s_CDTime = JsonEncodedText.Encode("CDTime");
    private static readonly JsonEncodedText s_RecoveryTime = JsonEncodedText.Encode("RecoveryTime");
    private static readonly JsonEncodedText s_Ready = JsonEncodedText.Encode("Ready");
    private static readonly JsonEncodedText s_MapAnimalInfos = JsonEncodedText.Encode("MapAnimalInfos");
    private static readonly JsonEncodedText s_MapBoxInfos = JsonEncodedText.Encode("MapBoxInfos");
    private static readonly JsonEncodedText s_MapPropInfos = JsonEncodedText.Encode("MapPropInfos");
    private static readonly JsonEncodedText s_Id = JsonEncodedText.Encode("Id");
    private static readonly JsonEncodedText s_Unlock = JsonEncodedText.Encode("Unlock");
    private static readonly JsonEncodedText s_New = JsonEncodedText.Encode("New");
    private static readonly JsonEncodedText s_MapId = JsonEncodedText.Encode("MapId");
    private static readonly JsonEncodedText s_Product = JsonEncodedText.Encode("Product");
    private static readonly JsonEncodedText s_Level = JsonEncodedText.Encode("Level");
    private static readonly JsonEncodedText s_Count = JsonEncodedText.Encode("Count");
    private static readonly JsonEncodedText s_Need = JsonEncodedText.Encode("Need");
    private static readonly JsonEncodedText s_mTaskId = JsonEncodedText.Encode("mTaskId");
    private static readonly JsonEncodedText s_mProgress = JsonEncodedText.Encode("mProgress");
    private static readonly JsonEncodedText s_mStatus = JsonEncodedText.Encode("mStatus");

    // The writer's scratch buffer, per thread so that records written on different threads never share it.
    [ThreadStatic]
    private static ArrayBufferWriter<byte>? t_Buffer;

    public static string Write(GMUserData record)
    {
        // The bytes are copied into a string here, so nothing returned to the caller refers to the
        // reusable buffer.
        var text = Encoding.UTF8.GetString(WriteUtf8(record));
        LetGoOfHugeBuffer();
        return text;
    }

    /// <summary>
    /// Whether <see cref="Write(GMUserData)"/> would give <paramref name="text"/> now, without making the text: the
    /// once-a-second check of a record that rarely changes between two checks.
    /// </summary>
    public static bool Matches(GMUserData record, string? text)
    {
        // A record always yields at least an object, so a missing text can't match.
        if (text is null)
        {
            return false;
        }

        // The record is serialised in full on each call; what is saved is the string, and the
        // conversion stops at the first chunk that differs.
        var utf8 = WriteUtf8(record);
        var rest = text.AsSpan();
        // 512 chars take 1 KB of stack, and the loop reuses them for each chunk.
        Span<char> chunk = stackalloc char[512];
        var same = true;
        while (same && !utf8.IsEmpty)
        {
            // A chunk never ends inside a surrogate pair, so each one compares on its own.
            var status = Utf8.ToUtf16(utf8, chunk, out var read, out var written);
            // DestinationTooSmall is the normal result while more than one chunk remains: 1200
            // ASCII bytes give 512, 512 and then 176 chars, with Done on the last. The length test
            // must come before the slice, which would throw if the text ran out first.
            same = status is OperationStatus.Done or OperationStatus.DestinationTooSmall
                && written <= rest.Length
                && chunk[..written].SequenceEqual(rest[..written]);
            utf8 = utf8[read..];
            // The advance also runs after a mismatch, so it is clamped: with 512 chars written and
            // 100 left, an unclamped slice would throw, whereas this empties the rest and the loop
            // ends on same being false.
            rest = rest[Math.Min(written, rest.Length)..];
        }

        LetGoOfHugeBuffer();
        // Leftover characters mean the text begins with the record's JSON but goes on beyond it,
        // which is not a match.
        return same && rest.IsEmpty;
    }

    /// <summary>
    /// The returned span points into t_Buffer, so it holds good only until the next call on the
    /// same thread. Callers must finish reading it before anything else serialises a record there.
    /// </summary>
    private static ReadOnlySpan<byte> WriteUtf8(GMUserData record)
    {
        // Created on a thread's first use, since an initialiser on a ThreadStatic field would run
        // for one thread only. It starts at 32 KB and grows as needed.
        var buffer = t_Buffer ??= new ArrayBufferWriter<byte>(32 * 1024);
        // Rewinds to the start while keeping the capacity. Without it the new record would be
        // appended to the previous one; it also discards a partial text left by a write that
        // threw.
        buffer.ResetWrittenCount();
        // Disposing the writer flushes its pending bytes into the buffer, so WrittenSpan has to be
        // read after this block.
        using (var writer = new Utf8JsonWriter(buffer, s_Options))
        {
            Write(writer, record);
        }

        return buffer.WrittenSpan;
    }

    // One huge record must not pin its buffer for the rest of the run.
    private static void LetGoOfHugeBuffer()
    {
        // The limit is exclusive: a buffer of exactly 1,048,576 bytes is kept. After a drop, the
        // next WriteUtf8 on this thread starts again at 32 KB.
        if (t_Buffer is { Capacity: > 1024 * 1024 })
        {
            t_Buffer = null;
        }
    }

    /// <summary>
    /// Writes one complete object and does not flush, so a caller with its own writer must flush or
    /// dispose it to see all the output. Adding, removing or reordering a member makes Matches
    /// return false for texts made before the change.
    /// </summary>
    public static void Write(Utf8JsonWriter w, GMUserData u)
    {
        w.WriteStartObject();
        WriteDouble(w, s_mGold, u.mGold);
        w.WriteNumber(s_mPlayerLevel, u.mPlayerLevel);
        w.WriteNumber(s_mExp, u.mExp);
        w.WriteBoolean(s_mGameShake, u.mGameShake);
        WriteList(w, s_mAnimalBuyCount, u.mAnimalBuyCount, WriteBuyInfo);
        w.WriteNumber(s_mUnluckMaxLevel, u.mUnluckMaxLevel);
        WriteList(w, s_mSkillInfos, u.mSkillInfos, WriteSkillInfo);
        WriteList(w, s_mMapDatas, u.mMapDatas, WriteMapData);
        w.WriteNumber(s_mNowMapId, u.mNowMapId);
        w.WriteNumber(s_mMaxAnimal, u.mMaxAnimal);
        w.WriteNumber(s_mBuildLevel, u.mBuildLevel);
        w.WriteNumber(s_mOfflineLevel, u.mOfflineLevel);
        w.WriteNumber(s_mDropBoxLevel, u.mDropBoxLevel);
        w.WriteNumber(s_mGuideIndex, u.mGuideIndex);
        w.WriteNumber(s_mNewMapId, u.mNewMapId);
        WriteList(w, s_mCoohDatas, u.mCoohDatas, WriteCoohData);
        // Null strings come out as empty ones, here and for the other string members, so a null
        // and an empty name give the same text and Matches can't tell them apart.
        w.WriteString(s_mName, u.mName ?? string.Empty);
        w.WriteString(s_mHeadUrl, u.mHeadUrl ?? string.Empty);
        w.WriteString(s_mOpenId, u.mOpenId ?? string.Empty);
        w.WriteString(s_mOfflineTime, u.mOfflineTime ?? string.Empty);
        w.WriteNumber(s_mSigninCount, u.mSigninCount);
        w.WriteString(s_mSigninTime, u.mSigninTime ?? string.Empty);
        w.WriteString(s_mDropTreasureTime, u.mDropTreasureTime ?? string.Empty);
        w.WriteNumber(s_mDropTreasureNum, u.mDropTreasureNum);
        WriteList(w, s_mTaskCellData, u.mTaskCellData, WriteCell);
        WriteList(w, s_mAchCellData, u.mAchCellData, WriteCell);
        w.WriteString(s_mTaskTime, u.mTaskTime ?? string.Empty);
        w.WriteNumber(s_mZhuanpanCout, u.mZhuanpanCout);
        w.WriteString(s_mZhuanpanTime, u.mZhuanpanTime ?? string.Empty);
        w.WriteEndObject();
    }

    /// <summary>
    /// Like the other element methods, this writes members only; WriteList supplies the surrounding
    /// braces. Fractional values go through WriteDouble and WriteFloat because WriteNumber throws
    /// on NaN and infinities.
    /// </summary>
    private static void WriteBuyInfo(Utf8JsonWriter w, AnimalBuyInfo x)
    {
        w.WriteNumber(s_id, x.id);
        w.WriteNumber(s_count, x.count);
        WriteDouble(w, s_price, x.price);
        w.WriteNumber(s_hbPrice, x.hbPrice);
        WriteFloat(w, s_priceRoi, x.priceRoi);
        WriteFloat(w, s_hbPriceRoi, x.hbPriceRoi);
        w.WriteNumber(s_state, x.state);
    }

    private static void WriteSkillInfo(Utf8JsonWriter w, SkillInfo x)
    {
        w.WriteNumber(s_id, x.id);
        WriteFloat(w, s_HoldTime, x.HoldTime);
        WriteFloat(w, s_SkillTime, x.SkillTime);
        WriteFloat(w, s_CDTime, x.CDTime);
        WriteFloat(w, s_RecoveryTime, x.RecoveryTime);
        w.WriteBoolean(s_Ready, x.Ready);
    }

    /// <summary>
    /// Runs as an element of mMapDatas and calls WriteList again for its own lists, so arrays nest
    /// two deep. The prop list comes after the scalar members, and that position is part of the
    /// text.
    /// </summary>
    private static void WriteMapData(Utf8JsonWriter w, GMMapData x)
    {
        WriteList(w, s_MapAnimalInfos, x.MapAnimalInfos, WriteEnemyInfo);
        WriteList(w, s_MapBoxInfos, x.MapBoxInfos, WriteBoxInfo);
        w.WriteNumber(s_Id, x.Id);
        w.WriteBoolean(s_Unlock, x.Unlock);
        w.WriteBoolean(s_New, x.New);
        WriteList(w, s_MapPropInfos, x.MapPropInfos, WritePropInfo);
    }

    private static void WriteEnemyInfo(Utf8JsonWriter w, MapEnemyInfo x)
    {
        w.WriteNumber(s_Id, x.Id);
        w.WriteNumber(s_MapId, x.MapId);
        WriteDouble(w, s_Product, x.Product);
    }

    private static void WriteBoxInfo(Utf8JsonWriter w, MapBoxInfo x)
    {
        w.WriteNumber(s_Level, x.Level);
        w.WriteNumber(s_MapId, x.MapId);
    }

    private static void WritePropInfo(Utf8JsonWriter w, MapPropInfo x)
    {
        w.WriteNumber(s_Id, x.Id);
        w.WriteNumber(s_MapId, x.MapId);
    }

    private static void WriteCoohData(Utf8JsonWriter w, CoohData x)
    {
        w.WriteNumber(s_Id, x.Id);
        w.WriteNumber(s_Count, x.Count);
        w.WriteNumber(s_Need, x.Need);
    }

    /// <summary>
    /// Serves both mTaskCellData and mAchCellData, so a change here alters both arrays.
    /// </summary>
    private static void WriteCell(Utf8JsonWriter w, TaskCellData x)
    {
        w.WriteNumber(s_mTaskId, x.mTaskId);
        w.WriteNumber(s_mProgress, x.mProgress);
        w.WriteNumber(s_mStatus, x.mStatus);
    }

    /// <summary>
    /// The array is written even for a null list, so null and empty lists both give an empty array
    /// and the property is always present.
    /// </summary>
    private static void WriteList<T>(Utf8JsonWriter w, JsonEncodedText name, List<T>? list, Action<Utf8JsonWriter, T> write)
        where T : class
    {
        w.WriteStartArray(name);
        if (list is not null)
        {
            foreach (var item in list)
            {
                // Null entries are dropped, not written as null: a list of A, null, B gives two
                // objects, and B moves from index 2 to 1. The check precedes the opening brace so
                // that no empty object is left behind.
                if (item is null)
                {
                    continue;
                }

                w.WriteStartObject();
                write(w, item);
                w.WriteEndObject();
            }
        }

        w.WriteEndArray();
    }

    // Non-finite numbers are written as the named texts the reader accepts, so a runaway amount still saves.
    private static void WriteDouble(Utf8JsonWriter w, JsonEncodedText name, double value)
    {
        if (double.IsFinite(value))
        {
            w.WriteNumber(name, value);
        }
        else
        {
            // NaN is tested first because it compares false with everything; by the sign test
            // alone it would be written as -Infinity.
            w.WriteString(name, double.IsNaN(value) ? s_NaN : value > 0 ? s_Infinity : s_NegativeInfinity);
        }
    }

    /// <summary>
    /// Kept apart from WriteDouble so the number is formatted at float precision: 0.1f gives 0.1,
    /// whereas widened to double it would give 0.10000000149011612 and change the text.
    /// </summary>
    private static void WriteFloat(Utf8JsonWriter w, JsonEncodedText name, float value)
    {
        if (float.IsFinite(value))
        {
            w.WriteNumber(name, value);
        }
        else
        {
            w.WriteString(name, float.IsNaN(value) ? s_NaN : value > 0 ? s_Infinity : s_NegativeInfinity);
        }
    }
}
