using System.Globalization;
using Fendal.Framework;

namespace Fendal;

/// <summary>The operations that change the economy: gold, prices, merges and maps, board records, red envelopes.</summary>
public sealed partial class PlayerService
{
    /// <summary>Treasure props that may drop in one window.</summary>
    public const int MaxDropTreasureNum = 20;

    private static readonly TimeSpan s_TreasureWindow = TimeSpan.FromHours(6);

    // Red-envelope commands opened and not yet ended.
    private int m_BalanceWaits;

    // The gold counter's events, handed out again once delivered.
    private readonly Stack<UIEventArgs> m_FreeGoldEvents = new();
    private UIEventArgs? m_QueuedGold;

    public List<GMMapData> MapDatas => UserData.MapDatas;

    /// <summary>The last cash-out history received, or none.</summary>
    public CoohRecordInfo? CoohRecordInfos => recordInfo;

    public string OfflineTime
    {
        get => UserData.OfflineTime;
        set
        {
            UserData.OfflineTime = value;
            SaveUserData(false);
        }
    }

    /// <summary>Adds gold (the animals' income path): while the save window is open it closes it and saves at once.</summary>
    public void AddGold(double num, bool must = false)
    {
        var record = UserData;
        record.Gold += num;
        FireGold(record.Gold);
        if (canSave)
        {
            canSave = false;
            SaveUserDataMust(null);
        }
    }

    /// <summary>Spends gold without a check; callers ask <see cref="IsMoreGold"/> first.</summary>
    public void CostGold(double num)
    {
        var record = UserData;
        record.Gold -= num;
        FireGold(record.Gold);
        SaveUserData(false);
    }

    public bool IsMoreGold(double num) => UserData.Gold >= num;

    public AnimalBuyInfo? GetBuyDataById(int id) => UserData.AnimalBuyInfos.Find(info => info.id == id);

    /// <summary>The skill record of <paramref name="id"/> (the auto-merge skill is 1), or null; read every frame, so a plain loop.</summary>
    public SkillInfo? GetSkillById(int id)
    {
        foreach (var info in UserData.SkillInfos)
        {
            if (info.id == id)
            {
                return info;
            }
        }

        return null;
    }

    /// <summary>Raises the prices of a level after one paid purchase (gold or red envelopes).</summary>
    public static void UpdateBuyPrice(AnimalBuyInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        info.count += 1;
        info.price *= info.priceRoi;
        info.hbPrice = (int)(float)(info.hbPriceRoi * info.hbPrice);
    }

    /// <summary>A merge produced an animal of <paramref name="level"/>: new highest level, map unlock, shop ladder, treasure.</summary>
    public void MergeAnimal(int level)
    {
        var record = UserData;
        if (level > record.UnluckMaxLevel)
        {
            var mapId = GetMapIdByLevel(level);
            if (mapId > GetMapIdByLevel(record.UnluckMaxLevel))
            {
                UnlockMap(mapId);
            }

            record.UnluckMaxLevel = level;
            ApplyPurchaseLadder(record.AnimalBuyInfos, level);
            FireUI(UIEventType.NewAnimalLevel, level);
            GameEntry.Event.Fire(this, new TaskEventArgs(9, level));
            SaveUserDataMust(null);
        }

        var now = GMTimeUtils.CurrentNetTime;
        if (string.IsNullOrEmpty(record.DropTreasureTime))
        {
            record.DropTreasureTime = GMTimeUtils.ToTimeText(now);
            record.DropTreasureNum = 0;
        }

        var start = GMTimeUtils.GetConvertIntDateTime(record.DropTreasureTime);
        if (GMTimeUtils.DateDiff(start, now) > s_TreasureWindow)
        {
            record.DropTreasureTime = GMTimeUtils.ToTimeText(now);
            record.DropTreasureNum = 0;
            SaveUserDataMust(null);
        }

        // Props stay until picked up; a board that already holds a window's worth gets no more, and the drop is
        // not counted, so props left lying never pile up without end.
        if (record.DropTreasureNum < MaxDropTreasureNum && WaitingProps() < MaxDropTreasureNum)
        {
            record.DropTreasureNum += 1;
            GameEntry.Event.Fire(this, new BattleEventArgs(BattleEventType.DropTreasure));
        }

        GameEntry.Event.Fire(this, new TaskEventArgs(2));
        GameEntry.SDK.OnEvent(30006, level.ToString(CultureInfo.InvariantCulture));
        GameEntry.Sound.PlayUISound(5);
    }

