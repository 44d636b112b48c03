/*
 * Plays the task feature through the home screen: a button press advances records, finished ones
 * show banners, and the task screen lists them and pays on a claim. Home buttons, tabs and claims
 * are tapped through the pointer at points worked out from the nodes' rectangles, so a screen
 * needs some frames after opening before it is tapped. The list items hold the player's own record
 * objects, which lets the tests find a row by reference. Other tests cover the chosen tab, records
 * without a table row, the daily reset and scrolling.
 */
using Fendal.Engine;
using Fendal.Game.Tests.Home;

namespace Fendal.Game.Tests.Tasks;

public sealed class TaskFlowTests
{
    [Fact]
    public void BuyingTheLastAnimal_ShowsTwoBanners_ThenTheClaimPaysThroughTheRewardScreenAndMovesTheRowDown()
    {
        using var home = new HomeGame();
        var game = home.Game;
        var ui = game.App.Services.UI;
        var record = home.Record;
        record.Gold = 1e9;
        // The gold was written straight into the record, so the form is told to look at it again
        // before the button is tapped.
        home.Form.CheckQuickBuy();

        // One purchase short of "购买10只动物" and of "累计购买50只动物".
        var task = record.TaskCellDatas.Single(r => r.mTaskId == 1);
        var ach = record.AchCellDatas.Single(r => r.mTaskId == 124);
        task.mProgress = 9;
        ach.mProgress = 49;

        game.Step("tap quick buy", () => home.Tap("mQuickBuyRT"));
        // Both banners have to be up at the same moment, each in its own slot; the list is copied
        // next because they leave by themselves.
        game.Until("two banners show", () => Banners(ui).Count() == 2);
        var banners = Banners(ui).OrderBy(b => b.Slot).ToList();
        Assert.Equal([(0, 1), (1, 124)], banners.Select(b => (b.Slot, b.TaskId ?? 0)));
        Assert.Equal("        购买10只动物任务达成        ", banners[0].mTipText!.Value);
        Assert.Equal("        累计购买50只动物成就达成        ", banners[1].mTipText!.Value);
        Assert.Equal((10, 1), (task.mProgress, task.mStatus));
        game.Until("the banners go by themselves", () => !Banners(ui).Any());

        game.Step("tap the task button", () => home.Tap("TaskButton"));
        // Waits for rows as well as for the screen, since the list is indexed below.
        game.Until("the task screen opens", () => ui.GetUIForm(UIFormId.TaskForm) is TaskForm { taskList.Count: > 0 });
        var form = (TaskForm)ui.GetUIForm(UIFormId.TaskForm)!;
        game.Frames(20);
        var first = form.taskList[0];
        // A finished and unclaimed record is sorted to the top, and the row holds the record
        // itself, so the claim changes the player's data.
        Assert.Same(task, first.data);
        Assert.True(first.mStatus1!.ActiveSelf);
        Assert.Equal("10/10", first.mProgressText!.Value);

        // Drops the requests made so far, so that Assert.Single sees only what the claim asks for.
        home.Requests.Clear();
        game.Step("tap the claim button of the finished task", () => TapNode(game, first.mStatus1!));
        var reward = Assert.IsType<UpgradeSuccessData>(Assert.Single(home.Requests, r => r.Id == UIFormId.UpgradeSuccessForm).UserData);
        Assert.Equal((5, 60, 2, "1"), (reward.type, reward.level, reward.place, reward.userData));
        Assert.Equal(2, task.mStatus);
        Assert.Contains(100001, game.AnalyticsIds());

        // The count is tested first because the last element of an empty list can not be read
        // while the rows are being rebuilt.
        game.Until("the claimed row moves to the bottom", () => form.taskList.Count > 0 && ReferenceEquals(form.taskList[^1].data, task));
        game.Frames(2);
        // The row is taken from the list again, as its place there has changed.
        var last = form.taskList[^1];
        Assert.True(last.mStatus2!.ActiveSelf);
        var rows = form.TaskParentNode!.Children.Where(c => c.ActiveSelf).ToList();
        // The status node's parent is the row itself, so this ties the last list item to the last
        // visible node.
        Assert.Same(last.mStatus2.Parent, rows[^1]);
        // Y grows upwards here, so the smaller value is the lower row: the claimed one is at the
        // bottom on screen too, not just in the list.
        Assert.True(rows[^1].RectTransform!.AnchoredPosition.Y < rows[0].RectTransform!.AnchoredPosition.Y);

        // A second tap on the claimed row pays nothing more.
        home.Requests.Clear();
        // Called directly, without a button in between, so the refusal has to come from the
        // record's status 2.
        last.OnReward();
        Assert.Empty(home.Requests);
    }

