using Fendal.Engine;
using Fendal.Framework;

namespace Fendal;

/// <summary>
/// The start screen: loads the local player, decides review mode, logs in, downloads or uploads the record,
/// then runs a two-second bar and fires <see cref="UIEventType.LoadingEnd"/>. Every failure on the network path
/// still ends in the game starting with the local data. Built from its template by the UI service so it shares
/// the screens' toolkit; it is opened directly at start, not through the form table.
/// </summary>
public sealed class Loading : UGuiForm
{
    /// <summary>The template's asset key.</summary>
    public static readonly string AssetName = AssetUtility.GetUIFormAsset("Loading");

    private float count;
    private bool end = true;
    private int loginCount;
    private bool m_Started;

    public Image? LoadingImg { get; private set; }

    public SceneObject? NetLoadingGO { get; private set; }

    public SceneObject? GameLoadingGO { get; private set; }

    public SceneObject? NetLoginGO { get; private set; }

    public SceneObject? LoginButtonGO { get; private set; }

    public SceneObject? Logo1 { get; private set; }

    public SceneObject? Logo2 { get; private set; }

    /// <summary>Shown instead of the login panel when a data table failed and the game cannot start.</summary>
    public SceneObject? DataErrorGO { get; private set; }

    /// <summary>Fill of the bar, 0..1.</summary>
    public float Count => count;

    /// <summary>Whether the bar is not running.</summary>
    public bool End => end;

    public int LoginCount => loginCount;

    /// <summary>Opens the loading screen at start, on top of the other groups' screens.</summary>
    public static void Open(UIComponent ui) => ui.OpenUIForm(AssetName, "Tip", 0, false, null);

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        var bus = GameEntry.Event;
        bus.Subscribe(UIEventArgs.EventId, OnUIEvent);
        bus.Subscribe(LoadDataTableFailureEventArgs.EventId, OnDataTableFailure);
        NetLoginGO?.SetActive(true);
        end = true;
        count = 0f;
        NetLoadingGO?.SetActive(false);
        GameLoadingGO?.SetActive(false);
        DataErrorGO?.SetActive(false);
        SetFill(0f);
        GameEntry.SDK.OnEvent(20001);
        Logo1?.SetActive(true);
        Logo2?.SetActive(false);

