/*
 * Pins the JSON text PlayerJson writes for player records and what it accepts back. Fixed records
 * settle the member order and the exact text, and hand-written text tries absent, unknown, null
 * and broken parts. The seeded tests take records from RecordGenerator, write them, and either
 * read them back for RecordComparer or hold them against altered text with Matches. The tests
 * share only the list of member names, so their order does not matter.
 */
using System.Text.Json;

namespace Fendal.Data.Tests.Player;

public class PlayerJsonTests
{
    /// <summary>
    /// Stored names, which differ from the properties' own: AnimalBuyInfos is "mAnimalBuyCount"
    /// here. The order counts too, so moving a member in the record breaks the test as surely as
    /// renaming it.
    /// </summary>
    private static readonly string[] s_UserDataMembers =
    [
        "mGold", "mPlayerLevel", "mExp", "mGameShake", "mAnimalBuyCount", "mUnluckMaxLevel", "mSkillInfos", "mMapDatas",
        "mNowMapId", "mMaxAnimal", "mBuildLevel", "mOfflineLevel", "mDropBoxLevel", "mGuideIndex", "mNewMapId", "mCoohDatas",
        "mName", "mHeadUrl", "mOpenId", "mOfflineTime", "mSigninCount", "mSigninTime", "mDropTreasureTime", "mDropTreasureNum",
        "mTaskCellData", "mAchCellData", "mTaskTime", "mZhuanpanCout", "mZhuanpanTime",
    ];

    [Fact]
    public void Serialize_WritesAll29MembersInDeclarationOrder()
    {
        using var document = JsonDocument.Parse(PlayerJson.Serialize(new GMUserData()));

        // EnumerateObject yields members in the order of the text, so this compares order and
        // count as well as names.
        Assert.Equal(s_UserDataMembers, document.RootElement.EnumerateObject().Select(p => p.Name));
    }

    [Fact]
    public void Serialize_IsCompactWithEmptyTextForNoTextAndListsInFull()
    {
        // The null name must come out as "" and not as null.
        var record = new GMUserData { Gold = 3000, NowMapId = 1001, PlayerName = null!, GameShake = true };
        var map = new GMMapData { Id = 1001, Unlock = true };
        map.MapBoxInfos.Add(new MapBoxInfo { Level = 1, MapId = 1001 });
        map.MapPropInfos.Add(new MapPropInfo { Id = 3, MapId = 1001 });
        map.MapAnimalInfos.Add(new MapEnemyInfo { Id = 2, MapId = 1001, Product = 1.5 });
        record.MapDatas.Add(map);
        record.AnimalBuyInfos.Add(new AnimalBuyInfo { id = 1, price = 100, hbPrice = 3, priceRoi = 1.07f, hbPriceRoi = 1.1f, state = 1 });

        var text = PlayerJson.Serialize(record);

        // The prices' float factors must appear in their short form, 1.07 and 1.1; widened to
        // double first, 1.07f would bring extra digits into the text.
        Assert.Equal(
            "{\"mGold\":3000,\"mPlayerLevel\":0,\"mExp\":0,\"mGameShake\":true," +
            "\"mAnimalBuyCount\":[{\"id\":1,\"count\":0,\"price\":100,\"hbPrice\":3,\"priceRoi\":1.07,\"hbPriceRoi\":1.1,\"state\":1}]," +
            "\"mUnluckMaxLevel\":0,\"mSkillInfos\":[]," +
            "\"mMapDatas\":[{\"MapAnimalInfos\":[{\"Id\":2,\"MapId\":1001,\"Product\":1.5}],\"MapBoxInfos\":[{\"Level\":1,\"MapId\":1001}],\"Id\":1001,\"Unlock\":true,\"New\":false,\"MapPropInfos\":[{\"Id\":3,\"MapId\":1001}]}]," +
            "\"mNowMapId\":1001,\"mMaxAnimal\":0,\"mBuildLevel\":0,\"mOfflineLevel\":0,\"mDropBoxLevel\":0,\"mGuideIndex\":0,\"mNewMapId\":0," +
            "\"mCoohDatas\":[],\"mName\":\"\",\"mHeadUrl\":\"\",\"mOpenId\":\"\",\"mOfflineTime\":\"\",\"mSigninCount\":0,\"mSigninTime\":\"\"," +
            "\"mDropTreasureTime\":\"\",\"mDropTreasureNum\":0,\"mTaskCellData\":[],\"mAchCellData\":[],\"mTaskTime\":\"\"," +
            "\"mZhuanpanCout\":0,\"mZhuanpanTime\":\"\"}",
            text);
    }

