/*
 * Checks the order of uploads and red envelope claims as a fake server sees it. The main test
 * earns a reward from each source while HeldUploads delays the upload answers, then looks in the
 * request log for the last upload before the claim and reads the progress out of it. Two further
 * tests cover an upload the server does not store, where no claim may go out, and the network
 * wait, which must outlast the answer to an unrelated upload. HeldUploads wraps the server's
 * script, so it is created before the game sends its first request.
 */
using System.Text.Json;
using Fendal.Engine;
using Fendal.Game.Tests.Features;
using Fendal.Game.Tests.Home;

namespace Fendal.Game.Tests.Reward;

/// <summary>
/// The server credits red envelopes only for progress in the record it holds: every claim, played from its own
/// source, goes only after an upload holding what earned it has been answered.
/// </summary>
public sealed class ClaimOrderTests
{
    /// <summary>
    /// Pairs each source with the reward id its claim must carry. For a new animal level and a new
    /// map, the id is the level or the map itself.
    /// </summary>
    public static TheoryData<string, int> Sources => new()
    {
        { "new animal level", 2 },
        { "new map", 1002 },
        { "sign-in", 101 },
        { "achievement", 401 },
        { "task", 301 },
        { "flying box", 206 },
        { "lucky wheel", 211 },
        { "treasure prop", 201 },
        { "steal", 213 },
    };