        // The screen opens while the start-up chain runs; catch up with what happened before it was up.
        switch (GameEntry.Procedure.CurrentProcedure)
        {
            case ProcedureMain:
                OnLoadAssetsEnd();
                break;
            case ProcedurePreload { HasFailedLoads: true }:
                OnDataTableFailure(this, null!);
                break;
        }
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        Unsubscribe();
        base.OnClose(isShutdown, userData);
    }

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);
        if (end)
        {
            return;
        }

        count += elapseSeconds * 0.5f;
        SetFill(count);
        if (count >= 1f)
        {
            end = true;
            GameEntry.Event.Fire(this, new UIEventArgs(UIEventType.LoadingEnd));
        }
    }

    /// <summary>Whether today (server clock when known, else the device's) falls in the review period.</summary>
    public static bool IsReviewDay(DateTime now, int month, int day) =>
        now.Month < month || (now.Month == month && now.Day <= day);

    private void OnUIEvent(object? sender, GameEventArgs e)
    {
        switch (((UIEventArgs)e).EventType)
        {
            case UIEventType.LoadAssetsEnd:
                OnLoadAssetsEnd();
                break;
            case UIEventType.LoadingClose:
                Unsubscribe();
                Close();
                break;
            case UIEventType.ReloginWeChat:
                OnWeChatLogin();
                break;
        }
    }

    private void OnDataTableFailure(object? sender, GameEventArgs? e)
    {
        // The game waits in the preload step for good; say so instead of showing a login that leads nowhere.
        NetLoginGO?.SetActive(false);
        NetLoadingGO?.SetActive(false);
        DataErrorGO?.SetActive(true);
    }

    private void OnLoadAssetsEnd()
    {
        if (m_Started)
        {
            return;
        }

        m_Started = true;
        var player = PlayerService.Instance;
        player.InitData(false);
        var now = GMTimeUtils.IsNetTime ? GMTimeUtils.CurrentNetTime : GMTimeUtils.DeviceLocalTime;
        var config = GameEntry.Config;
        var node = GameEntry.DataNode;
        if (config is not null && IsReviewDay(now, config.SendShopTimeYue, config.SendShopTimeTian))
        {
            EnterReviewMode();
            return;
        }

        if (node.GetData<bool>("CheckSion"))
        {
            NetLoginGO?.SetActive(false);
            NetLoadingGO?.SetActive(true);
            Send(new NetData(Constant.NetKey.FindSW, "1", (status, data) =>
            {
                if (status == CallBackStatus.CALL_SUCCESS && data is SWDatas switches)
                {
                    player.SWDatas = switches;
                    if (switches.value.Exists(s => s.mId == 1 && s.mValue == 1))
                    {
                        EnterReviewMode();
                        return;
                    }
                }

                node.SetData("IsShopSion", false);
                ToLogin();
            }));
            return;
        }

        node.SetData("IsShopSion", false);
        ToLogin();
    }

    private void EnterReviewMode()
    {
        GameEntry.DataNode.SetData("IsShopSion", true);
        NetLoadingGO?.SetActive(false);
        NetLoginGO?.SetActive(true);
        LoginButtonGO?.SetActive(true);
    }

    [BoundByName]
    private void OnWeChatLogin()
    {
        var sdk = GameEntry.SDK;
        if (sdk is null)
        {
            return;
        }

        sdk.Login(ToLogin, null);
    }

    [BoundByName]
    private void OnVisitorLogin() => ToLogin();

    private void ToLogin()
    {
        LoginButtonGO?.SetActive(false);
        NetLoginGO?.SetActive(false);
        NetLoadingGO?.SetActive(true);
        loginCount++;
        try
        {
            var info = PlayerService.Instance.GetLoginInfo;
            var sdk = GameEntry.SDK;
            var request = info.ForLogin(string.IsNullOrEmpty(info.mOpenId) ? null : sdk.GetWeChatAuthCode(info.mOpenId), sdk.GetDeviceSecret(), PlayerService.Instance.LostLocalRecord);
            Send(new NetData(Constant.NetKey.PlayerLogin, request, (status, data) =>
            {
                if (status == CallBackStatus.CALL_SUCCESS && data is GMLoginData login)
                {
                    LoginSuc(login);
                    return;
                }

                PlayerService.Instance.EndWeChat(bound: false);
                NetLoadingGO?.SetActive(false);
                StartLoading();
            }));
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or System.Text.Json.JsonException)
        {
            Log.Error("登录失败: {0}", ex.Message);
            PlayerService.Instance.EndWeChat(bound: false);
            GameEntry.UI.OpenUIForm(UIFormId.TipForm, "登录失败");
            StartLoading();
        }
    }

    private void LoginSuc(GMLoginData data)
    {
        Log.Info("登录成功");
        var player = PlayerService.Instance;

        // A WeChat login counts only when the server answers its open id; before the answer's data is taken, so
        // that a refusal's taking back does not undo what the server said.
        var waiting = player.WeChatWaiting;
        var bound = waiting.Length > 0 && string.Equals(waiting, data.mOpenId, StringComparison.Ordinal);
        player.EndWeChat(bound);
        if (player.RefusesLogin(data, bound))
        {
            NetLoadingGO?.SetActive(false);
            StartLoading();
            return;
        }

        player.LoginData = data;
        player.SaveLoginData();
        player.GetLoginInfo.playerId = data.mPlayerId;
        player.GetLoginInfo.mOpenId = data.mOpenId;
        player.SaveLoginInfo();

        if (data.mNewUser == 1)
        {
            // The server holds no record of this player. A device that has played keeps its progress and gives
            // the server its copy; only a device without progress starts a new game.
            if (player.HasProgress)
            {
                Log.Warning("The server holds no record of this player; the local record is uploaded.");
            }
            else
            {
                player.InitData(true);
            }

            UploadThenStart(player);
            return;
        }

        Send(new NetData(Constant.NetKey.FindData, null, (status, answer) =>
        {
            if (status == CallBackStatus.CALL_SUCCESS && answer is GMUserData record)
            {
                var choice = player.TakeServerCopy(record);
                if (choice is PlayerService.ServerCopyChoice.TakeServer or PlayerService.ServerCopyChoice.ServerNewer)
                {
                    player.CheckAndUpdatePlayerData();
                }
                else if (choice == PlayerService.ServerCopyChoice.KeepLocal || (choice == PlayerService.ServerCopyChoice.ServerDamaged && player.HasProgress))
                {
                    UploadThenStart(player);
                    return;
                }
                else if (choice == PlayerService.ServerCopyChoice.BothChanged)
                {
                    RecordChoiceForm.Open(player.UserData, record, keepDevice =>
                    {
                        if (keepDevice)
                        {
                            player.KeepDeviceRecord();
                            UploadThenStart(player);
                            return;
                        }

                        player.TakeServerRecord();
                        player.CheckAndUpdatePlayerData();
                        StartLoading();
                    });
                    return;
                }
            }
            else
            {
                Log.Info("登录失败");
            }

            StartLoading();
        }));
    }

    private void UploadThenStart(PlayerService player) =>
        player.SaveUserDataMust(StartLoading, StartLoading);

    private void StartLoading()
    {
        if (!end)
        {
            return;
        }

        Log.Info("开始加载");
        NetLoadingGO?.SetActive(false);
        GameLoadingGO?.SetActive(true);
        NetLoginGO?.SetActive(false);
        end = false;
        GameEntry.SDK.OnEvent(20002);
    }

    private void SetFill(float value)
    {
        LoadingImg?.FillAmount = Math.Clamp(value, 0f, 1f);
    }

    private void Unsubscribe()
    {
        var bus = GameEntry.Event;
        if (bus is null)
        {
            return;
        }

        if (bus.Check(UIEventArgs.EventId, OnUIEvent))
        {
            bus.Unsubscribe(UIEventArgs.EventId, OnUIEvent);
        }

        if (bus.Check(LoadDataTableFailureEventArgs.EventId, OnDataTableFailure))
        {
            bus.Unsubscribe(LoadDataTableFailureEventArgs.EventId, OnDataTableFailure);
        }
    }

    private static void Send(NetData netData) => CommandHandler.Instance.AddCommand(netData);
}
