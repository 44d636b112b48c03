/*
 * Holds PlayerJson against JsonSerializer, which is given the metadata in PlayerJson.UserData and
 * serves as the reference. The writer tests compare the two texts; the reader tests parse one text
 * with both and pass the results to RecordComparer, or expect both to refuse it. The later tests
 * look at ShapeDamage, which is null for a whole text and otherwise names the first flaw of a text
 * that could still be read. They start from WholeText, edit it as a string and parse it through
 * Read.
 */
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Fendal.Data.Tests.Player;

/// <summary>The record's own reader and writer agree with the general JSON reader and writer on the record's metadata.</summary>
public class UserDataReaderTests
{
    [Fact]
    public void RandomRecords_WriteTheSameTextAsTheGeneralWriter()
    {
        // The seeds are fixed, so a failure comes back on the next run. The reader test uses
        // another range, 1000 to 1099, and so covers other records.
        for (var seed = 2000; seed < 2100; seed++)
        {
            var record = new RecordGenerator(seed).Next();

            Assert.Equal(JsonSerializer.Serialize(record, PlayerJson.UserData), PlayerJson.Serialize(record));
        }
    }

    [Fact]
    public void NonFiniteAmounts_WriteTheSameNamedTextsAsTheGeneralWriter()
    {
        // RecordGenerator yields finite numbers only, so the values JSON has no number for are set
        // here, at the top level, in a list entry and in a nested list.
        var record = new GMUserData { Gold = double.NegativeInfinity };
        record.SkillInfos.Add(new SkillInfo { HoldTime = float.NaN, CDTime = float.PositiveInfinity });
        record.MapDatas.Add(new GMMapData { MapAnimalInfos = [new MapEnemyInfo { Product = double.NaN }] });

        Assert.Equal(JsonSerializer.Serialize(record, PlayerJson.UserData), PlayerJson.Serialize(record));
    }

    [Fact]
    public void RandomRecords_ReadTheSameAsTheGeneralReader()
    {
        for (var seed = 1000; seed < 1100; seed++)
        {
            var text = PlayerJson.Serialize(new RecordGenerator(seed).Next());

            // The text comes from the record's own writer, so a writer error can show up here too.
            // The reader's error is passed as the assertion message.
            Assert.True(PlayerJson.TryDeserialize<GMUserData>(text, out var fast, out var error), error);
            RecordComparer.AssertSame(JsonSerializer.Deserialize(text, PlayerJson.UserData)!, fast);
        }
    }

    [Theory]
    [InlineData("{}")]
    [InlineData(" { \"mGold\" : 1.5e3 , \"mName\" : \"\\u5c0f\\u660e\" } ")]
    [InlineData("{\"m\\u0047old\":7,\"mMapDatas\":[{\"Id\":1001,\"MapAnimalInfos\":[{\"Id\":3,\"X\":{\"deep\":[1,{\"a\":null}]}}],\"MapBoxInfos\":null}]}")]
    [InlineData("{\"mGold\":\"Infinity\",\"mSkillInfos\":[{\"HoldTime\":\"NaN\",\"Ready\":true}],\"mGold2\":[]}")]
    [InlineData("{\"mGold\":1e400,\"mExp\":-0}")]
    [InlineData("{\"mGold\":1,\"mGold\":2,\"mTaskCellData\":[{\"mTaskId\":1,\"mStatus\":2}]}")]
    public void OddButValidTexts_ReadTheSameAsTheGeneralReader(string text)
    {
        Assert.True(PlayerJson.TryDeserialize<GMUserData>(text, out var fast, out var error), error);
        RecordComparer.AssertSame(JsonSerializer.Deserialize(text, PlayerJson.UserData)!, fast);
    }

    /// <summary>
    /// Each text breaks one rule: a second value after the record, a fraction or 99999999999 for an
    /// int (the maximum is 2147483647), a value of the wrong kind, or a trailing comma. A quoted
    /// "12" is refused although the quoted "Infinity" above is accepted.
    /// </summary>
    [Theory]
    [InlineData("{\"mGold\":1}{}")]
    [InlineData("{\"mPlayerLevel\":1.5}")]
    [InlineData("{\"mPlayerLevel\":99999999999}")]
    [InlineData("{\"mGameShake\":1}")]
    [InlineData("{\"mName\":5}")]
    [InlineData("{\"mMapDatas\":{}}")]
    [InlineData("{\"mMapDatas\":[1]}")]
    [InlineData("{\"mGold\":\"12\"}")]
    [InlineData("{\"mGold\":1,}")]
    public void WrongTexts_AreRefusedLikeTheGeneralReaderRefusesThem(string text)
    {
        Assert.False(PlayerJson.TryDeserialize<GMUserData>(text, out _, out var error));
        Assert.NotEmpty(error);
        // ThrowsAny also accepts types derived from JsonException, so the exact exception type is
        // left open.
        Assert.ThrowsAny<JsonException>(() => JsonSerializer.Deserialize(text, PlayerJson.UserData));
    }

    [Fact]
    public void NullListEntries_AreLeftOut()
    {
        // Two entries go in and one comes out: the null is dropped and does not reach the list, so
        // code walking MapDatas need not check for it.
        Assert.True(PlayerJson.TryDeserialize<GMUserData>("{\"mMapDatas\":[null,{\"Id\":1002}]}", out var record, out _));

        Assert.Equal(1002, Assert.Single(record.MapDatas).Id);
    }