    [Fact]
    public void Tabs_ShowOnePageAtATime_AndTheChoiceOutlivesClosing()
    {
        using var home = new HomeGame();
        var game = home.Game;
        var ui = game.App.Services.UI;
        game.Step("open the task screen", () => HomeLinks.OpenUIForm(UIFormId.TaskForm));
        game.Until("the task screen opens", () => ui.GetUIForm(UIFormId.TaskForm) is TaskForm);
        var form = (TaskForm)ui.GetUIForm(UIFormId.TaskForm)!;
        game.Frames(20);

        game.Step("tap the achievement tab", () => TapNode(game, form.AchButton!));
        // Page 2 is the achievements. The chosen tab's button is switched off and the other one
        // on, and the two captions trade their chosen and unchosen texts.
        Assert.Equal(2, form.select);
        Assert.Equal((false, true), (form.TaskView!.ActiveSelf, form.AchView!.ActiveSelf));
        Assert.Equal((TaskForm.TaskText2, TaskForm.AchText1), (form.TaskTabText!.Value, form.AchTabText!.Value));
        Assert.Equal((true, false), (form.TaskButton!.GetComponent<Button>()!.Interactable, form.AchButton!.GetComponent<Button>()!.Interactable));
        Assert.Equal(home.Record.AchCellDatas.Count, form.achList.Count);

        game.Step("close and open again", () =>
        {
            ui.CloseUIForm(UIFormId.TaskForm);
            HomeLinks.OpenUIForm(UIFormId.TaskForm);
        });
        // IsLeave tells a screen that is open again from one that was closed, which the type alone
        // would not show.
        game.Until("the task screen opens again", () => ui.GetUIForm(UIFormId.TaskForm) is TaskForm { IsLeave: false, achList.Count: > 0 });
        // This reads the object from the first opening, so it relies on the same form instance
        // being used again and keeping its choice.
        Assert.Equal((2, false, true), (form.select, form.TaskView!.ActiveSelf, form.AchView!.ActiveSelf));
    }

    [Fact]
    public void RecordWithoutTableRow_StaysOutOfSightAndPaysNothing()
    {
        using var home = new HomeGame();
        var game = home.Game;
        var ui = game.App.Services.UI;
        // Status 1 makes the record look ready to claim, so only the missing table row can stop
        // the payment.
        var stray = new TaskCellData { mTaskId = 999, mProgress = 5, mStatus = 1 };
        home.Record.TaskCellDatas.Insert(0, stray);

        game.Step("open the task screen", () => HomeLinks.OpenUIForm(UIFormId.TaskForm));
        game.Until("the task screen opens", () => ui.GetUIForm(UIFormId.TaskForm) is TaskForm { taskList.Count: > 0 });
        var form = (TaskForm)ui.GetUIForm(UIFormId.TaskForm)!;
        // The record keeps its item in the list, but the item's node is hidden.
        var item = form.taskList.Single(i => ReferenceEquals(i.data, stray));
        Assert.False(item.HasRow);
        Assert.False(item.mStatus1!.Parent!.ActiveSelf);

        home.Requests.Clear();
        // The hidden row can not be tapped, so the handler is called directly; it must neither pay
        // nor move the status to 2.
        item.OnReward();
        Assert.Empty(home.Requests);
        Assert.Equal(1, stray.mStatus);
        Assert.Contains(game.Log.Messages(Microsoft.Extensions.Logging.LogLevel.Warning), m => m.Contains("Task 999 of list 1 has no table row", StringComparison.Ordinal));
    }

    [Fact]
    public void MainProcedure_StartsTheCounter_EvenWithoutTheHomeScreen()
    {
        using var game = new GameHarness();
        game.StartWithoutHomeScreen();
        // Without the home screen, the main procedure is what has to create the manager, and it
        // must do so before the event below is fired.
        Assert.True(TaskManager.HasInstance);

        game.Step("merge", () => GameEntry.Event.Fire(game, new TaskEventArgs(2)));
        game.Frames(2);

        Assert.Equal(1, PlayerService.Instance.UserData.AchCellDatas.Single(r => r.mTaskId == 120).mProgress);
    }

