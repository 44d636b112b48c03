using Fendal.Framework;

namespace Fendal;

/// <summary>
/// Owns the one live player record: creates or loads it, repairs records of older versions, keeps the login
/// records, and saves, locally to the settings store and remotely with "uploadData". Throttled saves (and uploads)
/// happen at most once per 10-second window; in between, the local copy is written within a second of a change, and
/// on focus loss and on exit.
/// </summary>
public sealed partial class PlayerService : Singleton<PlayerService>
{
    public const string UserDataKey = "UsetData";
    public const string LoginInfoKey = "LoginInfo";
    public const string LoginDataKey = "LoginData";
    public const string DataVersionKey = "DataVersion";

    /// <summary>A stored record that could not be read, kept for support instead of being overwritten.</summary>
    public const string UnreadableUserDataKey = "UsetData.Unreadable";

    private const float SaveWindowSeconds = 10f;

    // The local copy follows play within a second: a killed process loses at most that much.
    private const float LocalSaveSeconds = 1f;

    private GMUserData? userData;
    private GMLoginData? loginData;
    private LoginInfo loginInfo = new();
    private CoohRecordInfo? recordInfo;
    private SWDatas? sWDatas;
    private bool canSave = true;
    private bool m_TimersStarted;

    // Nothing is written before a record has been loaded or created: a blank record must never replace a stored one.
    private bool m_Loaded;
    private readonly RecordBuffer m_Record = new();

    private PlayerService()
    {
    }

