/*
 * Sells upgrades for three tracks by the same path: an Update method reads the level from the
 * player record, looks up the current and next rows in that track's table, and caches the next
 * price in a field. ShowTrack then sets which nodes are visible and returns the flag that the
 * track's purchase handler checks first. A purchase raises the level, takes the cached price,
 * saves, and calls the Update method again, so the caches describe the following level before
 * another purchase. Because handlers charge what was last drawn, an Update method must have run
 * before its handler; OnOpen runs all three.
 */
using System.Globalization;
using Fendal.Engine;
using Fendal.Framework;

namespace Fendal;

/// <summary>
/// The facility upgrades: three tracks side by side (the building's animal capacity, the offline-time cap, the
/// drop-box interval), each bought one level at a time with gold. Short gold opens the free-gold offer instead.
/// </summary>
public sealed class UpgradeBuildForm : UGuiForm
{
    /// <summary>Where the express advert of this screen is placed and later removed.</summary>
    public const string AdPlace = "UpgradeLevel";

    private const string BuildIconAtlas = "BuildIcon";

    /// <summary>Price of the next building level as last drawn.</summary>
    public double buildNeedNum;

    /// <summary>
    /// Price of the next offline level as last drawn. It keeps its old value when no next level is
    /// found, so it is only meaningful while m_OfflineOffered is true.
    /// </summary>
    public double offlineNeedNum;

    /// <summary>
    /// Price of the next drop-box level as last drawn, meaningful only while m_BoxOffered is true.
    /// </summary>
    public double boxNeedNum;

    /// <summary>Levels as last drawn.</summary>
    public int buildLevel;

    public int offlineLevel;

    public int boxLevel;

    /// <summary><c>MaxAnimal</c> of the next building level.</summary>
    public int nextBuildNum;

    // Whether the next level's row was found at the last drawing; a track without it sells nothing.
    private bool m_BuildOffered;
    private bool m_OfflineOffered;
    private bool m_BoxOffered;

    public Text? mBuildLevel { get; private set; }

    public Text? mOfflineLevel { get; private set; }

    public Text? mBoxLevel { get; private set; }

    public Text? mBuildGoldNum { get; private set; }

    public Text? mOfflineGoldNum { get; private set; }

    public Text? mBoxGoldNum { get; private set; }

    public Text? mBuildNumBefore { get; private set; }

    public Text? mOfflineNumBefore { get; private set; }

    public Text? mBoxNumBefore { get; private set; }

    public Text? mBuildNumAfter { get; private set; }

    public Text? mOfflineNumAfter { get; private set; }

    public Text? mBoxNumAfter { get; private set; }

    public SceneObject? mBuildNode { get; private set; }

    public SceneObject? mOfflineNode { get; private set; }

    public SceneObject? mBoxNode { get; private set; }

    public SceneObject? mBuildMaxNode { get; private set; }

    public SceneObject? mOfflineMaxNode { get; private set; }

    public SceneObject? mBoxMaxNode { get; private set; }

    public SceneObject? mBuildArrow { get; private set; }

    public SceneObject? mOfflineArrow { get; private set; }

    public SceneObject? mBoxArrow { get; private set; }

    public Image? mBuildIcon { get; private set; }

    /// <summary>The reserved area the express advert is placed over.</summary>
    public RectTransform? mVideoTF { get; private set; }

    private static GMUserData Record => PlayerService.Instance.UserData;

    /// <summary>An offline cap in seconds as the track shows it: hours with one decimal.</summary>
    public static string FormatHours(int seconds) => string.Format(CultureInfo.InvariantCulture, "{0:F1}h", seconds / 3600f);

    /// <summary>
    /// Redraws the building track and refreshes buildNeedNum, nextBuildNum and m_BuildOffered,
    /// which OnUpgradeBuild relies on. A missing row for the current level blanks the current value
    /// but does not stop the next level from being sold.
    /// </summary>
    public void UpdateBuildUI()
    {
        var record = Record;
        buildLevel = record.BuildLevel;
        mBuildLevel?.Value = LevelText(buildLevel);
        var table = GameEntry.DataTable.GetDataTable<GMBuildInfo>();
        var row = table?.GetDataRow(buildLevel);
        if (row is null)
        {
            Log.Warning("Can not find facility level '{0}'.", buildLevel);
        }
        else
        {
            UIUtils.UpdateImageInAtlas(mBuildIcon, BuildIconAtlas, row.Icon, true);
        }

        mBuildNumBefore?.Value = row is null ? string.Empty : Int(row.MaxAnimal);
        // The lookup of level + 1 also runs at the maximum, where NextRow discards its result
        // without logging. At one level below the maximum the last row is still returned and can
        // be bought.
        var next = NextRow(table?.GetDataRow(buildLevel + 1), buildLevel, Constant.Player.BuildMaxLevel, "facility");
        if (next is not null)
        {
            buildNeedNum = next.UpgradeCost;
            nextBuildNum = next.MaxAnimal;
            mBuildNumAfter?.Value = Int(next.MaxAnimal);
        }

        // Without a next row, buildNeedNum still holds an older price; passing false for offered
        // keeps it from being drawn, and the stored flag keeps it from being charged.
        m_BuildOffered = ShowTrack(next is not null, buildLevel, Constant.Player.BuildMaxLevel, buildNeedNum,
            mBuildGoldNum, mBuildNode, mBuildMaxNode, mBuildArrow, mBuildNumAfter);
    }

