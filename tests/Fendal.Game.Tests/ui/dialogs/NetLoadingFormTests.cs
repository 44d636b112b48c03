/*
 * Covers the network wait screen, which closes on a NetLoadingEnd event and blocks touches while
 * open. Each test opens it through DialogGame and sends events with Fire, which also runs the
 * frames needed before the result is read.
 */
using Microsoft.Extensions.Logging;

namespace Fendal.Game.Tests.UI.Dialogs;

public sealed class NetLoadingFormTests
{
    [Fact]
    public void SecondOpening_IsDropped_AndTheFirstNetLoadingEndCloses()
    {
        using var dialogs = new DialogGame();
        var wait = dialogs.Open<NetLoadingForm>(UIFormId.NetLoadingForm);
        Assert.True(wait.IsListening);
        Assert.Null(dialogs.UI.OpenUIForm(UIFormId.NetLoadingForm));
        dialogs.Game.Frames(3);
        Assert.Single(dialogs.UI.GetUIForms(UIFormId.NetLoadingForm)!);

        // These three events, LoadingEnd among them despite its similar name, must leave the wait
        // open.
        Fire(dialogs, UIEventType.UpdateGold);
        Fire(dialogs, UIEventType.LoadingEnd);
        Fire(dialogs, UIEventType.CoohSuccess);
        Assert.True(dialogs.UI.HasUIForm(UIFormId.NetLoadingForm));

        Fire(dialogs, UIEventType.NetLoadingEnd);
        Assert.False(dialogs.UI.HasUIForm(UIFormId.NetLoadingForm));
        Assert.True(wait.IsLeave);
        Assert.False(wait.IsListening);

        // The second command's end arrives with nothing open.
        Fire(dialogs, UIEventType.NetLoadingEnd);
        Assert.False(dialogs.UI.HasUIForm(UIFormId.NetLoadingForm));
        // An end that finds no wait open must pass quietly, without a warning about closing a
        // screen that isn't there.
        Assert.DoesNotContain(dialogs.Game.Log.Messages(LogLevel.Warning), m => m.Contains("is not open", StringComparison.Ordinal));
    }

    [Fact]
    public void Reopened_ClosesAgainOnTheNextEnd()
    {
        using var dialogs = new DialogGame();
        dialogs.Open<NetLoadingForm>(UIFormId.NetLoadingForm);
        Fire(dialogs, UIEventType.NetLoadingEnd);

        dialogs.Open<NetLoadingForm>(UIFormId.NetLoadingForm);
        Fire(dialogs, UIEventType.NetLoadingEnd);

        Assert.False(dialogs.UI.HasUIForm(UIFormId.NetLoadingForm));
        // A handler left over from the first opening would show up as this warning when the screen
        // subscribes again.
        Assert.DoesNotContain(dialogs.Game.Log.Messages(LogLevel.Warning), m => m.Contains("already has handler", StringComparison.Ordinal));
    }

    [Fact]
    public void Wait_AbsorbsTouchesMeantForTheScreensBelow()
    {
        using var dialogs = new DialogGame();
        // The settings screen is opened first so that the wait lies above it.
        var settings = dialogs.Open<SettingForm>(UIFormId.SettingForm);
        dialogs.Open<NetLoadingForm>(UIFormId.NetLoadingForm);

        dialogs.Game.Step("tap the music switch under the wait", () => dialogs.Tap(settings.GetObject("mMusicButton")!));
        Assert.False(dialogs.Game.App.Services.Setting.GetBool("Setting.MusicMuted"));

        Fire(dialogs, UIEventType.NetLoadingEnd);
        // The same tap is repeated without the wait. Its success shows that the first tap was
        // aimed correctly and was stopped by the wait.
        dialogs.Game.Step("tap the music switch once the wait is gone", () => dialogs.Tap(settings.GetObject("mMusicButton")!));
        Assert.True(dialogs.Game.App.Services.Setting.GetBool("Setting.MusicMuted"));
    }

    /// <summary>
    /// Runs two frames after firing, so that handling put off to a later frame is done before the
    /// caller asserts.
    /// </summary>
    private static void Fire(DialogGame dialogs, UIEventType type)
    {
        dialogs.Game.App.Services.Event.Fire(null, new UIEventArgs(type));
        dialogs.Game.Frames(2);
    }
}