    /// <summary>The live record. The login screen replaces it with the server's copy.</summary>
    public GMUserData UserData
    {
        get => userData ??= new GMUserData();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            userData = value;
            m_Loaded = true;
        }
    }

    /// <summary>Whether a record has been loaded, created or set.</summary>
    public bool IsLoaded => m_Loaded;

    /// <summary>The save window: a throttled save happens only while it is open.</summary>
    public bool CanSave => canSave;

    public GMLoginData LoginData
    {
        get => loginData ??= new GMLoginData();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            loginData = value;
            NetData.PlayerId = value.mPlayerId ?? string.Empty;
            loginInfo.playerId = value.mPlayerId ?? string.Empty;
            loginInfo.mOpenId = value.mOpenId ?? string.Empty;
            loginInfo.mHeadUrl = value.mHeadUrl ?? string.Empty;
            loginInfo.mName = value.mName ?? string.Empty;
        }
    }

    public LoginInfo GetLoginInfo => loginInfo;

    public SWDatas? SWDatas
    {
        get => sWDatas;
        set => sWDatas = value;
    }

    /// <summary>The daily-task list, built first when it is empty.</summary>
    public List<TaskCellData> GetTaskData
    {
        get
        {
            if (UserData.TaskCellDatas.Count == 0)
            {
                InitTaskData();
            }

            return UserData.TaskCellDatas;
        }
    }

    /// <summary>The achievement list, built first when it is empty.</summary>
    public List<TaskCellData> GetAchData
    {
        get
        {
            if (UserData.AchCellDatas.Count == 0)
            {
                InitAchData();
            }

            return UserData.AchCellDatas;
        }
    }

    /// <summary>The application version the repair step compares with "DataVersion".</summary>
    internal string ApplicationVersion { get; set; } = GameVersion.Current;

    /// <summary>Where commands go; tests answer them by hand.</summary>
    internal Action<NetData> SendCommand { get; set; } = static nd => CommandHandler.Instance.AddCommand(nd);

    /// <summary>Loads the stored record, or makes a new one when there is none or <paramref name="Init"/> is set.</summary>
    public void InitData(bool Init)
    {
        Log.Info("初始化本地数据");
        var setting = GameEntry.Setting;
        var stored = LoadStoredRecord(setting, out var storedText);
        if (stored is null || Init)
        {
            if (Init)
            {
                KeepReplacedRecord(stored is null ? null : storedText);
            }

            userData = CreateNewRecord();
            m_Loaded = true;
            m_Revision = 0;
            m_AckedRevision = 0;
            m_AckedHash = string.Empty;
            WriteLocal();
            InitTaskData();
            InitAchData();
        }
        else
        {
            userData = stored;
            m_Loaded = true;
            m_Record.SetWritten(storedText);
            ReadSync(setting);
        }

        loginInfo = setting?.GetObject(LoginInfoKey, PlayerJson.LoginInfo) ?? new LoginInfo();
        if (!m_TimersStarted)
        {
            m_TimersStarted = true;
            GameEntry.Timer.Repeat(SaveWindowSeconds, () => canSave = true);
            GameEntry.Timer.Repeat(LocalSaveSeconds, () => SaveLocalIfChanged(background: true));
        }
    }

    /// <summary>Brings a record made by an older version up to the current tables, once per application version.</summary>
    public void CheckAndUpdatePlayerData()
    {
        var setting = GameEntry.Setting;
        var storedVersion = setting?.GetString(DataVersionKey) ?? string.Empty;
        if (storedVersion.Length != 0 && string.Equals(storedVersion, ApplicationVersion, StringComparison.Ordinal))
        {
            return;
        }

        var record = UserData;
        if (record.MapDatas.Count <= Constant.Player.MaxMapCount - 1)
        {
            var rows = Rows<GMMapInfo>();
            for (var i = record.MapDatas.Count; i < rows.Count; i++)
            {
                record.MapDatas.Add(NewMap(rows[i]));
            }
        }

        if (record.AnimalBuyInfos.Count < Constant.Player.AnimalMaxLevel)
        {
            var rows = Rows<GMEnemyInfo>();
            for (var i = record.AnimalBuyInfos.Count; i < rows.Count; i++)
            {
                record.AnimalBuyInfos.Add(NewBuyInfo(rows[i], 0));
            }
        }

        AppendCells(record.TaskCellDatas, Rows<GMTaskInfo>(), static row => row.Id);
        AppendCells(record.AchCellDatas, Rows<GMAchievementInfo>(), static row => row.Id);
        if (record.CoohDatas.Count == 0)
        {
            FillCoohDatas(record);
        }

        setting?.SetString(DataVersionKey, ApplicationVersion);
        SaveUserDataMust(null);
    }

    /// <summary>Rebuilds the daily-task list from the task table; also the daily reset.</summary>
    public void InitTaskData()
    {
        var cells = UserData.TaskCellDatas;
        cells.Clear();
        foreach (var row in Rows<GMTaskInfo>())
        {
            cells.Add(new TaskCellData { mTaskId = row.Id });
        }
    }

    /// <summary>Rebuilds the achievement list as a new list; lists handed out before no longer belong to the record.</summary>
    public void InitAchData()
    {
        var cells = new List<TaskCellData>();
        foreach (var row in Rows<GMAchievementInfo>())
        {
            cells.Add(new TaskCellData { mTaskId = row.Id });
        }

        UserData.AchCellDatas = cells;
    }

    /// <summary>Saves and uploads, unless a save already happened in this window; then nothing at all happens.</summary>
    public void SaveUserData(bool must, Action? action = null)
    {
        if (!canSave)
        {
            return;
        }

        canSave = false;
        WriteLocal();
        Upload(action);
    }

    /// <summary>Saves and uploads now, whatever the window; <paramref name="failed"/> runs when the upload does not go through.</summary>
    public void SaveUserDataMust(Action? action = null, Action? failed = null)
    {
        WriteLocal();
        Upload(action, failed);
    }

    /// <summary>Writes the record when it differs from the last write and then uploads it too; true when it wrote.</summary>
    public bool SaveAndUploadIfChanged()
    {
        if (!SaveLocalIfChanged())
        {
            return false;
        }

        Upload(null);
        return true;
    }

    /// <summary>
    /// Writes the record to the settings store when it differs from the last write, without uploading; the host
    /// calls it when the game loses the focus and when it exits. Returns whether it wrote.
    /// </summary>
    public bool SaveLocalIfChanged() => SaveLocalIfChanged(background: false);

    // The once-a-second write leaves the disk's flush to a worker: the frame only pays for writing the record's bytes.
    internal bool SaveLocalIfChanged(bool background) => WriteLocal(background, onlyIfChanged: true);

    public void SaveLoginData()
    {
        var setting = GameEntry.Setting;
        setting.SetObject(LoginDataKey, LoginData, PlayerJson.LoginData);
        setting.Save();
    }

    public void SaveLoginInfo()
    {
        var setting = GameEntry.Setting;
        setting.SetObject(LoginInfoKey, loginInfo, PlayerJson.LoginInfo);
        setting.Save();
    }

    // A claim's upload (forClaim) counts as done only when the server says it stored the record, and leaves the
    // network wait to the claim that follows it.
    private void Upload(Action? action, Action? failed = null, bool forClaim = false)
    {
        if (!m_Loaded || userData is null || HoldUpload(action, failed, forClaim))
        {
            return;
        }

        if (ChoiceOpen || !LiveRecordMakesSense())
        {
            failed?.Invoke();
            return;
        }

        // What is sent is what the store holds, so the acknowledgement names a revision the device has written; the
        // bytes written are the ones sent, not written again.
        WriteLocal(onlyIfChanged: true);
        var revision = m_Revision;
        var hash = m_Record.Hash();
        m_UploadsOut++;
        SendCommand(new NetData(Constant.NetKey.UploadData, userData, (status, answer) =>
        {
            m_UploadsOut--;
            var stored = status == CallBackStatus.CALL_SUCCESS && answer is NetIntValue { value: 1 };
            if (stored)
            {
                MarkAcknowledged(revision, hash);
            }

            if (forClaim)
            {
                (stored ? action : failed)?.Invoke();
            }
            else if (status == CallBackStatus.CALL_SUCCESS)
            {
                action?.Invoke();
                FireUI(UIEventType.NetLoadingEnd);
            }
            else
            {
                failed?.Invoke();
            }

            ReleaseClaims();
        })
        {
            DataUtf8 = m_Record.Written,
        });
    }

    // Writes the record's bytes, and puts them in the store and saves it (unless only a change is to be stored and
    // there is none). A change counts one revision.
    private bool WriteLocal(bool background = false, bool onlyIfChanged = false)
    {
        if (!m_Loaded || userData is null || !LiveRecordMakesSense())
        {
            return false;
        }

        var changed = m_Record.Write(userData);
        if (changed)
        {
            m_Revision++;
        }

        if ((onlyIfChanged && !changed) || GameEntry.Setting is not { } setting)
        {
            return false;
        }

        setting.SetUtf8(UserDataKey, m_Record.Written.Span);
        StoreSync(setting);
        if (background)
        {
            setting.SaveInBackground();
            return true;
        }

        return setting.Save();
    }

    private void KeepReplacedRecord(string? storedText)
    {
        // The live record may hold changes newer than the stored text; a record without progress is not worth keeping.
        var text = m_Loaded && userData is not null ? PlayerJson.Serialize(userData) : storedText;
        if (!string.IsNullOrEmpty(text) && PlayerJson.TryDeserialize<GMUserData>(text, out var record, out _) && IsProgress(record!))
        {
            KeepAside(text, "replaced");
        }
    }

    private GMUserData CreateNewRecord()
    {
        var record = new GMUserData
        {
            PlayerLevel = 1,
            UnluckMaxLevel = 1,
            GameShake = true,
            Gold = 3000,
            NowMapId = 1001,
            BuildLevel = 1,
            OfflineLevel = 1,
            DropBoxLevel = 1,
            GuideIndex = 0,
            DropTreasureTime = GMTimeUtils.ToTimeText(GMTimeUtils.CurrentNetTime),
            DropTreasureNum = 0,
        };

        record.MaxAnimal = GameEntry.DataTable.GetDataTable<GMBuildInfo>()?.GetDataRow(record.BuildLevel)?.MaxAnimal ?? 0;
        foreach (var row in Rows<GMEnemyInfo>())
        {
            record.AnimalBuyInfos.Add(NewBuyInfo(row, row.Id == 1 ? 1 : 0));
        }

        var config = GameEntry.Config;
        record.SkillInfos.Add(new SkillInfo
        {
            id = 1,
            HoldTime = 0,
            SkillTime = config?.AutoMergeTime ?? 0,
            CDTime = config?.AutoMergeCD ?? 0,
            RecoveryTime = 0,
            Ready = true,
        });

        foreach (var row in Rows<GMMapInfo>())
        {
            record.MapDatas.Add(NewMap(row));
            if (row.Id == 1001)
            {
                GameEntry.SDK.OnEvent(39000 + row.Id);
            }
        }

        FillCoohDatas(record);
        GameEntry.SDK.OnEvent(50001);
        return record;
    }

    private static AnimalBuyInfo NewBuyInfo(GMEnemyInfo row, int state) => new()
    {
        id = row.Id,
        count = 0,
        price = row.FirstBuyPrice,
        hbPrice = row.FirstHBPrice,
        priceRoi = row.UpgradeGoldRoi,
        hbPriceRoi = row.UpgradeHBRoi,
        state = state,
    };

    private static GMMapData NewMap(GMMapInfo row) => new() { Id = row.Id, Unlock = row.Id == 1001, New = false };

    private static void FillCoohDatas(GMUserData record)
    {
        foreach (var row in Rows<GMCoohInfo>())
        {
            record.CoohDatas.Add(new CoohData { Id = row.Id, Count = row.CoohCount, Need = row.NeedHB });
        }
    }

    private static void AppendCells<T>(List<TaskCellData> cells, IReadOnlyList<T> rows, Func<T, int> id)
    {
        if (cells.Count >= rows.Count)
        {
            return;
        }

        for (var i = cells.Count; i < rows.Count; i++)
        {
            cells.Add(new TaskCellData { mTaskId = id(rows[i]) });
        }
    }

    private static IReadOnlyList<T> Rows<T>()
        where T : DataRowBase =>
        GameEntry.DataTable.GetDataTable<T>()?.GetAllDataRows() ?? (IReadOnlyList<T>)[];

    private void FireUI(UIEventType type, object? value = null) => GameEntry.Event.Fire(this, new UIEventArgs(type, value));

    // The counter hears the balance once per delivery, the latest one: a big board pays many times a frame, and each
    // event would format the counter's text again. Delivered events are reused.
    private void FireGold(double gold)
    {
        if (m_QueuedGold is { } queued && queued.TryUpdate(gold))
        {
            return;
        }

        m_QueuedGold = UIEventArgs.Rent(m_FreeGoldEvents, UIEventType.UpdateGold, gold);
        GameEntry.Event.Fire(this, m_QueuedGold);
    }
}
