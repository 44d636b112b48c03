/*
 * Drives the home screen inside a running game and checks its skill timers, guide, buttons, advert
 * wait and coordinate mapping. HomeGame brings the screen up and records the screens it requests
 * and the battle events fired. A typical test edits the live player record or fires a UI event,
 * advances some frames so the screen can react, and then reads nodes, data nodes or the recorded
 * lists. The camera fit test needs no game.
 */
using System.Numerics;
using Fendal.Engine;
using Microsoft.Extensions.Logging;

namespace Fendal.Game.Tests.Home;

public sealed class HomeFormTests
{
    /// <summary>
    /// Returns the entry held in the live record, not a copy, so a test's changes to it are what
    /// the form reads. A missing skill gives null, which fails in the caller.
    /// </summary>
    private static SkillInfo AutoMerge(GMUserData record) => record.SkillInfos.Find(s => s.id == 1)!;

    /// <summary>
    /// Fractions of a second are dropped: 75.9 shows as 01:15, and a 300 second cool-down with 10.5
    /// elapsed leaves 289.5, shown as 04:49. At 301 elapsed the remainder would be negative and is
    /// held at 00:00.
    /// </summary>
    [Theory]
    [InlineData(false, 75.9f, 0f, "01:15", null)]
    [InlineData(false, 0f, 10.5f, null, "04:49")]
    [InlineData(false, 0f, 301f, null, "00:00")]
    [InlineData(true, 0f, 0f, null, null)]
    public void CheckSkill_ShowsTheRunningOrTheCoolDownTime(bool ready, float hold, float recovery, string? holdText, string? recoveryText)
    {
        using var home = new HomeGame();
        var skill = AutoMerge(home.Record);
        (skill.Ready, skill.HoldTime, skill.CDTime, skill.RecoveryTime) = (ready, hold, 300f, recovery);

        home.Form.CheckSkill();

        // A null expected text means the label must be hidden; its content is then not compared.
        Assert.Equal(holdText is not null, home.Form.mSkillHoldText!.SceneObject.ActiveSelf);
        Assert.Equal(recoveryText is not null, home.Form.mSkillRecoveryText!.SceneObject.ActiveSelf);
        if (holdText is not null)
        {
            Assert.Equal(holdText, home.Form.mSkillHoldText.Value);
        }

        if (recoveryText is not null)
        {
            Assert.Equal(recoveryText, home.Form.mSkillRecoveryText.Value);
        }
    }

    [Fact]
    public void TheOpenHomeScreen_IsFoundByItsIdWithoutGarbage()
    {
        // The coins of every larger payment look for the gold counter on it.
        using var home = new HomeGame();
        home.Game.App.MakeCurrent();
        var ui = home.Game.App.Services.UI;
        // This first lookup stays outside the measured stretch, so one-time costs such as JIT
        // compilation or cache filling are not counted.
        Assert.Same(home.Form, ui.GetUIForm(UIFormId.HomeForm));

        // The counter covers the current thread alone, so allocations on other threads cannot
        // disturb the result. Keep nothing but the lookup between the two readings.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var again = ui.GetUIForm(UIFormId.HomeForm);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Same(home.Form, again);
        Assert.Equal(0L, allocated);
    }

    [Fact]
    public void CheckSkill_WithoutTheSkill_LogsTheErrorOnceAndKeepsTheTexts()
    {
        using var home = new HomeGame();
        // Taken before the removal because the logged message carries the number of skills left,
        // here one fewer.
        var count = home.Record.SkillInfos.Count;
        home.Record.SkillInfos.RemoveAll(s => s.id == 1);

        home.Game.Frames(10);

        // Ten frames have passed, so a single match shows that the error is not repeated on each
        // frame.
        Assert.Single(home.Game.Log.Messages(LogLevel.Error), m => m == "技能获取错误 skills:" + (count - 1));
    }

    [Theory]
    [InlineData(12f, 6)]
    [InlineData(0f, 5)]
    public void AutoMerge_NotReady_ShowsTip6WhileRunningAndTip5WhileCooling(float hold, int tip)
    {
        using var home = new HomeGame();
        var skill = AutoMerge(home.Record);
        (skill.Ready, skill.HoldTime) = (false, hold);

        home.Game.Step("press auto merge", () => home.Press("AutoMergeButton"));

        // The whole list is compared, so a second request would fail too. The tip number is boxed
        // to match the recorded user data and is compared by value.
        Assert.Equal([(UIFormId.NoticeForm, (object?)tip)], home.Requests);
        Assert.DoesNotContain(home.Battle, e => e.EventType == BattleEventType.FireSkill);
    }

    [Fact]
    public void AutoMerge_Ready_FiresTheSkill()
    {
        using var home = new HomeGame();
        AutoMerge(home.Record).Ready = true;

        home.Game.Step("press auto merge", () => home.Press("AutoMergeButton"));
        home.Game.Frames(2);

        Assert.Contains(home.Battle, e => e.EventType == BattleEventType.FireSkill);
        Assert.Empty(home.Requests);
    }

