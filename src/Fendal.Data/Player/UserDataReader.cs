/*
 * Turns the UTF-8 JSON of a saved player into a GMUserData in one forward pass. Read walks the
 * outer object: a member's name picks a branch that marks a bit and reads one value, and a list
 * goes to ReadList, which hands its objects to an entry reader. They share the reader's position
 * by ref, so a step must stop on the last token it used. Malformed JSON or a wrong type throws
 * JsonException; a missing or repeated member, a null text or list, or a null entry is only noted
 * in one ShapeNotes, whose first note becomes ShapeDamage.
 */
using System.Text.Json;

namespace Fendal;

/// <summary>
/// Reads the player record straight from UTF-8 with the same rules as its JSON form (absent members keep their
/// defaults, unknown members are skipped, no text reads as empty text), in half the time of the general reader:
/// the record is read at every start and with every server copy. On the way it notes the first thing that a whole
/// record never has (<see cref="GMUserData.ShapeDamage"/>): a member of the layout missing, null or given twice, or
/// a null list entry. Only the members that older versions did not write may be absent.
/// </summary>
internal static class UserDataReader
{
    /// <summary>The record's members, in order; a member's bit in a seen-mask is its position here.</summary>
    private static readonly string[] s_UserMembers =
    [
        "mGold", "mPlayerLevel", "mExp", "mGameShake", "mAnimalBuyCount", "mUnluckMaxLevel", "mSkillInfos", "mMapDatas",
        "mNowMapId", "mMaxAnimal", "mBuildLevel", "mOfflineLevel", "mDropBoxLevel", "mGuideIndex", "mNewMapId", "mCoohDatas",
        "mName", "mHeadUrl", "mOpenId", "mOfflineTime", "mSigninCount", "mSigninTime", "mDropTreasureTime", "mDropTreasureNum",
        "mTaskCellData", "mAchCellData", "mTaskTime", "mZhuanpanCout", "mZhuanpanTime",
    ];

    /// <summary>
    /// The position rule of s_UserMembers holds for these lists too: the number an entry reader
    /// passes to Mark must be the name's index here, or a note names the wrong member.
    /// </summary>
    private static readonly string[] s_BuyMembers = ["id", "count", "price", "hbPrice", "priceRoi", "hbPriceRoi", "state"];
    private static readonly string[] s_SkillMembers = ["id", "HoldTime", "SkillTime", "CDTime", "RecoveryTime", "Ready"];
    private static readonly string[] s_MapMembers = ["MapAnimalInfos", "MapBoxInfos", "Id", "Unlock", "New", "MapPropInfos"];
    private static readonly string[] s_EnemyMembers = ["Id", "MapId", "Product"];
    private static readonly string[] s_BoxMembers = ["Level", "MapId"];
    private static readonly string[] s_PropMembers = ["Id", "MapId"];
    private static readonly string[] s_CoohMembers = ["Id", "Count", "Need"];
    private static readonly string[] s_CellMembers = ["mTaskId", "mProgress", "mStatus"];

    /// <summary>The record's members that records of older versions were written without; the repair step fills them.</summary>
    public static readonly IReadOnlyList<string> OlderLayoutMembers =
    [
        "mAchCellData", "mTaskCellData", "mCoohDatas", "mSkillInfos", "mDropTreasureTime", "mTaskTime", "mZhuanpanCout", "mOpenId", "mGuideIndex",
    ];

    /// <summary>
    /// Static fields are set in textual order, so this must stay below both lists it reads; above
    /// them, Required would be handed null. Of the 29 members 9 are optional, which leaves 20
    /// required bits.
    /// </summary>
    private static readonly long s_UserRequired = Required(s_UserMembers, OlderLayoutMembers);

    // A map's treasure props came after its other members.
    private static readonly long s_MapRequired = Required(s_MapMembers, ["MapPropInfos"]);

