using System.Globalization;

namespace Fendal;

/// <summary>What a player recognises a record by, as the record screens show it: highest level, gold, maps, animals, last played.</summary>
public sealed class RecordSummary
{
    private RecordSummary(GMUserData record)
    {
        Level = Math.Max(1, record.UnluckMaxLevel);
        LevelText = "Lv." + Level.ToString(CultureInfo.InvariantCulture);
        GoldText = MathUtils.GetFormatData(record.Gold);
        MapText = record.MapDatas.Count(static m => m.Unlock).ToString(CultureInfo.InvariantCulture) + "/" + Math.Max(record.MapDatas.Count, 1).ToString(CultureInfo.InvariantCulture);
        AnimalText = record.MapDatas.Sum(static m => m.MapAnimalInfos.Count).ToString(CultureInfo.InvariantCulture) + "只";
        PlayedText = GMTimeUtils.TryParseTimeText(record.OfflineTime, out var played)
            ? played.ToString("M月d日 HH:mm", CultureInfo.InvariantCulture)
            : "不详";
        Icon = GameEntry.DataTable.GetDataTable<GMEnemyInfo>()?.GetDataRow(Level)?.Icon ?? "pig_1";
    }

    public int Level { get; }

    /// <summary>"Lv.12".</summary>
    public string LevelText { get; }

    public string GoldText { get; }

    /// <summary>Open maps of all maps, "3/10".</summary>
    public string MapText { get; }

    /// <summary>Animals standing on the board, "24只".</summary>
    public string AnimalText { get; }

    /// <summary>The last activity stamp, "12月22日 08:30"; "不详" when the record has none.</summary>
    public string PlayedText { get; }

    /// <summary>The highest animal's picture in the "PigIcon" atlas.</summary>
    public string Icon { get; }

    public static RecordSummary Of(GMUserData record)
    {
        ArgumentNullException.ThrowIfNull(record);
        return new RecordSummary(record);
    }
}