    [Theory]
    [MemberData(nameof(Sources))]
    public void EachClaim_IsSentOnlyAfterAnUploadHoldingItsProgressIsAnswered(string source, int rewardId)
    {
        // Only claims get this fixed answer; null leaves other commands to the server's usual
        // script.
        var server = new FakeGameServer { Override = r => r.Command == "addCooh" ? "{\"value\":100}" : null };
        var uploads = new HeldUploads(server);
        using var home = new HomeGame(configure: o => o with { HttpHandler = server.Http });
        var game = home.Game;
        var ui = game.App.Services.UI;
        var record = home.Record;
        game.App.Services.DataNode.SetData("FirstSign", false);

        // The draws of the pool rewards land on red envelopes.
        FeatureGame.SetTable<GMLuckyBoxInfo>(game, "LuckyBoxInfo", "4\t2\t206\t1");
        FeatureGame.SetTable<GMZhuanpanInfo>(game, "ZhuanpanInfo", "2\t2\t1\t211\t紫钻红包");
        FeatureGame.SetTable<GMTreasureInfo>(game, "TreasureInfo", "4\t2\t201\t1");
        FeatureGame.SetTable<GMStealInfo>(game, "StealInfo", "3\t2\t213\t1\tFalse");
        // Sources that set no condition of their own, the flying box and the steal, keep this one:
        // for them only the order of upload and claim is checked, not the content of the record.
        Func<GMUserData, bool> earned = _ => true;

        // Once loaded, the reward screen opens in the very frame it is asked for, as it does in play.
        ui.OpenUIForm(UIFormId.UpgradeSuccessForm, new UpgradeSuccessData());
        game.Until("the reward screen has been loaded and has gone", () => !ui.HasUIForm(UIFormId.UpgradeSuccessForm) && !ui.IsLoadingUIForm(UIFixture.AssetName("UpgradeSuccessForm")));

        // From the action that earns the reward on, every upload's answer waits a while: a claim sent meanwhile would
        // find the server's copy without its progress. Frames then go on without waiting for those answers.
        var before = 0;
        // The order matters: requests are counted and holding is switched on before the action
        // runs, so an upload the action sends at once is both held and counted as new.
        void Earn(Action action)
        {
            before = Commands(server).Count;
            uploads.Hold = true;
            game.Host.WaitForWork = false;
            action();
        }

        game.Step(source, () =>
        {
            switch (source)
            {
                case "new animal level":
                    Earn(() => PlayerService.Instance.MergeAnimal(2));
                    earned = r => r.UnluckMaxLevel == 2;
                    break;
                case "new map":
                    Earn(() =>
                    {
                        PlayerService.Instance.UnlockMap(1002);
                        // Unlocking alone changes the record; the event is what announces the new
                        // map to the screens.
                        GameEntry.Event.Fire(null, new UIEventArgs(UIEventType.NewMapLevel));
                    });
                    earned = r => r.MapDatas.Single(m => m.Id == 1002).Unlock;
                    break;
                case "sign-in":
                    HomeLinks.OpenUIForm(UIFormId.SigninForm);
                    // The tap point is worked out from the cell's place on screen, so the panel
                    // must have reached full size.
                    game.Until("the sign-in screen pops in", () => ui.GetUIForm(UIFormId.SigninForm) is SigninForm f && f.gameObjects["Panel"].Transform.LocalScale.X == 1f);
                    var cell = ((SigninForm)ui.GetUIForm(UIFormId.SigninForm)!).SigninItems[0].Root!;
                    RewardSourcesTests.TapNode(game, Find(cell, "SignButton")!);
                    // The tap above only starts the video, so the reward is earned in this
                    // callback and holding begins here.
                    Earn(() => GameEntry.SDK.onVideoAdReward("1#1#" + SigninItem.Place));
                    earned = r => r.SigninCount == 1;
                    break;
                case "achievement":
                case "task":
                    var onTasks = source == "task";
                    var cells = onTasks ? record.TaskCellDatas : record.AchCellDatas;
                    // Puts the row into the claimable state 1 before the screen opens and reads
                    // it; the claim has to move it on to 2.
                    var done = cells.Single(r => r.mTaskId == (onTasks ? 2 : 101));
                    (done.mProgress, done.mStatus) = (onTasks ? 50 : 1, 1);
                    home.Tap("TaskButton");
                    game.Until("the task screen lists its rows", () => ui.GetUIForm(UIFormId.TaskForm) is TaskForm { taskList.Count: > 0 });
                    var form = (TaskForm)ui.GetUIForm(UIFormId.TaskForm)!;
                    game.Frames(20);
                    if (!onTasks)
                    {
                        RewardSourcesTests.TapNode(game, form.AchButton!);
                        game.Frames(5);
                    }

                    // Finds the row bound to this very record object, so the row tapped is surely
                    // the one prepared above.
                    var row = (onTasks ? form.taskList : form.achList).Single(i => ReferenceEquals(i.data, done));
                    Earn(() => RewardSourcesTests.TapNode(game, row.mStatus1!));
                    // Kept by id because the check runs later on a record parsed from the upload,
                    // whose objects are different ones.
                    var id = done.mTaskId;
                    earned = r => (onTasks ? r.TaskCellDatas : r.AchCellDatas).Single(c => c.mTaskId == id).mStatus == 2;
                    break;
                case "flying box":
                    HomeLinks.OpenUIForm(UIFormId.FlyBoxForm);
                    game.Until("the flying box flies", () => ui.GetUIForm(UIFormId.FlyBoxForm) is FlyBoxForm { IsFlying: true });
                    game.Frames(30);
                    Earn(() => RewardSourcesTests.TapNode(game, ((FlyBoxForm)ui.GetUIForm(UIFormId.FlyBoxForm)!).mFlyBox!.SceneObject));
                    break;
                case "lucky wheel":
                    home.Tap("WheelButton");
                    game.Until("the wheel pops in", () => ui.GetUIForm(UIFormId.ZhuanpanForm) is ZhuanpanForm w && w.gameObjects["Panel"].Transform.LocalScale.X == 1f);
                    Earn(() => RewardSourcesTests.TapNode(game, ui.GetUIForm(UIFormId.ZhuanpanForm)!.gameObjects["mButton1"]));
                    earned = r => r.ZhuanpanCout == 1;
                    break;
                case "treasure prop":
                    // The prop was recorded where it dropped; the claim's record shows it picked up.
                    GameEntry.Event.Fire(null, new BattleEventArgs(BattleEventType.DropTreasure));
                    game.Until("a treasure prop lies on the board", () => RewardSourcesTests.Prop(game) is not null);
                    game.Frames(2);
                    // Holding starts only after the prop has landed, so the upload examined is the
                    // one made when it was picked up.
                    Earn(() => GameEntry.Event.Fire(null, new BattleEventArgs(BattleEventType.TouchProp, RewardSourcesTests.Prop(game)!.SceneObject)));
                    earned = r => r.MapDatas.All(m => m.MapPropInfos.Count == 0);
                    break;
                // Takes the steal, but also any source added to the list without a case of its
                // own, so a new one needs its own branch above.
                default:
                    HomeLinks.OpenUIForm(UIFormId.StealForm);
                    game.Until("the steal screen pops in", () => ui.GetUIForm(UIFormId.StealForm) is StealForm f && f.gameObjects["Panel"].Transform.LocalScale.X == 1f);
                    Earn(() => RewardSourcesTests.TapNode(game, ui.GetUIForm(UIFormId.StealForm)!.gameObjects["House1"]));
                    break;
            }
        });

        // While an upload waits for its answer, frames go on; once none waits, they wait for the answers on their way.
        game.Until("the claim is sent, each upload answered two frames after it went", () =>
        {
            // Called once per pass: an upload that has come in is kept through one call and
            // answered by the next. While any is still held, the game must not wait for
            // outstanding work, or it would wait for an answer that only this loop can give.
            game.Host.WaitForWork = !uploads.Answer();
            return server.Http.Requests.Any(r => r.Command == "addCooh");
        });

        var requests = Commands(server);
        // Takes the first claim, the same one at which HeldUploads counted the unanswered uploads.
        var claimAt = requests.FindIndex(r => r.Command == "addCooh");
        Assert.Equal(rewardId, Value(requests[claimAt]));
        // Zero is also the proof that a claim arrived, since the count stays null until one does.
        Assert.Equal(0, uploads.UnansweredAtFirstClaim);
        // Searches backwards from the claim, so uploads sent after it are ignored and the nearest
        // one before it is found.
        var uploadAt = requests.FindLastIndex(claimAt, r => r.Command == "uploadData");
        // The count taken earlier serves as an index: with five requests before the action, the
        // first new one has index 5. When no upload is found the index is -1, which fails too.
        Assert.True(uploadAt >= before, $"no upload went between the {source} and its claim");
        Assert.True(earned(Record(requests[uploadAt])), $"the last upload before the claim of {rewardId} lacks the progress that earned it");
    }