    [Fact]
    public void Deserialize_AbsentMembersKeepDefaultsAbsentListsAreEmptyUnknownMembersAreIgnored()
    {
        // One text holds several cases: an unknown member with nested values to skip whole, an
        // unknown member inside a map, a null list, a null text, and many members left out.
        const string text = "{\"mGold\":12.5,\"mFuture\":{\"x\":[1,2]},\"mMapDatas\":[{\"Id\":1001,\"Extra\":1}],\"mSkillInfos\":null,\"mName\":null}";

        Assert.True(PlayerJson.TryDeserialize<GMUserData>(text, out var record, out var error), error);

        Assert.Equal(12.5, record.Gold);
        Assert.Equal(0, record.PlayerLevel);
        Assert.False(record.GameShake);
        Assert.Equal(string.Empty, record.OfflineTime);
        Assert.Equal(string.Empty, record.PlayerName);
        Assert.Empty(record.AchCellDatas);
        Assert.Empty(record.TaskCellDatas);
        Assert.Empty(record.AnimalBuyInfos);
        Assert.Empty(record.SkillInfos);
        // Defaults hold one level down as well: the map's three lists are absent from the text and
        // still come back empty, not null.
        var map = Assert.Single(record.MapDatas);
        Assert.Equal(1001, map.Id);
        Assert.Empty(map.MapAnimalInfos);
        Assert.Empty(map.MapBoxInfos);
        Assert.Empty(map.MapPropInfos);
    }

    /// <summary>
    /// Covers no text, JSON cut short, no JSON at all, a wrong root, and a text where a number
    /// belongs. "null" is valid JSON but holds no record, so it must be refused too.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"mGold\":")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("null")]
    [InlineData("{\"mGold\":\"lots\"}")]
    public void TryDeserialize_BadTextIsRefusedWithoutThrowing(string text)
    {
        Assert.False(PlayerJson.TryDeserialize<GMUserData>(text, out var record, out var error));
        Assert.Null(record);
        Assert.NotEmpty(error);
    }

    [Fact]
    public void RoundTrip_RandomRecordsSurviveWriteAndReadUnchanged()
    {
        // The seed is the only input, so the seed in a failure message is enough to build the same
        // record again.
        for (var seed = 1; seed <= 300; seed++)
        {
            var record = new RecordGenerator(seed).Next();
            var text = PlayerJson.Serialize(record);

            Assert.True(PlayerJson.TryDeserialize<GMUserData>(text, out var back, out var error), $"seed {seed}: {error}");
            RecordComparer.AssertSame(record, back);
            // Writing the copy again must give the same text, which checks the round trip without
            // relying on the comparer alone.
            Assert.Equal(text, PlayerJson.Serialize(back));
        }
    }

