/*
 * Opens real dialogs and calls EscapeKey.CloseTopDialog directly, checking both its result and
 * which screens remain. Its result tells whether it closed something, and frames are stepped
 * before the open screens are checked.
 */
using Fendal.Game.Tests.UI.Dialogs;

namespace Fendal.Game.Tests;

public sealed class EscapeKeyTests
{
    [Fact]
    public void Esc_ClosesTheTopmostDialogAsItsCloseButtonWould_OneAtATime()
    {
        using var dialogs = new DialogGame();
        dialogs.Open<MapForm>(UIFormId.MapForm);
        dialogs.Open<SettingForm>(UIFormId.SettingForm);

        Assert.True(EscapeKey.CloseTopDialog(dialogs.UI));
        dialogs.Game.Frames(2);
        Assert.False(dialogs.UI.HasUIForm(UIFormId.SettingForm));
        Assert.True(dialogs.UI.HasUIForm(UIFormId.MapForm));

        Assert.True(EscapeKey.CloseTopDialog(dialogs.UI));
        dialogs.Game.Frames(2);
        Assert.False(dialogs.UI.HasUIForm(UIFormId.MapForm));
        // With no dialog left the call reports false.
        Assert.False(EscapeKey.CloseTopDialog(dialogs.UI));
    }

    [Fact]
    public void Esc_WaitsForACloseButtonNotShownYet_InsteadOfClosingTheScreenBelow()
    {
        using var dialogs = new DialogGame();
        dialogs.Open<MapForm>(UIFormId.MapForm);
        var settings = dialogs.Open<SettingForm>(UIFormId.SettingForm);
        // Hiding the button makes the top dialog unclosable for now. The call must then return
        // false and leave MapForm alone, not fall through to it.
        settings.gameObjects["CloseButton"].SetActive(false);

        Assert.False(EscapeKey.CloseTopDialog(dialogs.UI));
        dialogs.Game.Frames(2);

        Assert.True(dialogs.UI.HasUIForm(UIFormId.SettingForm));
        Assert.True(dialogs.UI.HasUIForm(UIFormId.MapForm));
    }
}