    /// <summary>
    /// Requests without a command are left out here, for the count taken before the action as well
    /// as for the final list, so the two can be compared.
    /// </summary>
    private static List<SentRequest> Commands(FakeGameServer server) => server.Http.Requests.Where(r => r.Command.Length > 0).ToList();

    /// <summary>
    /// An error reply and an answer with the value 0 are both treated as an upload that was not
    /// stored.
    /// </summary>
    [Theory]
    [InlineData("{\"error\":8,\"message\":\"server error\"}")]
    [InlineData("{\"value\":0}")]
    public void AClaimWhoseUploadIsNotStored_IsNeverSent_ShowsTheNetworkTip_AndKeepsTheProgress(string uploadAnswer)
    {
        using var game = new RewardGame();
        PlayerService.Instance.UserData.UnluckMaxLevel = 6;
        // The answer is changed before the reward screen opens, so the upload that precedes the
        // claim already meets it.
        SetUploadAnswer(game, uploadAnswer);

        var form = game.Open(1, 6);

        Assert.Empty(game.AddCoohSent);
        Assert.Equal(UpgradeSuccessForm.NetErrorTip, game.Tip);
        Assert.True(form.gameObjects["mDouble"].ActiveSelf);
        // The progress is read back from the local settings: the server's refusal must not cost
        // the player the level reached.
        Assert.True(PlayerJson.TryDeserialize<GMUserData>(game.Game.App.Services.Setting.GetString(PlayerService.UserDataKey), out var stored, out _));
        Assert.Equal(6, stored.UnluckMaxLevel);
    }

    [Fact]
    public void TheNetworkWait_StaysUntilTheClaimIsAnswered_ThoughAnotherUploadIsAnsweredMeanwhile()
    {
        using var game = new RewardGame();
        var ui = game.UI;
        var player = PlayerService.Instance;

        // The claim is kept back and answered by hand; everything else goes to the server.
        var send = player.SendCommand;
        NetData? claim = null;
        // The claim is kept in a local variable and never sent, so it stays unanswered until the
        // test calls its callback; other requests go on through the sender saved above.
        player.SendCommand = request =>
        {
            if (request.Command == Constant.NetKey.AddCooh)
            {
                claim = request;
            }
            else
            {
                send(request);
            }
        };

        game.Open(6, 201, popIn: false);
        game.Game.Until("the claim waits for its answer behind the network wait", () => claim is not null && ui.HasUIForm(UIFormId.NetLoadingForm));
        // Read before saving, so the wait below can tell the new upload from those already made.
        var uploads = game.Server.Uploads;
        game.Game.Step("the income saves the record", () => player.SaveUserDataMust());
        // Both conditions are needed: the count shows that the new upload reached the server, and
        // the zero that its answer has come back.
        game.Game.Until("that upload is answered", () => game.Server.Uploads > uploads && player.UploadsOut == 0);
        // The wait screen gets ten frames in which it could close too early, before the check that
        // it is still there.
        game.Game.Frames(10);
        Assert.True(ui.HasUIForm(UIFormId.NetLoadingForm));

        // Answers the claim as the network layer would; the value 100 must turn up as the player's
        // money below.
        game.Game.Step("the claim is answered", () => claim!.CallBackFc!(CallBackStatus.CALL_SUCCESS, new NetIntValue { value = 100 }));
        game.Settle();
        Assert.Equal(100, player.LoginData.mMoney);
    }