    /// <summary>
    /// Returns null for a JSON null and throws JsonException for text that does not fit;
    /// PlayerJson.TryDeserialize turns both into false with a reason. Texts are copied out as
    /// strings, so the record keeps no hold on the caller's pooled buffer.
    /// </summary>
    public static GMUserData? Read(ReadOnlySpan<byte> utf8)
    {
        // The limit also counts nesting inside skipped unknown members, and going past it throws
        // JsonException. The deepest known path uses five levels: record, mMapDatas, map,
        // MapAnimalInfos, animal.
        var r = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = 64 });
        Next(ref r);
        if (r.TokenType == JsonTokenType.Null)
        {
            return null;
        }

        Expect(ref r, JsonTokenType.StartObject);
        // Made directly, so GMUserData's OnDeserialized does not run here. No text or list ends up
        // null all the same: field initialisers cover absent members, and ReadString and ReadList
        // turn null into an empty value.
        var u = new GMUserData();
        // One object for the whole call, handed down to the nested readers, so a flaw deep inside
        // a map competes with the record's own flaws for first place.
        var notes = new ShapeNotes();
        var seen = 0L;
        while (NextMember(ref r))
        {
            // Names must match exactly, case included. Each branch marks before it reads, so a
            // repeat is noted ahead of flaws inside the repeated value. The later value wins:
            // {"mExp":1,"mExp":2} gives 2 and a note. A branch must consume exactly one value, or
            // NextMember would meet something other than a name and throw.
            if (r.ValueTextEquals("mGold"u8)) { notes.Mark(ref seen, 0, null, "mGold"); u.mGold = ReadDouble(ref r); }
            else if (r.ValueTextEquals("mPlayerLevel"u8)) { notes.Mark(ref seen, 1, null, "mPlayerLevel"); u.mPlayerLevel = ReadInt(ref r); }
            else if (r.ValueTextEquals("mExp"u8)) { notes.Mark(ref seen, 2, null, "mExp"); u.mExp = ReadInt(ref r); }
            else if (r.ValueTextEquals("mGameShake"u8)) { notes.Mark(ref seen, 3, null, "mGameShake"); u.mGameShake = ReadBool(ref r); }
            else if (r.ValueTextEquals("mAnimalBuyCount"u8)) { notes.Mark(ref seen, 4, null, "mAnimalBuyCount"); u.mAnimalBuyCount = ReadList(ref r, notes, "mAnimalBuyCount", ReadBuyInfo); }
            else if (r.ValueTextEquals("mUnluckMaxLevel"u8)) { notes.Mark(ref seen, 5, null, "mUnluckMaxLevel"); u.mUnluckMaxLevel = ReadInt(ref r); }
            else if (r.ValueTextEquals("mSkillInfos"u8)) { notes.Mark(ref seen, 6, null, "mSkillInfos"); u.mSkillInfos = ReadList(ref r, notes, "mSkillInfos", ReadSkillInfo); }
            else if (r.ValueTextEquals("mMapDatas"u8)) { notes.Mark(ref seen, 7, null, "mMapDatas"); u.mMapDatas = ReadList(ref r, notes, "mMapDatas", ReadMapData); }
            else if (r.ValueTextEquals("mNowMapId"u8)) { notes.Mark(ref seen, 8, null, "mNowMapId"); u.mNowMapId = ReadInt(ref r); }
            else if (r.ValueTextEquals("mMaxAnimal"u8)) { notes.Mark(ref seen, 9, null, "mMaxAnimal"); u.mMaxAnimal = ReadInt(ref r); }
            else if (r.ValueTextEquals("mBuildLevel"u8)) { notes.Mark(ref seen, 10, null, "mBuildLevel"); u.mBuildLevel = ReadInt(ref r); }
            else if (r.ValueTextEquals("mOfflineLevel"u8)) { notes.Mark(ref seen, 11, null, "mOfflineLevel"); u.mOfflineLevel = ReadInt(ref r); }
            else if (r.ValueTextEquals("mDropBoxLevel"u8)) { notes.Mark(ref seen, 12, null, "mDropBoxLevel"); u.mDropBoxLevel = ReadInt(ref r); }
            else if (r.ValueTextEquals("mGuideIndex"u8)) { notes.Mark(ref seen, 13, null, "mGuideIndex"); u.mGuideIndex = ReadInt(ref r); }
            else if (r.ValueTextEquals("mNewMapId"u8)) { notes.Mark(ref seen, 14, null, "mNewMapId"); u.mNewMapId = ReadInt(ref r); }
            else if (r.ValueTextEquals("mCoohDatas"u8)) { notes.Mark(ref seen, 15, null, "mCoohDatas"); u.mCoohDatas = ReadList(ref r, notes, "mCoohDatas", ReadCoohData); }
            else if (r.ValueTextEquals("mName"u8)) { notes.Mark(ref seen, 16, null, "mName"); u.mName = ReadString(ref r, notes, null, "mName"); }
            else if (r.ValueTextEquals("mHeadUrl"u8)) { notes.Mark(ref seen, 17, null, "mHeadUrl"); u.mHeadUrl = ReadString(ref r, notes, null, "mHeadUrl"); }
            else if (r.ValueTextEquals("mOpenId"u8)) { notes.Mark(ref seen, 18, null, "mOpenId"); u.mOpenId = ReadString(ref r, notes, null, "mOpenId"); }
            else if (r.ValueTextEquals("mOfflineTime"u8)) { notes.Mark(ref seen, 19, null, "mOfflineTime"); u.mOfflineTime = ReadString(ref r, notes, null, "mOfflineTime"); }
            else if (r.ValueTextEquals("mSigninCount"u8)) { notes.Mark(ref seen, 20, null, "mSigninCount"); u.mSigninCount = ReadInt(ref r); }
            else if (r.ValueTextEquals("mSigninTime"u8)) { notes.Mark(ref seen, 21, null, "mSigninTime"); u.mSigninTime = ReadString(ref r, notes, null, "mSigninTime"); }
            else if (r.ValueTextEquals("mDropTreasureTime"u8)) { notes.Mark(ref seen, 22, null, "mDropTreasureTime"); u.mDropTreasureTime = ReadString(ref r, notes, null, "mDropTreasureTime"); }
            else if (r.ValueTextEquals("mDropTreasureNum"u8)) { notes.Mark(ref seen, 23, null, "mDropTreasureNum"); u.mDropTreasureNum = ReadInt(ref r); }
            else if (r.ValueTextEquals("mTaskCellData"u8)) { notes.Mark(ref seen, 24, null, "mTaskCellData"); u.mTaskCellData = ReadList(ref r, notes, "mTaskCellData", ReadCell); }
            else if (r.ValueTextEquals("mAchCellData"u8)) { notes.Mark(ref seen, 25, null, "mAchCellData"); u.mAchCellData = ReadList(ref r, notes, "mAchCellData", ReadCell); }
            else if (r.ValueTextEquals("mTaskTime"u8)) { notes.Mark(ref seen, 26, null, "mTaskTime"); u.mTaskTime = ReadString(ref r, notes, null, "mTaskTime"); }
            else if (r.ValueTextEquals("mZhuanpanCout"u8)) { notes.Mark(ref seen, 27, null, "mZhuanpanCout"); u.mZhuanpanCout = ReadInt(ref r); }
            else if (r.ValueTextEquals("mZhuanpanTime"u8)) { notes.Mark(ref seen, 28, null, "mZhuanpanTime"); u.mZhuanpanTime = ReadString(ref r, notes, null, "mZhuanpanTime"); }
            else { Skip(ref r); }
        }

        // The mask is complete only after the loop, so a missing member of the record is noted
        // only when nothing earlier was. For {} the result is a record of defaults with "'mGold'
        // is missing", bit 0 being the lowest required one.
        notes.Missing(seen, s_UserRequired, s_UserMembers, null);
        // Copied after Missing, the last step that can add a note.
        u.ShapeDamage = notes.First;

        // Only whitespace may follow the record.
        if (r.Read())
        {
            throw new JsonException("The record is followed by more JSON.");
        }

        return u;
    }

    /// <summary>
    /// A delegate of its own, because Func cannot pass the reader by ref. An entry reader starts
    /// with the reader on the entry's StartObject and returns with it on the matching EndObject;
    /// list is the member name quoted in notes.
    /// </summary>
    private delegate T ElementReader<T>(ref Utf8JsonReader r, ShapeNotes notes, string list);

    private static AnimalBuyInfo ReadBuyInfo(ref Utf8JsonReader r, ShapeNotes notes, string list)
    {
        // Fresh for each entry, so the same name in two entries of one list is no repeat.
        var seen = 0L;
        var x = new AnimalBuyInfo();
        while (NextMember(ref r))
        {
            if (r.ValueTextEquals("id"u8)) { notes.Mark(ref seen, 0, list, "id"); x.id = ReadInt(ref r); }
            else if (r.ValueTextEquals("count"u8)) { notes.Mark(ref seen, 1, list, "count"); x.count = ReadInt(ref r); }
            else if (r.ValueTextEquals("price"u8)) { notes.Mark(ref seen, 2, list, "price"); x.price = ReadDouble(ref r); }
            else if (r.ValueTextEquals("hbPrice"u8)) { notes.Mark(ref seen, 3, list, "hbPrice"); x.hbPrice = ReadInt(ref r); }
            else if (r.ValueTextEquals("priceRoi"u8)) { notes.Mark(ref seen, 4, list, "priceRoi"); x.priceRoi = ReadFloat(ref r); }
            else if (r.ValueTextEquals("hbPriceRoi"u8)) { notes.Mark(ref seen, 5, list, "hbPriceRoi"); x.hbPriceRoi = ReadFloat(ref r); }
            else if (r.ValueTextEquals("state"u8)) { notes.Mark(ref seen, 6, list, "state"); x.state = ReadInt(ref r); }
            else { Skip(ref r); }
        }

        // Seven members give (1 << 7) - 1 = 127, bits 0 to 6: here each member is required, with
        // no allowance for older layouts.
        notes.Missing(seen, (1L << s_BuyMembers.Length) - 1, s_BuyMembers, list);
        return x;
    }

    /// <summary>
    /// The list mSkillInfos may be absent from an older record without a note, but an entry that is
    /// present must have all six members.
    /// </summary>
    private static SkillInfo ReadSkillInfo(ref Utf8JsonReader r, ShapeNotes notes, string list)
    {
        var seen = 0L;
        var x = new SkillInfo();
        while (NextMember(ref r))
        {
            if (r.ValueTextEquals("id"u8)) { notes.Mark(ref seen, 0, list, "id"); x.id = ReadInt(ref r); }
            else if (r.ValueTextEquals("HoldTime"u8)) { notes.Mark(ref seen, 1, list, "HoldTime"); x.HoldTime = ReadFloat(ref r); }
            else if (r.ValueTextEquals("SkillTime"u8)) { notes.Mark(ref seen, 2, list, "SkillTime"); x.SkillTime = ReadFloat(ref r); }
            else if (r.ValueTextEquals("CDTime"u8)) { notes.Mark(ref seen, 3, list, "CDTime"); x.CDTime = ReadFloat(ref r); }
            else if (r.ValueTextEquals("RecoveryTime"u8)) { notes.Mark(ref seen, 4, list, "RecoveryTime"); x.RecoveryTime = ReadFloat(ref r); }
            else if (r.ValueTextEquals("Ready"u8)) { notes.Mark(ref seen, 5, list, "Ready"); x.Ready = ReadBool(ref r); }
            else { Skip(ref r); }
        }

        notes.Missing(seen, (1L << s_SkillMembers.Length) - 1, s_SkillMembers, list);
        return x;
    }

    /// <summary>
    /// A map entry holds lists of its own, whose flaws carry only the inner list's name: a box
    /// without Level gives "'Level' of an entry of 'MapBoxInfos' is missing", without telling which
    /// map.
    /// </summary>
    private static GMMapData ReadMapData(ref Utf8JsonReader r, ShapeNotes notes, string list)
    {
        var seen = 0L;
        var x = new GMMapData();
        while (NextMember(ref r))
        {
            if (r.ValueTextEquals("MapAnimalInfos"u8)) { notes.Mark(ref seen, 0, list, "MapAnimalInfos"); x.MapAnimalInfos = ReadList(ref r, notes, "MapAnimalInfos", ReadEnemyInfo); }
            else if (r.ValueTextEquals("MapBoxInfos"u8)) { notes.Mark(ref seen, 1, list, "MapBoxInfos"); x.MapBoxInfos = ReadList(ref r, notes, "MapBoxInfos", ReadBoxInfo); }
            else if (r.ValueTextEquals("Id"u8)) { notes.Mark(ref seen, 2, list, "Id"); x.Id = ReadInt(ref r); }
            else if (r.ValueTextEquals("Unlock"u8)) { notes.Mark(ref seen, 3, list, "Unlock"); x.Unlock = ReadBool(ref r); }
            else if (r.ValueTextEquals("New"u8)) { notes.Mark(ref seen, 4, list, "New"); x.New = ReadBool(ref r); }
            else if (r.ValueTextEquals("MapPropInfos"u8)) { notes.Mark(ref seen, 5, list, "MapPropInfos"); x.MapPropInfos = ReadList(ref r, notes, "MapPropInfos", ReadPropInfo); }
            else { Skip(ref r); }
        }

        // The required mask is 31, as bit 5 (MapPropInfos) is taken out of 63. An entry without
        // Unlock and MapPropInfos has seen 23, so 31 & ~23 = 8 is left and bit 3, 'Unlock', is
        // noted.
        notes.Missing(seen, s_MapRequired, s_MapMembers, list);
        return x;
    }

    /// <summary>
    /// Id and MapId must be whole numbers in int range; Product goes through ReadDouble and may
    /// also be a named literal such as "NaN".
    /// </summary>
    private static MapEnemyInfo ReadEnemyInfo(ref Utf8JsonReader r, ShapeNotes notes, string list)
    {
        var seen = 0L;
        var x = new MapEnemyInfo();
        while (NextMember(ref r))
        {
            if (r.ValueTextEquals("Id"u8)) { notes.Mark(ref seen, 0, list, "Id"); x.Id = ReadInt(ref r); }
            else if (r.ValueTextEquals("MapId"u8)) { notes.Mark(ref seen, 1, list, "MapId"); x.MapId = ReadInt(ref r); }
            else if (r.ValueTextEquals("Product"u8)) { notes.Mark(ref seen, 2, list, "Product"); x.Product = ReadDouble(ref r); }
            else { Skip(ref r); }
        }

        notes.Missing(seen, (1L << s_EnemyMembers.Length) - 1, s_EnemyMembers, list);
        return x;
    }

    /// <summary>
    /// Values are taken as written: MapId is not compared with the Id of the surrounding map, which
    /// this method is not given.
    /// </summary>
    private static MapBoxInfo ReadBoxInfo(ref Utf8JsonReader r, ShapeNotes notes, string list)
    {
        var seen = 0L;
        var x = new MapBoxInfo();
        while (NextMember(ref r))
        {
            if (r.ValueTextEquals("Level"u8)) { notes.Mark(ref seen, 0, list, "Level"); x.Level = ReadInt(ref r); }
            else if (r.ValueTextEquals("MapId"u8)) { notes.Mark(ref seen, 1, list, "MapId"); x.MapId = ReadInt(ref r); }
            else { Skip(ref r); }
        }

        notes.Missing(seen, (1L << s_BoxMembers.Length) - 1, s_BoxMembers, list);
        return x;
    }

    /// <summary>
    /// A map may lack the prop list without a note, but a prop that is there must have both
    /// members.
    /// </summary>
    private static MapPropInfo ReadPropInfo(ref Utf8JsonReader r, ShapeNotes notes, string list)
    {
        var seen = 0L;
        var x = new MapPropInfo();
        while (NextMember(ref r))
        {
            if (r.ValueTextEquals("Id"u8)) { notes.Mark(ref seen, 0, list, "Id"); x.Id = ReadInt(ref r); }
            else if (r.ValueTextEquals("MapId"u8)) { notes.Mark(ref seen, 1, list, "MapId"); x.MapId = ReadInt(ref r); }
            else { Skip(ref r); }
        }

        notes.Missing(seen, (1L << s_PropMembers.Length) - 1, s_PropMembers, list);
        return x;
    }

    private static CoohData ReadCoohData(ref Utf8JsonReader r, ShapeNotes notes, string list)
    {
        var seen = 0L;
        var x = new CoohData();
        while (NextMember(ref r))
        {
            if (r.ValueTextEquals("Id"u8)) { notes.Mark(ref seen, 0, list, "Id"); x.Id = ReadInt(ref r); }
            else if (r.ValueTextEquals("Count"u8)) { notes.Mark(ref seen, 1, list, "Count"); x.Count = ReadInt(ref r); }
            else if (r.ValueTextEquals("Need"u8)) { notes.Mark(ref seen, 2, list, "Need"); x.Need = ReadInt(ref r); }
            else { Skip(ref r); }
        }

        // Three members give the mask 7. An entry with only Id and Need has seen 5, so 2 is left
        // and 'Count' is noted.
        notes.Missing(seen, (1L << s_CoohMembers.Length) - 1, s_CoohMembers, list);
        return x;
    }

    /// <summary>
    /// Serves both mTaskCellData and mAchCellData; only the list name tells them apart in a note.
    /// </summary>
    private static TaskCellData ReadCell(ref Utf8JsonReader r, ShapeNotes notes, string list)
    {
        var seen = 0L;
        var x = new TaskCellData();
        while (NextMember(ref r))
        {
            if (r.ValueTextEquals("mTaskId"u8)) { notes.Mark(ref seen, 0, list, "mTaskId"); x.mTaskId = ReadInt(ref r); }
            else if (r.ValueTextEquals("mProgress"u8)) { notes.Mark(ref seen, 1, list, "mProgress"); x.mProgress = ReadInt(ref r); }
            else if (r.ValueTextEquals("mStatus"u8)) { notes.Mark(ref seen, 2, list, "mStatus"); x.mStatus = ReadInt(ref r); }
            else { Skip(ref r); }
        }

        notes.Missing(seen, (1L << s_CellMembers.Length) - 1, s_CellMembers, list);
        return x;
    }

    /// <summary>
    /// Builds the mask Missing checks against: one bit for each member, less the optional ones. It
    /// holds for up to 63 members, the mask being a long.
    /// </summary>
    private static long Required(string[] members, IReadOnlyList<string> optional)
    {
        var mask = (1L << members.Length) - 1;
        foreach (var name in optional)
        {
            // The optional name must be spelled as in members. For a name not found, IndexOf gives
            // -1, the shift count wraps to 63, and the mask stays as it was.
            mask &= ~(1L << Array.IndexOf(members, name));
        }

        return mask;
    }

    /// <summary>The first flaw of the record's shape; nothing is made while there is none.</summary>
    private sealed class ShapeNotes
    {
        /// <summary>
        /// Set once and then kept; later flaws do not replace it. Null means that no flaw has been
        /// found so far.
        /// </summary>
        public string? First { get; private set; }

        /// <summary>
        /// Records that a member was met, in the caller's own mask. A repeat leaves the mask as it
        /// is and does not stop the reading.
        /// </summary>
        public void Mark(ref long seen, int member, string? list, string name)
        {
            // The long literal keeps the shift at 64 bits; with an int, member 32 would wrap round
            // to bit 0.
            var bit = 1L << member;
            if ((seen & bit) != 0)
            {
                Note(list, name, " is given twice");
            }

            seen |= bit;
        }

        public void Missing(long seen, long required, string[] members, string? list)
        {
            // Required bits that were not seen; a seen optional member has no effect here.
            var missing = required & ~seen;
            if (missing != 0)
            {
                // Names only the lowest missing bit, so with several members missing the one
                // earliest in the layout is reported, whatever the order in the text.
                Note(list, members[System.Numerics.BitOperations.TrailingZeroCount(missing)], " is missing");
            }
        }

        /// <summary>
        /// For a flaw of a list as a whole. The right side of ??= runs only while First is null, so
        /// no text is built after the first flaw.
        /// </summary>
        public void Note(string name, string flaw) => First ??= "'" + name + "'" + flaw;

        /// <summary>
        /// For a flaw of a single member: list is null for a member of the record itself, otherwise
        /// the name of the list that holds the entry.
        /// </summary>
        public void Note(string? list, string name, string flaw)
        {
            if (First is null)
            {
                First = list is null ? "'" + name + "'" + flaw : "'" + name + "' of an entry of '" + list + "'" + flaw;
            }
        }
    }

    /// <summary>Moves to the next member name of the current object; false at its end.</summary>
    private static bool NextMember(ref Utf8JsonReader r)
    {
        // The reader stands on the object's StartObject or on the last token of the previous
        // value, so one step reaches a name or the end.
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

    /// <summary>
    /// Reads a list member's value, with the reader still on its name. The result is never null,
    /// and name serves both as the subject of notes here and as the list argument of the entry
    /// reader.
    /// </summary>
    private static List<T> ReadList<T>(ref Utf8JsonReader r, ShapeNotes notes, string name, ElementReader<T> element)
    {
        Next(ref r);
        var list = new List<T>();
        if (r.TokenType == JsonTokenType.Null)
        {
            // A null list is noted but still reads as an empty one, so the rest of the record can
            // be read.
            notes.Note(name, " is null");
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
                // The entry is left out, so those after it move up: [a, null, b] reads as two
                // entries. That matters where position has a meaning, as in mAnimalBuyCount, and
                // the note is what tells of it.
                notes.Note(name, " holds a null entry");
                continue;
            }

            // Anything but an object, such as a bare number, refuses the whole record instead of
            // being noted.
            Expect(ref r, JsonTokenType.StartObject);
            list.Add(element(ref r, notes, name));
        }
    }

    private static int ReadInt(ref Utf8JsonReader r)
    {
        Next(ref r);
        // The token type is tested first because TryGetInt32 throws InvalidOperationException on
        // other tokens, which TryDeserialize does not catch. Null, 1.5 and 3000000000 all end in
        // the JsonException below, unlike a null text or list, which is only noted.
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

        // A text is accepted only as a named literal, matching AllowNamedFloatingPointLiterals in
        // PlayerJson's options; a quoted number such as "12" is refused.
        return r.TokenType == JsonTokenType.String ? NamedLiteral(ref r) : throw new JsonException($"A number was expected, not {r.TokenType}.");
    }

    private static float ReadFloat(ref Utf8JsonReader r)
    {
        Next(ref r);
        if (r.TokenType == JsonTokenType.Number && r.TryGetSingle(out var value))
        {
            return value;
        }

        // The cast loses nothing, since NamedLiteral returns only NaN or an infinity and float has
        // all three.
        return r.TokenType == JsonTokenType.String ? (float)NamedLiteral(ref r) : throw new JsonException($"A number was expected, not {r.TokenType}.");
    }

    /// <summary>
    /// Expects the reader on a String token and does not move it. The spelling must be exact, case
    /// included.
    /// </summary>
    private static double NamedLiteral(ref Utf8JsonReader r)
    {
        if (r.ValueIsEscaped)
        {
            // Called for its exception only: an escape that is no text must surface as
            // JsonException before ValueTextEquals meets it.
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

    /// <summary>
    /// Takes only the JSON literals; 0, 1, "true" and null are refused.
    /// </summary>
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

    /// <summary>
    /// Reads a text member's value. Null is noted and becomes empty text, while a number or any
    /// other token refuses the record.
    /// </summary>
    private static string ReadString(ref Utf8JsonReader r, ShapeNotes notes, string? list, string name)
    {
        Next(ref r);
        if (r.TokenType == JsonTokenType.Null)
        {
            notes.Note(list, name, " is null");
            return string.Empty;
        }

        if (r.TokenType != JsonTokenType.String)
        {
            throw new JsonException($"A text was expected, not {r.TokenType}.");
        }

        return ReadText(ref r);
    }

    /// <summary>
    /// Turns the current name or text into a string without moving the reader. Callers make sure of
    /// the token type, so GetString does not return null here.
    /// </summary>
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

    /// <summary>
    /// Passes over the value of an unknown member, nested objects and arrays included, starting
    /// from its name. It leaves no note, so extra members do not count as damage.
    /// </summary>
    private static void Skip(ref Utf8JsonReader r)
    {
        if (!r.TrySkip())
        {
            throw new JsonException("The text ends inside a member.");
        }
    }

    /// <summary>
    /// Steps one token on, where running out of text is an error. The ref matters here and in the
    /// other helpers: the reader is a struct, and a copy would advance without the caller's.
    /// </summary>
    private static void Next(ref Utf8JsonReader r)
    {
        if (!r.Read())
        {
            throw new JsonException("The text ends early.");
        }
    }

    /// <summary>
    /// Checks the current token without moving, so it comes after Next.
    /// </summary>
    private static void Expect(ref Utf8JsonReader r, JsonTokenType type)
    {
        if (r.TokenType != type)
        {
            throw new JsonException($"{type} was expected, not {r.TokenType}.");
        }
    }
}
