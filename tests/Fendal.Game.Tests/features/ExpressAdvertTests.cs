using Fendal.Game.Tests.Wallet;

namespace Fendal.Game.Tests.Features;

/// <summary>Every screen that puts an express advert up takes it down again when it goes, under the place it used.</summary>
public sealed class ExpressAdvertTests
{
    /// <summary>
    /// The places whose express advert is up after the bridge calls so far: shown, and not removed since (kind 5)
    /// under the same place. This is how the native side keeps them.
    /// </summary>
    private static HashSet<string> AdvertsUp(RecordingPlatformBridge bridge)
    {
        var up = new HashSet<string>(StringComparer.Ordinal);
        foreach (var call in bridge.Calls)
        {
            if (call.Method == "showExpressAd")
            {
                up.Add((string)call.Args[0]);
            }
            else if (call.Method == "showAD" && call.Args is [5, string place, ..])
            {
                up.Remove(place);
            }
        }

        return up;
    }

    [Theory]
    [InlineData(UIFormId.UpgradeSuccessForm, 1, 6, true)]
    [InlineData(UIFormId.UpgradeSuccessForm, 1, 11, true)] // the first animal of a map closes a second after the tap
    [InlineData(UIFormId.UpgradeSuccessForm, 4, 300, true)]
    [InlineData(UIFormId.UpgradeSuccessForm, 6, 201, true)]
    [InlineData(UIFormId.UpgradeSuccessForm, 5, 10, false)]
    [InlineData(UIFormId.SigninForm, 0, 0, true)]
    [InlineData(UIFormId.UpgradeBuildForm, 0, 0, true)]
    [InlineData(UIFormId.UpgradeBuildForm, 0, 0, false)]
    [InlineData(UIFormId.CoohForm, 0, 0, true)]
    [InlineData(UIFormId.PersonalInfoForm, 0, 0, true)]
    public void AScreenClosed_LeavesNoExpressAdvertBehind(UIFormId id, int kind, int level, bool byCloseButton)
    {
        using var game = new WalletGame();
        game.Wallet = r => r.Command == "addCooh" ? "{\"value\":100}" : null;

        // The sign-in of this run is done, or closing a reward would bring the calendar (and its advert) up.
        game.Game.App.Services.DataNode.SetData("FirstSign", false);
        var bridge = game.Game.Bridge;
        var ui = game.Game.App.Services.UI;
        bridge.Clear();

        game.Game.Step($"open {id}", () => HomeLinks.OpenUIForm(id, kind > 0 ? new UpgradeSuccessData { type = kind, level = level } : null));
        game.Game.Until($"{id} is open with its advert up", () => ui.GetUIForm(id) is UGuiForm && AdvertsUp(bridge).Count == 1);
        var form = (UGuiForm)ui.GetUIForm(id)!;
        var close = form.gameObjects[id == UIFormId.UpgradeSuccessForm ? "mCloseButton" : "CloseButton"];
        game.Settle();
        game.Game.Until("the close button is shown", () => close.ActiveInHierarchy);
        game.Game.Frames(20);

        if (byCloseButton)
        {
            game.Game.Step("tap the close button", () => game.Tap(close));
        }
        else
        {
            game.Game.Step("the game closes the screen", form.Close);
        }

        game.Game.Until($"{id} has closed", () => !ui.HasUIForm(id));
        game.Game.Frames(5);

        Assert.Empty(AdvertsUp(bridge));
    }
}