    /// <summary>
    /// How each level up to the new highest level <paramref name="max"/> can be bought: the two newest not at all,
    /// the next two for red envelopes, the next by video, the rest for gold. Levels above keep their state.
    /// </summary>
    internal static void ApplyPurchaseLadder(List<AnimalBuyInfo> infos, int max)
    {
        for (var p = 0; p < infos.Count && p + 1 <= max; p++)
        {
            var b = p + 1;
            var info = infos[p];
            if (max <= 2)
            {
                if (b == max)
                {
                    info.state = 1;
                }
            }
            else if (max <= 4)
            {
                info.state = b >= max - 1 ? 0 : 1;
            }
            else if (max == 5)
            {
                info.state = b switch { >= 4 => 0, >= 2 => 2, _ => 1 };
            }
            else
            {
                info.state = b >= max - 1 ? 0 : b >= max - 3 ? 2 : b == max - 4 ? 3 : 1;
            }
        }
    }

    /// <summary>The map of an animal level: levels 1 to 5 stand on 1001, 6 to 10 on 1002, and so on.</summary>
    public int GetMapIdByLevel(int level) => (int)MathF.Ceiling(level / 5f) + 1000;

    public void UnlockMap(int mapId)
    {
        var map = FindMap(mapId);
        if (map is null)
        {
            Log.Warning("Can not unlock map '{0}': the record has no such map.", mapId);
            return;
        }

        map.New = true;
        map.Unlock = true;
        UserData.NewMapId = mapId;
        SaveUserData(false);
        GameEntry.Event.Fire(this, new BattleEventArgs(BattleEventType.UnlockMap, mapId));
        FireUI(UIEventType.UnlockMap, mapId);
        GameEntry.SDK.OnEvent(40001, mapId.ToString(CultureInfo.InvariantCulture));
    }

    public void AddEnemy(MapEnemyInfo info) => ChangeBoard(info, static i => i.MapId, static m => m.MapAnimalInfos, "animal", add: true);

    public void RemoveEnemy(MapEnemyInfo info) => ChangeBoard(info, static i => i.MapId, static m => m.MapAnimalInfos, "animal", add: false);

    public void AddBox(MapBoxInfo info) => ChangeBoard(info, static i => i.MapId, static m => m.MapBoxInfos, "box", add: true);

    public void RemoveBox(MapBoxInfo info) => ChangeBoard(info, static i => i.MapId, static m => m.MapBoxInfos, "box", add: false);

    /// <summary>Records a treasure prop dropped on its map: it lies there, across restarts, until it is picked up.</summary>
    public void AddProp(MapPropInfo info) => ChangeBoard(info, static i => i.MapId, static m => m.MapPropInfos, "treasure", add: true);

    public void RemoveProp(MapPropInfo info) => ChangeBoard(info, static i => i.MapId, static m => m.MapPropInfos, "treasure", add: false);

    /// <summary>Treasure props lying on the board, on every map.</summary>
    public int WaitingProps()
    {
        var count = 0;
        foreach (var map in UserData.MapDatas)
        {
            count += map.MapPropInfos.Count;
        }

        return count;
    }

    /// <summary>Asks the server to credit reward <paramref name="idx"/> (or, negative, to take that many red envelopes).</summary>
    public void AddCooh(int idx, Action<bool>? action = null)
    {
        Action<bool, int>? told = action is null ? null : (ok, _) => action(ok);
        AddCooh(idx, told);
    }

    /// <summary>
    /// As <see cref="AddCooh(int, Action{bool})"/>, telling the caller also why a refusal came: the server's error
    /// number (<see cref="Constant.NetError"/>), or 0 when it gave none (a network failure, a plain refusal). A
    /// reward is asked for only once the record that earned it is stored on the server (<see cref="UploadThenClaim"/>).
    /// </summary>
    public void AddCooh(int idx, Action<bool, int>? action)
    {
        Log.Warning("rewardId:" + idx.ToString(CultureInfo.InvariantCulture));
        var wait = OpenNetLoading();
        if (idx <= 0)
        {
            SendBalanceCommand(Constant.NetKey.AddCooh, idx, action, wait);
            return;
        }

        UploadThenClaim(
            () => SendBalanceCommand(Constant.NetKey.AddCooh, idx, action, wait),
            () => EndBalanceCommand(wait, action, false, 0));
    }

