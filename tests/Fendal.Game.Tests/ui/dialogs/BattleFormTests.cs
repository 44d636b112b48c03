/*
 * Opens the battle screen by asset name, without a UIFormId, and checks that it loads without
 * errors and is gone as soon as Close returns.
 */
using Microsoft.Extensions.Logging;

namespace Fendal.Game.Tests.UI.Dialogs;

public sealed class BattleFormTests
{
    [Fact]
    public void BattleForm_HasNoId_ButOpensByItsAssetName()
    {
        using var dialogs = new DialogGame();
        var asset = AssetUtility.GetUIFormAsset("BattleForm");

        dialogs.UI.OpenUIForm(asset, "Default", 0, false, null);
        // An error also ends the wait, so a failed load stops here early.
        dialogs.Game.Until("the battle screen opens or an error is logged", () => dialogs.UI.HasUIForm(asset) || dialogs.Game.Log.Messages(LogLevel.Error).Any());

        var form = Assert.IsType<BattleForm>(dialogs.UI.GetUIForm(asset)!.Logic);
        Assert.Empty(dialogs.Game.Log.Messages(LogLevel.Error));
        form.Close();
        Assert.False(dialogs.UI.HasUIForm(asset));
    }
}