    [Fact]
    public void FlyBoxTimer_WaitsForTheFinishedGuide_ThenAsksEverySixtySeconds()
    {
        using var home = new HomeGame();
        home.Record.GuideIndex = 3;
        // More than one full interval passes at guide step 3, so the missing request is due to the
        // unfinished guide and not to a short wait.
        RunSeconds(home, 61);
        Assert.DoesNotContain(home.Requests, r => r.Id == UIFormId.FlyBoxForm);

        home.Record.GuideIndex = 4;
        RunSeconds(home, 120);
        // 120 seconds at step 4 hold exactly two intervals of sixty.
        Assert.Equal(2, home.Requests.Count(r => r.Id == UIFormId.FlyBoxForm));
        Assert.DoesNotContain(home.Game.Log.Messages(LogLevel.Error), m => m.Contains("FlyBoxForm", StringComparison.Ordinal));
    }

    [Fact]
    public void NotchedScreen_KeepsTheScreenClearOfTheNotchAndTheHomeBar()
    {
        // The flag is set in the callback that runs before the home screen opens, so it is already
        // there when the screen lays itself out.
        using var home = new HomeGame(game => game.App.Services.DataNode.SetData("IsIphoneX", true));

        var rect = home.Form.SceneObject.RectTransform!;

        // A negative top offset pulls the upper edge down by 64 units, and the positive bottom
        // offset lifts the lower edge by 16.
        Assert.Equal(new Vector2(0, -64), rect.OffsetMax);
        Assert.Equal(new Vector2(0, 16), rect.OffsetMin);
    }

    /// <summary>
    /// Large amounts keep two decimals and a suffix, so 1234567 becomes 1.23M, while zero is
    /// written bare. Only the production text adds the per-second ending.
    /// </summary>
    [Theory]
    [InlineData(UIEventType.UpdateProduct, 1234567.0, "mProduct", "1.23M/秒")]
    [InlineData(UIEventType.UpdateProduct, 0.0, "mProduct", "0/秒")]
    [InlineData(UIEventType.UpdateGold, 2500.0, "mGoldText", "2.50K")]
    public void BalanceEvents_ShowTheAmountInBigNumberText(UIEventType type, double amount, string node, string expected)
    {
        using var home = new HomeGame();

        home.Game.App.Services.Event.Fire(null, new UIEventArgs(type, amount));
        home.Game.Frames(1);

        Assert.Equal(expected, home.Node(node).GetComponent<Text>()!.Value);
    }

    [Theory]
    [InlineData(0, "mGuideBoxGO1")]
    [InlineData(1, "mGuideBoxGO1")]
    [InlineData(2, "mQuickBuyRT")]
    [InlineData(3, "mGuideBoxGO3")]
    [InlineData(4, null)]
    public void LoadingClose_OpensTheGuideOnTheTargetOfTheStep(int guideIndex, string? target)
    {
        using var home = new HomeGame();
        // HomeGame has already set the step to 4 and cleared the recorded requests, so the
        // requests seen below come from this step and the event that follows.
        home.Record.GuideIndex = guideIndex;

        home.Game.App.Services.Event.Fire(null, new UIEventArgs(UIEventType.LoadingClose));
        home.Game.Frames(1);

        var guides = home.Requests.Where(r => r.Id == UIFormId.GuideForm).ToList();
        if (target is null)
        {
            Assert.Empty(guides);
        }
        else
        {
            // The request must carry the target's own RectTransform, so the check is by reference
            // and not by position.
            Assert.Same(home.Node(target).RectTransform, Assert.Single(guides).UserData);
        }
    }

    [Fact]
    public void GuidePositions_LieUnderTheirAnchorsOnTheBoard()
    {
        using var home = new HomeGame(finishGuide: false);
        var node = home.Game.App.Services.DataNode;
        var camera = GameEntry.MainCamera;

        foreach (var (key, anchor) in new[] { ("GuidePos1", "mGuideBoxGO1"), ("GuidePos2", "mGuideBoxGO2") })
        {
            var world = node.GetData<Vector3>(key);
            // The stored position is in world space and the anchor is a UI element, so both are
            // brought to screen pixels before they are compared.
            var screen = camera.WorldToScreenPoint(world);
            var expected = HomeForm.ScreenPoint(home.Node(anchor).RectTransform!, camera)!.Value;
            Assert.Equal(expected.X, screen.X, 2);
            Assert.Equal(expected.Y, screen.Y, 2);
            Assert.InRange(world.X, -4.8f, 4.8f);
            Assert.InRange(world.Y, -4.8f, 4.8f);
        }

        Assert.True(node.GetData<Vector3>("GuidePos1").X < node.GetData<Vector3>("GuidePos2").X);
    }

