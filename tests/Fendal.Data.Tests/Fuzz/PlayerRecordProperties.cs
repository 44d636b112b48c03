using System.Text;
using Fendal.Data.Tests.Player;
using Fendal.Fuzz;
using FsCheck;
using FsCheck.Xunit;

namespace Fendal.Data.Tests.Fuzz;

/// <summary>The player record's reader and writer under generated records and damaged saves.</summary>
public class PlayerRecordProperties
{
    private static readonly byte[][] s_Seeds = FuzzInputs.Corpus("player-record");

    /// <summary>
    /// Any record, with any texts and amounts, writes and reads back to itself; a text UTF-8 cannot carry (a lone
    /// surrogate) comes back with U+FFFD in its place, as the writer stores it.
    /// </summary>
    [Property(MaxTest = 300)]
    public void AnyRecord_WritesAndReadsBackToItself(int seed, string name, string headUrl, double gold, double product, float roi)
    {
        var record = new RecordGenerator(seed).Next();
        record.PlayerName = name ?? string.Empty;
        record.PlayerIcon = headUrl ?? string.Empty;
        record.Gold = gold;
        record.MapDatas.Add(new GMMapData { MapAnimalInfos = [new MapEnemyInfo { Product = product }] });
        record.AnimalBuyInfos.Add(new AnimalBuyInfo { priceRoi = roi });

        Assert.True(PlayerJson.TryDeserialize<GMUserData>(PlayerJson.Serialize(record), out var back, out var error), error);

        record.PlayerName = Storable(record.PlayerName);
        record.PlayerIcon = Storable(record.PlayerIcon);
        RecordComparer.AssertSame(record, back);
    }

    [Property(MaxTest = 300)]
    public void AnyText_IsARecordOrARefusal_AgreeingWithTheGeneralReader(string text) =>
        DataTargets.PlayerRecord(Encoding.UTF8.GetBytes(text ?? string.Empty));

    [Property(MaxTest = 10000)]
    public void DamagedSaves_AreARecordOrARefusal_AgreeingWithTheGeneralReader(NonNegativeInt seed, int number, PositiveInt edits) =>
        DataTargets.PlayerRecord(Mutations.Mutate(s_Seeds[seed.Get % s_Seeds.Length], number, 1 + (edits.Get % 8)));

    private static string Storable(string text) => Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(text));
}
