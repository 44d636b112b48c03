using System.Globalization;
using Fendal.Engine;

namespace Fendal;

/// <summary>One kept record on the kept-records screen: whose it was, when it was set aside, what it holds, and its restore button.</summary>
public sealed class KeptRecordItem
{
    private KeptRecordsForm? m_Form;

    /// <summary>The settings key the record is kept under.</summary>
    public string Name { get; private set; } = string.Empty;

    public Text? mWhoText { get; private set; }

    public Text? mKeptTimeText { get; private set; }

    public Image? mIcon { get; private set; }

    public Text? mLevelText { get; private set; }

    public Text? mGoldText { get; private set; }

    public Text? mAnimalText { get; private set; }

    /// <summary>Who the record was, from the last part of its key.</summary>
    public static string WhoText(string name)
    {
        var whose = name[(name.LastIndexOf('.') + 1)..];
        var dash = whose.IndexOf('-', StringComparison.Ordinal);
        return (dash < 0 ? whose : whose[..dash]) switch
        {
            "server" => "另一台设备的进度",
            "local" => "本机之前的进度",
            "replaced" => "重新开始前的进度",
            _ => "另存的进度",
        };
    }

    /// <summary>When the record was set aside, from the stamp in its key; empty when the key has none.</summary>
    public static string KeptTimeText(string name)
    {
        var parts = name[PlayerService.KeptUserDataKeyPrefix.Length..].Split('.');
        return DateTime.TryParseExact(parts[0], "yyyyMMdd-HHmmss", CultureInfo.InvariantCulture, DateTimeStyles.None, out var kept)
            ? kept.ToString("M月d日 HH:mm 另存", CultureInfo.InvariantCulture)
            : string.Empty;
    }

    public void Init(string name, GMUserData record, KeptRecordsForm form)
    {
        Name = name;
        m_Form = form;
        var summary = RecordSummary.Of(record);
        mWhoText?.Value = WhoText(name);
        mKeptTimeText?.Value = KeptTimeText(name);
        UIUtils.UpdateImageInAtlas(mIcon, "PigIcon", summary.Icon);
        mLevelText?.Value = summary.LevelText;
        mGoldText?.Value = summary.GoldText;
        mAnimalText?.Value = summary.AnimalText;
    }

    [BoundByName]
    private void OnRestore() => m_Form?.AskRestore(this);
}
