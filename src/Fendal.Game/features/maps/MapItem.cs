using System.Globalization;
using Fendal.Engine;
using Fendal.Framework;

namespace Fendal;

/// <summary>
/// One map of the player's record on the map screen: picture (grey while locked), name, the go/locked button and
/// the "new" badge of the map unlocked last. Its button asks to move there, or says why it cannot.
/// </summary>
public sealed class MapItem
{
    /// <summary>The button caption: "前往" for an open map, "未解锁" for a locked one.</summary>
    public Text? mLockText { get; private set; }

    public Text? mMapNameText { get; private set; }

    public Image? mMapIcon { get; private set; }

    /// <summary>The "new" badge of the map unlocked last.</summary>
    public SceneObject? mNewImage { get; private set; }

    /// <summary>The row's content.</summary>
    public SceneObject? Node1 { get; private set; }

    /// <summary>The stand-in for a map still to come; a filled row hides it.</summary>
    public SceneObject? Node2 { get; private set; }

    /// <summary>The green face of the button, shown for an open map.</summary>
    public SceneObject? mGoImage { get; private set; }

    /// <summary>The grey face of the button, shown for a locked map.</summary>
    public SceneObject? mLockImage { get; private set; }

    /// <summary>The lock over a locked map's picture.</summary>
    public SceneObject? mLockIcon { get; private set; }

    /// <summary>The mark on the map the board shows now.</summary>
    public SceneObject? mCurrentTag { get; private set; }

    /// <summary>The record's state of this map, shared with the record.</summary>
    public GMMapData? data { get; private set; }

    private static GMUserData Record => PlayerService.Instance.UserData;

    public void Init(GMMapData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        this.data = data;
        mLockText?.Value = data.Unlock ? "前往" : "未解锁";
        mGoImage?.SetActive(data.Unlock);
        mLockImage?.SetActive(!data.Unlock);
        mLockIcon?.SetActive(!data.Unlock);

        var row = MapRow(data.Id);
        if (row is null)
        {
            Log.Warning("Can not load map '{0}' from data table.", data.Id);
        }

        mMapNameText?.Value = row?.MapDesName ?? string.Empty;
        if (mMapIcon is { } icon)
        {
            icon.SceneObject.SetActive(row is not null);
            if (row is not null)
            {
                UIUtils.UpdateImageInAtlas(icon, "MapIcon", row.IconName, SetNativeSize: true);
            }

            // The engine's own grey material: the loose material asset the shared helper asks for does not ship.
            icon.Material = data.Unlock ? null : Material.Gray;
        }

        mNewImage?.SetActive(Record.NewMapId == data.Id);
        mCurrentTag?.SetActive(data.Unlock && Record.NowMapId == data.Id);
        Node1?.SetActive(true);
        Node2?.SetActive(false);
    }

    [BoundByName]
    public void OnMapButton()
    {
        if (data is not { } map)
        {
            return;
        }

        GameEntry.Sound.PlayUISound(1);
        var record = Record;
        if (!map.Unlock)
        {
            HomeLinks.OpenUIForm(UIFormId.TipForm, MapRow(map.Id)?.LockTip ?? "未解锁");
            return;
        }

        if (map.Id == record.NowMapId)
        {
            HomeLinks.OpenUIForm(UIFormId.NoticeForm, 1);
            return;
        }

        if (record.NewMapId == map.Id && map.New)
        {
            map.New = false;
        }

        GameEntry.Event.Fire(this, new UIEventArgs(UIEventType.CloseMapForm, map.Id));
        GameEntry.SDK.OnEvent(40006, map.Id.ToString(CultureInfo.InvariantCulture));
    }

    private static GMMapInfo? MapRow(int mapId) => GameEntry.DataTable.GetDataTable<GMMapInfo>()?.GetDataRow(mapId);
}