    public void UpdateOfflineUI()
    {
        var record = Record;
        // Level 0 is treated as level 1 and written back to the record, so a later purchase counts
        // up from 1 to 2. Nothing is saved here; the change stays in memory until the record is
        // next saved.
        if (record.OfflineLevel == 0)
        {
            record.OfflineLevel = 1;
        }

        offlineLevel = record.OfflineLevel;
        mOfflineLevel?.Value = LevelText(offlineLevel);
        var table = GameEntry.DataTable.GetDataTable<GMOfflineUpgradeInfo>();
        var row = table?.GetDataRow(offlineLevel);
        if (row is null)
        {
            Log.Warning("Can not find offline level '{0}'.", offlineLevel);
        }
        else
        {
            Log.Warning(FormatHours(row.TimeSecond));
        }

        // The table holds seconds, so a TimeSecond of 5400 is drawn as "1.5h".
        mOfflineNumBefore?.Value = row is null ? string.Empty : FormatHours(row.TimeSecond);
        var next = NextRow(table?.GetDataRow(offlineLevel + 1), offlineLevel, Constant.Player.OfflineMaxLevel, "offline");
        if (next is not null)
        {
            offlineNeedNum = next.UpgradeCost;
            mOfflineNumAfter?.Value = FormatHours(next.TimeSecond);
        }

        m_OfflineOffered = ShowTrack(next is not null, offlineLevel, Constant.Player.OfflineMaxLevel, offlineNeedNum,
            mOfflineGoldNum, mOfflineNode, mOfflineMaxNode, mOfflineArrow, mOfflineNumAfter);
    }

    public void UpdateBoxUI()
    {
        var record = Record;
        // As with the offline track, level 0 becomes 1 in the record itself, so drawing this track
        // can change player data.
        if (record.DropBoxLevel == 0)
        {
            record.DropBoxLevel = 1;
        }

        boxLevel = record.DropBoxLevel;
        mBoxLevel?.Value = LevelText(boxLevel);
        var table = GameEntry.DataTable.GetDataTable<GMDropBoxUpgradeInfo>();
        var row = table?.GetDataRow(boxLevel);
        if (row is null)
        {
            Log.Warning("Can not find drop box level '{0}'.", boxLevel);
        }

        mBoxNumBefore?.Value = row is null ? string.Empty : string.Format(CultureInfo.InvariantCulture, "{0}", row.DropInterval);
        var next = NextRow(table?.GetDataRow(boxLevel + 1), boxLevel, Constant.Player.DropBoxMaxLevel, "drop box");
        if (next is not null)
        {
            boxNeedNum = next.UpgradeCost;
            mBoxNumAfter?.Value = Int(next.DropInterval);
        }

        m_BoxOffered = ShowTrack(next is not null, boxLevel, Constant.Player.DropBoxMaxLevel, boxNeedNum,
            mBoxGoldNum, mBoxNode, mBoxMaxNode, mBoxArrow, mBoxNumAfter);
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        UpdateBuildUI();
        UpdateOfflineUI();
        UpdateBoxUI();
        PlayAnimator("Panel", "UpgradeBuildIn");
        // The position passed is the design height minus the Y of the reserved area; without that
        // area Y counts as 0 and the full height is passed.
        GameEntry.SDK.ShowExpressAd(AdPlace, DesignHeight() - (mVideoTF?.AnchoredPosition.Y ?? 0f));
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        // However the screen goes, its express advert goes with it.
        GameEntry.SDK.ShowAD(5, AdPlace, null, null);
        base.OnClose(isShutdown, userData);
    }

    private static string LevelText(int level) => "Lv." + Int(level);

    private static string Int(int value) => value.ToString(CultureInfo.InvariantCulture);

    // The row of the next level while below the maximum; a missing one is a table fault, logged, and sells nothing.
    private static T? NextRow<T>(T? next, int level, int maxLevel, string track)
        where T : class
    {
        // Tested before the null check so that a finished track, which has no further level to
        // find, logs no warning.
        if (level >= maxLevel)
        {
            return null;
        }

        if (next is null)
        {
            Log.Warning("Can not find {0} level '{1}'.", track, level + 1);
        }

        return next;
    }