    /// <summary>Asks the server to pay out cash-out option code <paramref name="idx"/>.</summary>
    public void OutCooh(int idx, Action<bool> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        SendBalanceCommand(Constant.NetKey.OutCooh, idx, (ok, _) => action(ok), OpenNetLoading());
    }

    /// <summary>Fetches the cash-out history.</summary>
    public void GetCooh(Action<bool>? action = null)
    {
        var wait = OpenNetLoading();
        SendCommand(new NetData(Constant.NetKey.GetCooh, null, (status, data) =>
        {
            DropLoadingWait(wait);
            var success = status == CallBackStatus.CALL_SUCCESS;
            if (success)
            {
                recordInfo = data as CoohRecordInfo;
            }

            action?.Invoke(success);
            FireUI(UIEventType.NetLoadingEnd);
        }));
    }

    public bool IsMoreCooh(int num) => LoginData.mMoney >= num;

    public void NextGuide()
    {
        UserData.GuideIndex += 1;
        SaveUserData(false);
    }

    private void SendBalanceCommand(string command, int idx, Action<bool, int>? action, int? wait)
    {
        SendCommand(new NetData(command, new NetIntValue { value = idx }, (status, data) =>
        {
            var result = false;
            var error = 0;
            if (status == CallBackStatus.CALL_SUCCESS && data is NetIntValue answer && answer.value != -1)
            {
                LoginData.mMoney = answer.value;
                result = true;
            }
            else if (status == CallBackStatus.CALL_FALIED && data is NetValue refusal)
            {
                error = refusal.error;
            }

            EndBalanceCommand(wait, action, result, error);
        }));
    }

    private void EndBalanceCommand(int? wait, Action<bool, int>? action, bool result, int error)
    {
        DropLoadingWait(wait);
        action?.Invoke(result, error);
        FireUI(UIEventType.NetLoadingEnd);
        FireUI(UIEventType.UpdateHB);
    }

    /// <summary>Whether a red-envelope command (with the upload a claim sends first) is still on its way: the network wait stays up until it ends.</summary>
    internal bool IsBalanceCommandWaiting => m_BalanceWaits > 0;

    private int? OpenNetLoading()
    {
        m_BalanceWaits++;
        return GameEntry.UI.OpenUIForm(UIFormId.NetLoadingForm);
    }

    // An answer quicker than the wait screen's first load fires the wait's end before the screen listens, and the
    // wait would then block every touch for good: a wait still loading when its answer comes is dropped instead.
    private void DropLoadingWait(int? wait)
    {
        m_BalanceWaits--;
        if (wait is { } serial && GameEntry.UI.IsLoadingUIFormBySerialId(serial))
        {
            GameEntry.UI.CloseUIFormBySerialId(serial);
        }
    }

    private GMMapData? FindMap(int mapId) => UserData.MapDatas.Find(map => map.Id == mapId);

    private GMMapData? BoardMap(int mapId, string what)
    {
        var map = FindMap(mapId);
        if (map is null)
        {
            Log.Warning("Can not record the {0}: the record has no map '{1}'.", what, mapId);
        }

        return map;
    }

    /// <summary>Adds a board entry to, or takes it from, its map's list in the record, then saves when the window is open.</summary>
    private void ChangeBoard<T>(T info, Func<T, int> mapOf, Func<GMMapData, List<T>> list, string what, bool add)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(info);
        if (BoardMap(mapOf(info), what) is { } map)
        {
            if (add)
            {
                list(map).Add(info);
            }
            else
            {
                RemoveSame(list(map), info);
            }
        }

        SaveUserData(false);
    }

    private static void RemoveSame<T>(List<T> list, T item)
        where T : class
    {
        var index = list.FindIndex(entry => ReferenceEquals(entry, item));
        if (index >= 0)
        {
            list.RemoveAt(index);
        }
    }
}