    [Fact]
    public void EveryScreenButton_AsksForItsScreen_WithoutErrors_AndOnlyShippedScreensOpen()
    {
        using var home = new HomeGame();
        // Counted first so that only errors added by the button presses can fail the test.
        var errorsBefore = home.Game.Log.Messages(LogLevel.Error).Count();

        foreach (var button in new[] { "ShopButton", "MapButton", "mPersonalButton", "HBBar", "WalletButton", "BuildButton", "SigninButton", "TaskButton", "WheelButton", "FreeGoldButton" })
        {
            home.Game.Step($"press {button}", () => home.Press(button));
        }

        home.Game.Frames(10);

        // The order follows the button list above, so a new button needs its form id at the same
        // place. HBBar and WalletButton both lead to CoohForm.
        Assert.Equal(
            [UIFormId.UpgradeAninmalForm, UIFormId.MapForm, UIFormId.PersonalInfoForm, UIFormId.CoohForm, UIFormId.CoohForm, UIFormId.UpgradeBuildForm,
             UIFormId.SigninForm, UIFormId.TaskForm, UIFormId.ZhuanpanForm, UIFormId.UpgradeSuccessForm],
            home.Requests.Select(r => r.Id));
        Assert.Equal(errorsBefore, home.Game.Log.Messages(LogLevel.Error).Count());

        // Only the screens that ship open.
        var forms = home.Game.App.Services.DataTable.GetDataTable<GMUIFormInfo>()!;
        // Turns the requested ids that count as built into asset names. The check after it is an
        // upper limit: it rejects unexpected screens but does not demand that each built one has
        // opened.
        var built = home.Requests.Select(r => r.Id).Where(HomeLinks.IsBuilt).Select(id => UIFixture.AssetName(forms.GetDataRow((int)id)!.AssetName)).ToHashSet();
        Assert.DoesNotContain(home.Game.App.Services.UI.GetAllLoadedUIForms(), f => f.Logic is not HomeForm && f.Logic is not Loading && !built.Contains(f.UIFormAssetName));
    }

    [Fact]
    public void SettingButton_OpensTheSettingsScreen()
    {
        using var home = new HomeGame();

        home.Game.Step("tap the settings button", () => home.Tap("SettingButton"));

        home.Game.Until("the settings screen opens", () => home.Game.App.Services.UI.HasUIForm(UIFormId.SettingForm));
    }

    [Fact]
    public void InterstitialCoolDown_RunsOutAfterTheAdvertsWait()
    {
        using var home = new HomeGame();
        var node = home.Game.App.Services.DataNode;
        // Cleared by hand so that the later true can only come from the cool-down running out.
        node.SetData("play.CanShowFullAD", false);
        home.Game.App.Services.Event.Fire(null, new UIEventArgs(UIEventType.ShowRewardAd));
        home.Game.Frames(1);
        Assert.Equal(HomeForm.RewardAdCoolDown, home.Form.NowTime, 1);

        // Full-screen adverts are still blocked after about 14 seconds and allowed after about 16,
        // which brackets the wait from both sides.
        RunSeconds(home, 14);
        Assert.False(node.GetData<bool>("play.CanShowFullAD"));
        RunSeconds(home, 2);
        Assert.True(node.GetData<bool>("play.CanShowFullAD"));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(540, 1170)]
    [InlineData(960, 540)]
    public void CameraFit_KeepsTheWorldWidthOfAPortraitScreen_AndDoesNotCompound(int width, int height)
    {
        // The orthographic size is half the view height, so this start value already gives a half
        // width of WorldWidth / 2. Fitting twice must leave it there.
        var camera = new Camera { PixelWidth = width, PixelHeight = height, OrthographicSize = ScreenLayout.WorldWidth / 2f * height / width };

        HomeForm.FitMainCamera(camera);
        HomeForm.FitMainCamera(camera);

        Assert.Equal(ScreenLayout.WorldWidth / 2f, camera.HalfWidth, 3);
    }

    [Fact]
    public void WorldPosToUIPos_MapsTheViewOntoTheCanvasAndRefusesPointsOffScreen()
    {
        using var home = new HomeGame();
        var camera = GameEntry.MainCamera;
        var centre = camera.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, 0));

        var ui = HomeForm.WorldPosToUIPos(centre);

        Assert.Equal(540f, ui.X, 2);
        // The canvas is 1080 units wide, so pixels scale by 1080 / PixelWidth; a 540x960 view puts
        // the centre at y 960.
        Assert.Equal(0.5f * camera.PixelHeight * 1080f / camera.PixelWidth, ui.Y, 2);
        // A shift of 100 world units leaves the view, and (-1, -1) is the answer for a point that
        // is not visible.
        Assert.Equal(new Vector2(-1, -1), HomeForm.WorldPosToUIPos(centre + new Vector3(100, 0, 0)));
    }

    /// <summary>
    /// Advances the game in half-second frames, rounding a partial step up: 61 seconds take 122
    /// frames. Steps of 0.5 are exact in floating point, so the loop gathers no drift.
    /// </summary>
    private static void RunSeconds(HomeGame home, float seconds)
    {
        for (var t = 0f; t < seconds; t += 0.5f)
        {
            home.Game.App.Frame(0.5f);
        }
    }
}