    [Theory]
    [InlineData("mQuickBuyRT", 1, 124)]
    [InlineData("AutoMergeButton", 10, 142)]
    public void HomeButtons_AdvanceTheTasksOfTheirKind(string button, int taskId, int achId)
    {
        using var home = new HomeGame();
        var record = home.Record;
        record.Gold = 1e9;
        home.Form.CheckQuickBuy();
        // The auto-merge button needs its skill ready, as the quick-buy button needs the gold;
        // both are prepared for either case.
        PlayerService.Instance.GetSkillById(HomeForm.AutoMergeSkillId)!.Ready = true;

        home.Game.Step($"tap {button}", () => home.Tap(button));
        home.Game.Frames(2);

        // A single tap advances one task and one achievement of the same kind by exactly 1.
        Assert.Equal(1, record.TaskCellDatas.Single(r => r.mTaskId == taskId).mProgress);
        Assert.Equal(1, record.AchCellDatas.Single(r => r.mTaskId == achId).mProgress);
    }

    [Fact]
    public void DailyReset_WhileTheScreenIsOpen_ShowsTodaysRecords()
    {
        using var home = new HomeGame();
        var game = home.Game;
        var ui = game.App.Services.UI;
        var record = home.Record;
        var yesterday = record.TaskCellDatas.Single(r => r.mTaskId == 3);
        (yesterday.mProgress, yesterday.mStatus) = (20, 1);
        game.Step("open the task screen", () => HomeLinks.OpenUIForm(UIFormId.TaskForm));
        game.Until("the task screen opens", () => ui.GetUIForm(UIFormId.TaskForm) is TaskForm { taskList.Count: > 0 });
        var form = (TaskForm)ui.GetUIForm(UIFormId.TaskForm)!;
        Assert.Same(yesterday, form.taskList[0].data);

        // Moving the stored time back a day makes the next check see a new day without touching
        // the clock.
        record.TaskTime = GMTimeUtils.ToTimeText(GMTimeUtils.CurrentNetTime.AddDays(-1));
        // Calls the repeating check directly instead of running thirty seconds of frames.
        game.Step("the home screen's 30-second check", home.Form.TimeRepeat);

        // The open list must follow the record's list after the reset, one item for each record in
        // the same order.
        Assert.Equal(record.TaskCellDatas, form.taskList.Select(i => i.data));
        Assert.All(form.taskList, i => Assert.Equal((0, true), (i.data!.mProgress, i.mStatus0!.ActiveSelf)));
        // Rows built before the reset must not stay visible beside the new ones.
        Assert.Equal(form.taskList.Count, form.TaskParentNode!.Children.Count(c => c.ActiveSelf));
    }

    [Fact]
    public void DraggingThePage_ScrollsTheRows()
    {
        using var home = new HomeGame();
        var game = home.Game;
        var ui = game.App.Services.UI;
        game.Step("open the task screen", () => HomeLinks.OpenUIForm(UIFormId.TaskForm));
        game.Until("the task screen opens", () => ui.GetUIForm(UIFormId.TaskForm) is TaskForm { taskList.Count: > 0 });
        var form = (TaskForm)ui.GetUIForm(UIFormId.TaskForm)!;
        game.Frames(20);
        var content = form.TaskParentNode!.RectTransform!;
        var start = content.AnchoredPosition.Y;
        var view = form.TaskView!.RectTransform!;
        // The drag starts at the centre of the visible page, not of the content, which may reach
        // beyond it.
        var from = HomeForm.ScreenPoint(view, GameEntry.MainCamera, view.Rect.Center)!.Value;

        game.Step("drag the page up", () => game.Drag(from, from + new System.Numerics.Vector2(0, 200)));
        game.Frames(30);

        // A drag of 200 screen pixels has to move the content by more than 50 units; the exact
        // distance is left open.
        Assert.True(content.AnchoredPosition.Y > start + 50, $"content moved from {start} to {content.AnchoredPosition.Y}");
    }

    /// <summary>
    /// A null result counts as no banners, and forms that are not open are left out. The query runs
    /// anew on each enumeration, so keep a list where the same banners are needed twice.
    /// </summary>
    private static IEnumerable<TaskTipForm> Banners(Fendal.Framework.UIComponent ui) =>
        (ui.GetUIForms(UIFormId.TaskTipForm) ?? []).Where(f => f.IsOpen).Select(f => f.Logic).OfType<TaskTipForm>();

    /// <summary>
    /// Taps the centre of the node through the pointer instead of calling its handler. The node
    /// needs a rectangle and a point on the screen, otherwise this throws.
    /// </summary>
    private static void TapNode(GameHarness game, SceneObject node)
    {
        var rect = node.RectTransform!;
        game.Tap(HomeForm.ScreenPoint(rect, GameEntry.MainCamera, rect.Rect.Center)!.Value);
    }
}