    /// <summary>
    /// Each case swaps one fragment of WholeText. Renaming mGold to mGolc leaves an unknown member,
    /// which is skipped, and mGold counts as missing. In the third case the old array moves under
    /// the unknown name mOld, so the text stays valid JSON while mMapDatas is null.
    /// </summary>
    [Theory]
    [InlineData("\"mGold\":12.5,", "\"mGolc\":12.5,", "'mGold' is missing")]
    [InlineData("\"mGold\":12.5,", "", "'mGold' is missing")]
    [InlineData("\"mMapDatas\":[", "\"mMapDatas\":null,\"mOld\":[", "'mMapDatas' is null")]
    [InlineData("\"mName\":\"小明\"", "\"mName\":null", "'mName' is null")]
    [InlineData("\"mGold\":12.5,", "\"mGold\":12.5,\"mGold\":9e9,", "'mGold' is given twice")]
    [InlineData("\"Unlock\":true,", "", "'Unlock' of an entry of 'mMapDatas' is missing")]
    [InlineData("{\"Id\":3,\"MapId\":1001,\"Product\":2.5}", "null", "'MapAnimalInfos' holds a null entry")]
    [InlineData("\"Product\":2.5", "\"Produce\":2.5", "'Product' of an entry of 'MapAnimalInfos' is missing")]
    [InlineData("\"state\":1", "\"State\":1", "'state' of an entry of 'mAnimalBuyCount' is missing")]
    public void AReadTextThatIsNotWhole_NamesItsFirstFlaw_AndStillReads(string part, string replacement, string flaw)
    {
        // The unedited text must be free of flaws, or the one found below could not be put down to
        // the edit.
        Assert.Null(Read(WholeText).ShapeDamage);

        // Replace returns the text unchanged when the fragment is not found; ShapeDamage then
        // stays null and the assertion below fails. The fragments thus rely on the writer's exact
        // output, without spaces and with Chinese characters unescaped.
        var record = Read(WholeText.Replace(part, replacement, StringComparison.Ordinal));

        Assert.Equal(flaw, record.ShapeDamage);
    }

    [Fact]
    public void MembersOlderVersionsDidNotWrite_MayBeAbsent()
    {
        var text = WholeText;
        foreach (var name in new[] { "mAchCellData", "mTaskCellData", "mCoohDatas", "mSkillInfos" })
        {
            // The pattern stops at the first closing bracket and wants a comma after it. It fits
            // lists whose entries hold no arrays and which are not the last member; mMapDatas
            // would be cut inside its first inner list.
            text = Regex.Replace(text, "\"" + name + "\":\\[[^\\]]*\\],", string.Empty);
        }

        // WholeText leaves this list empty, so the literal [] matches. The comma before it goes
        // too, which keeps the map entry valid JSON.
        text = Regex.Replace(text, ",\"MapPropInfos\":\\[\\]", string.Empty);
        foreach (var member in new[] { "\"mGuideIndex\":2,", "\"mOpenId\":\"\",", "\"mDropTreasureTime\":\"\",", "\"mTaskTime\":\"\",", "\"mZhuanpanCout\":0," })
        {
            // Checked first because Replace does nothing, without a word, when the member is not
            // there, and the test would then prove nothing.
            Assert.Contains(member, text, StringComparison.Ordinal);
            text = text.Replace(member, string.Empty, StringComparison.Ordinal);
        }

        Assert.DoesNotContain("mAchCellData", text, StringComparison.Ordinal);
        Assert.DoesNotContain("MapPropInfos", text, StringComparison.Ordinal);
        Assert.Null(Read(text).ShapeDamage);
    }

    /// <summary>
    /// Serialized anew on each access. The lists get one entry each, apart from MapPropInfos, so
    /// that checks on entries have something to look at. Tests above match literal pieces of this
    /// text, such as 12.5, 小明 and the entry with Id 3, so a value changed here must be changed
    /// there as well.
    /// </summary>
    private static string WholeText
    {
        get
        {
            var record = new GMUserData { Gold = 12.5, PlayerName = "小明", GuideIndex = 2 };
            record.AnimalBuyInfos.Add(new AnimalBuyInfo { id = 1, count = 2, price = 10, state = 1 });
            record.SkillInfos.Add(new SkillInfo { id = 1, Ready = true });
            record.MapDatas.Add(new GMMapData { Id = 1001, Unlock = true, MapAnimalInfos = [new MapEnemyInfo { Id = 3, MapId = 1001, Product = 2.5 }], MapBoxInfos = [new MapBoxInfo { Level = 1, MapId = 1001 }] });
            record.CoohDatas.Add(new CoohData { Id = 1, Count = 1, Need = 30 });
            record.TaskCellDatas.Add(new TaskCellData { mTaskId = 1 });
            record.AchCellDatas.Add(new TaskCellData { mTaskId = 1 });
            return PlayerJson.Serialize(record);
        }
    }

    private static GMUserData Read(string text)
    {
        Assert.True(PlayerJson.TryDeserialize<GMUserData>(text, out var record, out var error), error);
        return record;
    }
}