    // Shows the upgrade node with the price, or at the maximum the maximum node; with neither (a missing row) the
    // track shows only its level and value. Returns whether the next level is on sale.
    private static bool ShowTrack(bool offered, int level, int maxLevel, double price, Text? priceText,
        SceneObject? upgradeNode, SceneObject? maxNode, SceneObject? arrow, Text? nextValue)
    {
        // Uses "at least" rather than "equal", so a record above the maximum also shows the
        // maximum node. With a maximum of 10, level 10 gives offered false and atMax true; level 9
        // with its next row gives the reverse.
        var atMax = level >= maxLevel;
        if (offered)
        {
            priceText?.Value = MathUtils.GetFormatData(price);
        }

        upgradeNode?.SetActive(offered);
        maxNode?.SetActive(atMax);
        arrow?.SetActive(offered);
        nextValue?.SceneObject.SetActive(offered);
        return offered;
    }

    // The height of the screen in canvas units of a 1080-wide design.
    private static float DesignHeight()
    {
        var config = GameEntry.Config;
        // Falls back to 1920 when there is no config or its height is zero or negative.
        return config is not null && config.ScreenRealHeight > 0f ? config.ScreenRealHeight : 1920f;
    }

    private static void SendLevel(int id, int level) => GameEntry.SDK.OnEvent(id, Int(level));

    // Short gold: the free-gold offer, and nothing else changes.
    private static bool OfferFreeGoldIfShort(double price, int trackEvent)
    {
        // Returns false when the gold suffices, so the caller goes on to buy; true means the offer
        // was opened and the caller must stop.
        if (PlayerService.Instance.IsMoreGold(price))
        {
            return false;
        }

        HomeLinks.OpenUIForm(UIFormId.UpgradeSuccessForm, new UpgradeSuccessData { type = 4, level = 300 });
        GameEntry.SDK.OnEvent(50011);
        // A trackEvent of 0 means the track has no event of its own for short gold; the building
        // track passes 0.
        if (trackEvent != 0)
        {
            GameEntry.SDK.OnEvent(trackEvent);
        }

        return true;
    }

    [BoundByName]
    private void OnUpgradeBuild()
    {
        PlayUISound(2);
        // The flag is tested first, so a track with nothing to sell neither opens the gold offer
        // nor compares gold with an outdated price.
        if (!m_BuildOffered || OfferFreeGoldIfShort(buildNeedNum, 0))
        {
            return;
        }

        var player = PlayerService.Instance;
        var record = player.UserData;
        record.BuildLevel++;
        // The cost and the new capacity must be taken from the cached fields before UpdateBuildUI
        // runs, since it overwrites both with the values of the level after this one.
        player.CostGold(buildNeedNum);
        record.MaxAnimal = nextBuildNum;
        player.SaveUserDataMust();
        UpdateBuildUI();
        // Fired after the save and redraw, so listeners find the raised level and capacity already
        // in the record. Only the building track announces its purchase through events.
        GameEntry.Event.Fire(this, new BattleEventArgs(BattleEventType.ChangeBuild));
        GameEntry.Event.Fire(this, new UIEventArgs(UIEventType.NewBuildLevel, record.BuildLevel));
        SendLevel(50001, record.BuildLevel);
    }

    [BoundByName]
    private void OnUpgradeOffline()
    {
        PlayUISound(2);
        if (!m_OfflineOffered || OfferFreeGoldIfShort(offlineNeedNum, 51002))
        {
            return;
        }

        var player = PlayerService.Instance;
        var record = player.UserData;
        record.OfflineLevel++;
        // Charged before UpdateOfflineUI, which replaces offlineNeedNum with the price of the
        // following level.
        player.CostGold(offlineNeedNum);
        player.SaveUserDataMust();
        UpdateOfflineUI();
        SendLevel(51001, record.OfflineLevel);
    }

    [BoundByName]
    private void OnUpgradeBox()
    {
        PlayUISound(2);
        if (!m_BoxOffered || OfferFreeGoldIfShort(boxNeedNum, 52002))
        {
            return;
        }

        var player = PlayerService.Instance;
        var record = player.UserData;
        record.DropBoxLevel++;
        // Charged before UpdateBoxUI replaces boxNeedNum with the following price.
        player.CostGold(boxNeedNum);
        player.SaveUserDataMust();
        UpdateBoxUI();
        var level = record.DropBoxLevel;
        // Publishes the interval of the level just bought under "DropBoxInterval" for readers of
        // the data node. If the row is missing, the previous value stays in place.
        if (GameEntry.DataTable.GetDataTable<GMDropBoxUpgradeInfo>()?.GetDataRow(level) is { } row)
        {
            GameEntry.DataNode.SetData("DropBoxInterval", row.DropInterval);
        }

        SendLevel(52001, level);
    }

    [BoundByName]
    private void OnCloseForm()
    {
        Close();
        PlayUISound(1);
    }
}
