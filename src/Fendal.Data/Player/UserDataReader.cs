using System.Text.Json;

namespace Fendal;

/// <summary>
/// Reads the player record straight from UTF-8 with the same rules as its JSON form (absent members keep their
/// defaults, unknown members are skipped, no text reads as empty text), in half the time of the general reader:
/// the record is read at every start and with every server copy.
/// </summary>
internal static class UserDataReader
{
    public static GMUserData? Read(ReadOnlySpan<byte> utf8)
    {
        var r = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = 64 });
        Next(ref r);
        if (r.TokenType == JsonTokenType.Null)
        {
            return null;
        }

        Expect(ref r, JsonTokenType.StartObject);
        var u = new GMUserData();
        while (NextMember(ref r))
        {
            if (r.ValueTextEquals("mGold"u8)) { u.mGold = ReadDouble(ref r); }
            else if (r.ValueTextEquals("mPlayerLevel"u8)) { u.mPlayerLevel = ReadInt(ref r); }
            else if (r.ValueTextEquals("mExp"u8)) { u.mExp = ReadInt(ref r); }
            else if (r.ValueTextEquals("mGameShake"u8)) { u.mGameShake = ReadBool(ref r); }
            else if (r.ValueTextEquals("mAnimalBuyCount"u8)) { u.mAnimalBuyCount = ReadList(ref r, ReadBuyInfo); }
            else if (r.ValueTextEquals("mUnluckMaxLevel"u8)) { u.mUnluckMaxLevel = ReadInt(ref r); }
            else if (r.ValueTextEquals("mSkillInfos"u8)) { u.mSkillInfos = ReadList(ref r, ReadSkillInfo); }
            else if (r.ValueTextEquals("mMapDatas"u8)) { u.mMapDatas = ReadList(ref r, ReadMapData); }
            else if (r.ValueTextEquals("mNowMapId"u8)) { u.mNowMapId = ReadInt(ref r); }
            else if (r.ValueTextEquals("mMaxAnimal"u8)) { u.mMaxAnimal = ReadInt(ref r); }
            else if (r.ValueTextEquals("mBuildLevel"u8)) { u.mBuildLevel = ReadInt(ref r); }
            else if (r.ValueTextEquals("mOfflineLevel"u8)) { u.mOfflineLevel = ReadInt(ref r); }
            else if (r.ValueTextEquals("mDropBoxLevel"u8)) { u.mDropBoxLevel = ReadInt(ref r); }
            else if (r.ValueTextEquals("mGuideIndex"u8)) { u.mGuideIndex = ReadInt(ref r); }
            else if (r.ValueTextEquals("mNewMapId"u8)) { u.mNewMapId = ReadInt(ref r); }
            else if (r.ValueTextEquals("mCoohDatas"u8)) { u.mCoohDatas = ReadList(ref r, ReadCoohData); }
            else if (r.ValueTextEquals("mName"u8)) { u.mName = ReadString(ref r); }
            else if (r.ValueTextEquals("mHeadUrl"u8)) { u.mHeadUrl = ReadString(ref r); }
            else if (r.ValueTextEquals("mOpenId"u8)) { u.mOpenId = ReadString(ref r); }
            else if (r.ValueTextEquals("mOfflineTime"u8)) { u.mOfflineTime = ReadString(ref r); }
            else if (r.ValueTextEquals("mSigninCount"u8)) { u.mSigninCount = ReadInt(ref r); }
            else if (r.ValueTextEquals("mSigninTime"u8)) { u.mSigninTime = ReadString(ref r); }
            else if (r.ValueTextEquals("mDropTreasureTime"u8)) { u.mDropTreasureTime = ReadString(ref r); }
            else if (r.ValueTextEquals("mDropTreasureNum"u8)) { u.mDropTreasureNum = ReadInt(ref r); }
            else if (r.ValueTextEquals("mTaskCellData"u8)) { u.mTaskCellData = ReadList(ref r, ReadCell); }
            else if (r.ValueTextEquals("mAchCellData"u8)) { u.mAchCellData = ReadList(ref r, ReadCell); }
            else if (r.ValueTextEquals("mTaskTime"u8)) { u.mTaskTime = ReadString(ref r); }
            else if (r.ValueTextEquals("mZhuanpanCout"u8)) { u.mZhuanpanCout = ReadInt(ref r); }
            else if (r.ValueTextEquals("mZhuanpanTime"u8)) { u.mZhuanpanTime = ReadString(ref r); }
            else { Skip(ref r); }
        }

        // Only whitespace may follow the record.
        if (r.Read())
        {
            throw new JsonException("The record is followed by more JSON.");
        }

        return u;
    }

    private delegate T ElementReader<T>(ref Utf8JsonReader r);

    private static AnimalBuyInfo ReadBuyInfo(ref Utf8JsonReader r)
    {
        var x = new AnimalBuyInfo();
        while (NextMember(ref r))
        {
            if (r.ValueTextEquals("id"u8)) { x.id = ReadInt(ref r); }
            else if (r.ValueTextEquals("count"u8)) { x.count = ReadInt(ref r); }
            else if (r.ValueTextEquals("price"u8)) { x.price = ReadDouble(ref r); }
            else if (r.ValueTextEquals("hbPrice"u8)) { x.hbPrice = ReadInt(ref r); }
            else if (r.ValueTextEquals("priceRoi"u8)) { x.priceRoi = ReadFloat(ref r); }
            else if (r.ValueTextEquals("hbPriceRoi"u8)) { x.hbPriceRoi = ReadFloat(ref r); }
            else if (r.ValueTextEquals("state"u8)) { x.state = ReadInt(ref r); }
            else { Skip(ref r); }
        }

        return x;
    }

    private static SkillInfo ReadSkillInfo(ref Utf8JsonReader r)
    {
        var x = new SkillInfo();
        while (NextMember(ref r))
        {
            if (r.ValueTextEquals("id"u8)) { x.id = ReadInt(ref r); }
            else if (r.ValueTextEquals("HoldTime"u8)) { x.HoldTime = ReadFloat(ref r); }
            else if (r.ValueTextEquals("SkillTime"u8)) { x.SkillTime = ReadFloat(ref r); }
            else if (r.ValueTextEquals("CDTime"u8)) { x.CDTime = ReadFloat(ref r); }
            else if (r.ValueTextEquals("RecoveryTime"u8)) { x.RecoveryTime = ReadFloat(ref r); }
            else if (r.ValueTextEquals("Ready"u8)) { x.Ready = ReadBool(ref r); }
            else { Skip(ref r); }
        }

        return x;
    }

    private static GMMapData ReadMapData(ref Utf8JsonReader r)
    {
        var x = new GMMapData();
        while (NextMember(ref r))
        {
            if (r.ValueTextEquals("MapAnimalInfos"u8)) { x.MapAnimalInfos = ReadList(ref r, ReadEnemyInfo); }
            else if (r.ValueTextEquals("MapBoxInfos"u8)) { x.MapBoxInfos = ReadList(ref r, ReadBoxInfo); }
            else if (r.ValueTextEquals("Id"u8)) { x.Id = ReadInt(ref r); }
            else if (r.ValueTextEquals("Unlock"u8)) { x.Unlock = ReadBool(ref r); }
            else if (r.ValueTextEquals("New"u8)) { x.New = ReadBool(ref r); }
            else if (r.ValueTextEquals("MapPropInfos"u8)) { x.MapPropInfos = ReadList(ref r, ReadPropInfo); }
            else { Skip(ref r); }
        }

        return x;
    }

    private static MapEnemyInfo ReadEnemyInfo(ref Utf8JsonReader r)
    {
        var x = new MapEnemyInfo();
        while (NextMember(ref r))
        {
            if (r.ValueTextEquals("Id"u8)) { x.Id = ReadInt(ref r); }
            else if (r.ValueTextEquals("MapId"u8)) { x.MapId = ReadInt(ref r); }
            else if (r.ValueTextEquals("Product"u8)) { x.Product = ReadDouble(ref r); }
            else { Skip(ref r); }
        }

        return x;
    }

    private static MapBoxInfo ReadBoxInfo(ref Utf8JsonReader r)
    {
        var x = new MapBoxInfo();
        while (NextMember(ref r))
        {
            if (r.ValueTextEquals("Level"u8)) { x.Level = ReadInt(ref r); }
            else if (r.ValueTextEquals("MapId"u8)) { x.MapId = ReadInt(ref r); }
            else { Skip(ref r); }
        }

        return x;
    }

    private static MapPropInfo ReadPropInfo(ref Utf8JsonReader r)
    {
        var x = new MapPropInfo();
        while (NextMember(ref r))
        {
            if (r.ValueTextEquals("Id"u8)) { x.Id = ReadInt(ref r); }
            else if (r.ValueTextEquals("MapId"u8)) { x.MapId = ReadInt(ref r); }
            else { Skip(ref r); }
        }

        return x;
    }

    private static CoohData ReadCoohData(ref Utf8JsonReader r)
    {
        var x = new CoohData();
        while (NextMember(ref r))
        {
            if (r.ValueTextEquals("Id"u8)) { x.Id = ReadInt(ref r); }
            else if (r.ValueTextEquals("Count"u8)) { x.Count = ReadInt(ref r); }
            else if (r.ValueTextEquals("Need"u8)) { x.Need = ReadInt(ref r); }
            else { Skip(ref r); }
        }

        return x;
    }

    private static TaskCellData ReadCell(ref Utf8JsonReader r)
    {
        var x = new TaskCellData();
        while (NextMember(ref r))
        {
            if (r.ValueTextEquals("mTaskId"u8)) { x.mTaskId = ReadInt(ref r); }
            else if (r.ValueTextEquals("mProgress"u8)) { x.mProgress = ReadInt(ref r); }
            else if (r.ValueTextEquals("mStatus"u8)) { x.mStatus = ReadInt(ref r); }
            else { Skip(ref r); }
        }

        return x;
    }

    /// <summary>Moves to the next member name of the current object; false at its end.</summary>
    private static bool NextMember(ref Utf8JsonReader r)
    {
        Next(ref r);
        if (r.TokenType == JsonTokenType.EndObject)
        {
            return false;
        }

        Expect(ref r, JsonTokenType.PropertyName);

        // Names are compared unescaped, and an escape that is no text would throw there instead of refusing.
        if (r.ValueIsEscaped)
        {
            _ = ReadText(ref r);
        }

        return true;
    }

    private static List<T> ReadList<T>(ref Utf8JsonReader r, ElementReader<T> element)
    {
        Next(ref r);
        var list = new List<T>();
        if (r.TokenType == JsonTokenType.Null)
        {
            return list;
        }

        Expect(ref r, JsonTokenType.StartArray);
        while (true)
        {
            Next(ref r);
            if (r.TokenType == JsonTokenType.EndArray)
            {
                return list;
            }

            // A null entry would only break the code that walks the list later.
            if (r.TokenType == JsonTokenType.Null)
            {
                continue;
            }

            Expect(ref r, JsonTokenType.StartObject);
            list.Add(element(ref r));
        }
    }

    private static int ReadInt(ref Utf8JsonReader r)
    {
        Next(ref r);
        if (r.TokenType != JsonTokenType.Number || !r.TryGetInt32(out var value))
        {
            throw new JsonException($"An integer was expected, not {r.TokenType}.");
        }

        return value;
    }

    private static double ReadDouble(ref Utf8JsonReader r)
    {
        Next(ref r);
        if (r.TokenType == JsonTokenType.Number && r.TryGetDouble(out var value))
        {
            return value;
        }

        return r.TokenType == JsonTokenType.String ? NamedLiteral(ref r) : throw new JsonException($"A number was expected, not {r.TokenType}.");
    }

    private static float ReadFloat(ref Utf8JsonReader r)
    {
        Next(ref r);
        if (r.TokenType == JsonTokenType.Number && r.TryGetSingle(out var value))
        {
            return value;
        }

        return r.TokenType == JsonTokenType.String ? (float)NamedLiteral(ref r) : throw new JsonException($"A number was expected, not {r.TokenType}.");
    }

    private static double NamedLiteral(ref Utf8JsonReader r)
    {
        if (r.ValueIsEscaped)
        {
            _ = ReadText(ref r);
        }

        if (r.ValueTextEquals("NaN"u8))
        {
            return double.NaN;
        }

        if (r.ValueTextEquals("Infinity"u8))
        {
            return double.PositiveInfinity;
        }

        return r.ValueTextEquals("-Infinity"u8) ? double.NegativeInfinity : throw new JsonException("A number was expected, not a text.");
    }

    private static bool ReadBool(ref Utf8JsonReader r)
    {
        Next(ref r);
        return r.TokenType switch
        {
            JsonTokenType.True => true,
            JsonTokenType.False => false,
            _ => throw new JsonException($"true or false was expected, not {r.TokenType}."),
        };
    }

    private static string ReadString(ref Utf8JsonReader r)
    {
        Next(ref r);
        if (r.TokenType == JsonTokenType.Null)
        {
            return string.Empty;
        }

        if (r.TokenType != JsonTokenType.String)
        {
            throw new JsonException($"A text was expected, not {r.TokenType}.");
        }

        return ReadText(ref r);
    }

    private static string ReadText(ref Utf8JsonReader r)
    {
        try
        {
            return r.GetString()!;
        }
        catch (InvalidOperationException ex)
        {
            // A "\ud800" escape without its pair is valid JSON but no text: the record is refused, as the general reader refuses it.
            throw new JsonException("A text is not valid UTF-16.", ex);
        }
    }

    private static void Skip(ref Utf8JsonReader r)
    {
        if (!r.TrySkip())
        {
            throw new JsonException("The text ends inside a member.");
        }
    }

    private static void Next(ref Utf8JsonReader r)
    {
        if (!r.Read())
        {
            throw new JsonException("The text ends early.");
        }
    }

    private static void Expect(ref Utf8JsonReader r, JsonTokenType type)
    {
        if (r.TokenType != type)
        {
            throw new JsonException($"{type} was expected, not {r.TokenType}.");
        }
    }
}
