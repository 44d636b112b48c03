/*
 * Holds PlayerJson to the behaviour of System.Text.Json, using the general serializer with the
 * PlayerJson.UserData metadata as the reference. The writing tests compare the two texts exactly,
 * and the reading tests give one text to both readers and compare the records through
 * RecordComparer. Random records come from RecordGenerator with fixed seeds, so a failure can be
 * repeated; hand-written texts cover what the generator cannot produce.
 */
using System.Text.Json;

namespace Fendal.Data.Tests.Player;

/// <summary>The record's own reader and writer agree with the general JSON reader and writer on the record's metadata.</summary>
public class UserDataReaderTests
{
    [Fact]
    public void RandomRecords_WriteTheSameTextAsTheGeneralWriter()
    {
        for (var seed = 2000; seed < 2100; seed++)
        {
            var record = new RecordGenerator(seed).Next();

            Assert.Equal(JsonSerializer.Serialize(record, PlayerJson.UserData), PlayerJson.Serialize(record));
        }
    }

    /// <summary>
    /// The generator yields finite numbers only, so NaN and both infinities are set by hand here,
    /// in doubles and in floats.
    /// </summary>
    [Fact]
    public void NonFiniteAmounts_WriteTheSameNamedTextsAsTheGeneralWriter()
    {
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

            Assert.True(PlayerJson.TryDeserialize<GMUserData>(text, out var fast, out var error), error);
            // The general reader supplies the expected side, so a mistake made only by the fast
            // reader cannot hide.
            RecordComparer.AssertSame(JsonSerializer.Deserialize(text, PlayerJson.UserData)!, fast);
        }
    }

    /// <summary>
    /// Covers spacing, escaped keys, unknown and nested members, a null list, named numbers, a
    /// number beyond the double range and a repeated key. RecordComparer reads Count on every list,
    /// so the null MapBoxInfos must come out of both readers as a list.
    /// </summary>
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
    /// Among these are a second value after the record, a fraction and an overflow for an int,
    /// wrong value kinds and a trailing comma. Infinity in quotes is accepted above, but "12" in
    /// quotes is not.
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
        // ThrowsAny also accepts subclasses, which the serializer uses for malformed text.
        Assert.ThrowsAny<JsonException>(() => JsonSerializer.Deserialize(text, PlayerJson.UserData));
    }

    /// <summary>
    /// Two entries go in, and Single demands that exactly one is left.
    /// </summary>
    [Fact]
    public void NullListEntries_AreLeftOut()
    {
        Assert.True(PlayerJson.TryDeserialize<GMUserData>("{\"mMapDatas\":[null,{\"Id\":1002}]}", out var record, out _));

        Assert.Equal(1002, Assert.Single(record.MapDatas).Id);
    }
}