    [Fact]
    public void Matches_OnlyTheRecordsOwnTextCharForChar()
    {
        for (var seed = 1; seed <= 100; seed++)
        {
            var record = new RecordGenerator(seed).Next();

            // Long names of Chinese and surrogate pairs cross the comparison's chunks at every offset.
            record.PlayerName = string.Concat(Enumerable.Repeat("金猪🐷", seed * 7));
            // The name repeats 4 UTF-16 units seed × 7 times: 28 units at seed 1, 2800 at seed
            // 100.
            var text = PlayerJson.Serialize(record);
            // Moves the changed place with the seed: index 37 for seed 1, wrapping round once seed
            // × 37 passes the text's length.
            var at = seed * 37 % text.Length;
            // Flipping the lowest bit always gives a different character and keeps the length, so
            // only a comparison of content can notice it.
            var changed = text[..at] + (char)(text[at] ^ 1) + text[(at + 1)..];

            Assert.True(PlayerJson.Matches(record, text), $"seed {seed}");
            Assert.False(PlayerJson.Matches(record, changed), $"seed {seed}: changed at {at}");
            Assert.False(PlayerJson.Matches(record, text[..^1]), $"seed {seed}: shorter");
            // A trailing space would still be the same record to a JSON reader; Matches compares
            // text, so it must say no.
            Assert.False(PlayerJson.Matches(record, text + " "), $"seed {seed}: longer");
            Assert.False(PlayerJson.Matches(record, null));
        }
    }

    [Fact]
    public void RoundTrip_LargestAndSmallestDoublesAndInfinityReadBackExactly()
    {
        // Each value strains the number format: the two ends of the positive range, a zero with a
        // sign, a sum that needs 17 digits (0.30000000000000004), and infinity, for which JSON has
        // no number.
        double[] values = [double.MaxValue, double.Epsilon, -0.0, 0.1 + 0.2, double.PositiveInfinity];
        foreach (var value in values)
        {
            var text = PlayerJson.Serialize(new GMUserData { Gold = value });

            Assert.True(PlayerJson.TryDeserialize<GMUserData>(text, out var back, out _), text);
            // Compares bits because -0.0 == 0.0 is true, and a lost sign would otherwise pass.
            Assert.Equal(BitConverter.DoubleToInt64Bits(value), BitConverter.DoubleToInt64Bits(back.Gold));
        }
    }

    [Fact]
    public void LoginRecords_WriteTheirMembersInOrderAndReadServerAnswers()
    {
        Assert.Equal(
            "{\"playerId\":\"p1\",\"mOpenId\":\"\",\"mName\":\"小明\",\"mHeadUrl\":\"\"}",
            PlayerJson.Serialize(new LoginInfo { playerId = "p1", mName = "小明" }));

        // A null mOpenId and an absent mName must both read as empty text, and the absent
        // mNewPlayerCooh1 as 0.
        const string answer = "{\"mPlayerId\":\"42\",\"mOpenId\":null,\"mNewUser\":1,\"mMoney\":350,\"mDailyCooh\":1,\"other\":true}";
        Assert.True(PlayerJson.TryDeserialize<GMLoginData>(answer, out var login, out var error), error);
        Assert.Equal("42", login.mPlayerId);
        Assert.Equal(string.Empty, login.mOpenId);
        Assert.Equal(string.Empty, login.mName);
        Assert.Equal(1, login.mNewUser);
        Assert.Equal(350, login.mMoney);
        Assert.Equal(1, login.mDailyCooh);
        Assert.Equal(0, login.mNewPlayerCooh1);
    }

    [Fact]
    public void ServerOnlyRecords_ReadTheirLists()
    {
        // The second switch has no mValue and must read as 0.
        Assert.True(PlayerJson.TryDeserialize<SWDatas>("{\"value\":[{\"mId\":1,\"mValue\":1},{\"mId\":2}]}", out var switches, out _));
        Assert.Equal([(1, 1), (2, 0)], switches.value.Select(s => (s.mId, s.mValue)));

        Assert.True(PlayerJson.TryDeserialize<CoohRecordInfo>("{}", out var empty, out _));
        Assert.Empty(empty.mRecordItems);

        // Leaves out mCoohTime, which must come back as empty text.
        const string history = "{\"mRecordItems\":[{\"mMoney\":30,\"mType\":1,\"mOutTime\":\"2026-01-02\",\"mCause\":\"新人\"}]}";
        Assert.True(PlayerJson.TryDeserialize<CoohRecordInfo>(history, out var records, out _));
        var line = Assert.Single(records.mRecordItems);
        Assert.Equal((30, 1, "2026-01-02", string.Empty, "新人"), (line.mMoney, line.mType, line.mOutTime, line.mCoohTime, line.mCause));
    }
}
