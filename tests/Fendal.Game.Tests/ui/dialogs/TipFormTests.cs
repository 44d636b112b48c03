/*
 * Opens the toast screen in a started game and checks its text, its lifetime and that touches pass
 * through it. Each test has its own DialogGame, whose Open fails on a logged error and whose
 * Seconds steps whole frames, so waits are counted in frames rather than wall-clock time.
 */
using System.Numerics;

namespace Fendal.Game.Tests.UI.Dialogs;

public sealed class TipFormTests
{
    [Theory]
    [InlineData("金币领取成功", "金币领取成功")]
    [InlineData(null, "")]
    [InlineData(42, "42")]
    public void Toast_ShowsTheTextOfItsUserData_ForTwoSecondsOfGameTime(object? userData, string shown)
    {
        using var dialogs = new DialogGame();
        var tip = dialogs.Open<TipForm>(UIFormId.TipForm, userData);
        Assert.Equal(shown, tip.mContentText!.Value);
        Assert.Equal("UI Group - Tip", tip.SceneObject.Parent!.Name);

        // Brackets the two seconds: still open at 1.9, gone by 2.1.
        dialogs.Seconds(1.9f);
        Assert.True(dialogs.UI.HasUIForm(UIFormId.TipForm));

        dialogs.Seconds(0.2f);
        Assert.False(dialogs.UI.HasUIForm(UIFormId.TipForm));
        Assert.True(tip.IsLeave);
    }

    [Fact]
    public void Toast_ClosedEarly_LeavesNoTimerThatCutsTheNextToastShort()
    {
        using var dialogs = new DialogGame();
        var first = dialogs.Open<TipForm>(UIFormId.TipForm, "视频播放失败");
        dialogs.Seconds(1f);
        dialogs.UI.CloseUIForm(UIFormId.TipForm);

        var second = dialogs.Open<TipForm>(UIFormId.TipForm, "登录失败");
        // The form instance is reused, so a timer left from the first opening would close this
        // one. The check after 1.5 more seconds falls 2.5 seconds after the first opening, when
        // such a timer would already have fired.
        Assert.Same(first, second);
        dialogs.Seconds(1.5f);
        Assert.True(dialogs.UI.HasUIForm(UIFormId.TipForm));
        Assert.Equal("登录失败", second.mContentText!.Value);

        dialogs.Seconds(0.6f);
        Assert.False(dialogs.UI.HasUIForm(UIFormId.TipForm));
    }

    [Fact]
    public void Toast_LetsTouchesThroughToTheScreenBelow()
    {
        using var dialogs = new DialogGame();
        var settings = dialogs.Open<SettingForm>(UIFormId.SettingForm);
        var tip = dialogs.Open<TipForm>(UIFormId.TipForm, "网络连接失败");
        Assert.True(tip.Depth > settings.Depth);

        // The lower part of the sound switch lies under the toast bar.
        var point = DialogGame.PointOf(settings.GetObject("mAudioButton")!, new Vector2(0f, -30f));
        // Proves the toast bar really covers the point; otherwise the tap could succeed without
        // testing the toast.
        Assert.True(DialogGame.Covers(tip.GetObject("Bar")!, point));
        dialogs.Game.Step("tap the sound switch through the toast", () => dialogs.Tap(point));

        Assert.True(dialogs.Game.App.Services.Setting.GetBool("Setting.SoundMuted"));
    }
}