    private static void SetUploadAnswer(RewardGame game, string answer)
    {
        // The current script is saved in a local first, so the new one can pass on everything but
        // uploads instead of calling itself.
        var script = game.Server.Http.Script;
        game.Server.Http.Script = r => r.Command == "uploadData" ? r.Answer(answer) : script(r);
    }

    private static int Value(SentRequest request)
    {
        // Reads data.value from the request's envelope. A missing property throws, which fails the
        // test instead of giving a default.
        using var envelope = JsonDocument.Parse(request.Envelope);
        return envelope.RootElement.GetProperty("data").GetProperty("value").GetInt32();
    }

    private static GMUserData Record(SentRequest upload)
    {
        using var envelope = JsonDocument.Parse(upload.Envelope);
        // Parses the uploaded data with the game's own reader, so an upload the game could not
        // read back fails with the reader's error.
        Assert.True(PlayerJson.TryDeserialize<GMUserData>(envelope.RootElement.GetProperty("data").GetRawText(), out var record, out var error), error);
        return record;
    }

    /// <summary>
    /// Searches depth first, starting with the node itself, and returns the first match or null.
    /// Inactive nodes are searched as well.
    /// </summary>
    private static SceneObject? Find(SceneObject node, string name) =>
        node.Name == name ? node : node.Children.Select(c => Find(c, name)).FirstOrDefault(f => f is not null);

    /// <summary>
    /// Holds each upload's answer until the second <see cref="Answer"/> after it came lets it go, and counts, when
    /// the first claim arrives, the uploads sent before it that were still waiting for their answer.
    /// </summary>
    private sealed class HeldUploads
    {
        /// <summary>
        /// Guards both lists, the flag and the count, which the server's script and the test both
        /// touch.
        /// </summary>
        private readonly object m_Gate = new();
        /// <summary>
        /// Uploads that came in since the last Answer call.
        /// </summary>
        private readonly List<TaskCompletionSource> m_Held = [];
        /// <summary>
        /// Uploads that one Answer call has already passed over; the next call lets them go.
        /// </summary>
        private readonly List<TaskCompletionSource> m_Aged = [];
        private bool m_Hold;
        /// <summary>
        /// Stays null until the first claim arrives, so "no claim yet" differs from "a claim with
        /// nothing waiting".
        /// </summary>
        private int? m_UnansweredAtFirstClaim;

        public HeldUploads(FakeGameServer server)
        {
            var answer = server.Http.Script;
            server.Http.Script = request =>
            {
                // The wrapped script handles the request first, so only the reply is held back,
                // not the server's work on the upload.
                var reply = answer(request);
                lock (m_Gate)
                {
                    if (request.Command == "addCooh")
                    {
                        // Only the first claim sets the count. Both lists are added up because an
                        // upload is unanswered in either of them.
                        m_UnansweredAtFirstClaim ??= m_Held.Count + m_Aged.Count;
                    }
                    else if (request.Command == "uploadData" && m_Hold)
                    {
                        // Answer completes this source while holding the lock; asynchronous
                        // continuations keep the code waiting for the reply from running inside
                        // it.
                        var held = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                        m_Held.Add(held);
                        return reply with { Gate = held.Task };
                    }
                }

                return reply;
            };
        }

        /// <summary>
        /// Affects only uploads that arrive after the change; those already held still need Answer
        /// to let them go.
        /// </summary>
        public bool Hold
        {
            set
            {
                lock (m_Gate)
                {
                    m_Hold = value;
                }
            }
        }

        public int? UnansweredAtFirstClaim
        {
            get
            {
                lock (m_Gate)
                {
                    return m_UnansweredAtFirstClaim;
                }
            }
        }

        /// <summary>Answers the uploads held since the last call but one; true when some are still held.</summary>
        public bool Answer()
        {
            lock (m_Gate)
            {
                // Releasing comes before the move below, otherwise a fresh upload would be
                // answered in the same call. For a single upload, the first call moves it over and
                // returns true; the second answers it and returns false.
                foreach (var held in m_Aged)
                {
                    held.TrySetResult();
                }

                m_Aged.Clear();
                m_Aged.AddRange(m_Held);
                m_Held.Clear();
                return m_Aged.Count > 0;
            }
        }
    }
}
