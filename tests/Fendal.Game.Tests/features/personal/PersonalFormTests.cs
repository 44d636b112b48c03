/*
 * Runs the personal screen in a WalletGame and checks its balance texts and its advertisement. One
 * test follows a cash-out and reads the same, still open form again afterwards; the other compares
 * the bridge calls made at opening and at closing.
 */
using Fendal.Game.Tests.Wallet;

namespace Fendal.Game.Tests.Personal;

public sealed class PersonalFormTests
{
    [Fact]
    public void Balance_ShowsInRedEnvelopesAndYuan_AndFollowsACashOut()
    {
        using var game = new WalletGame();
        game.Login.mMoney = 5000;
        game.Login.mOpenId = "wx-open-id";
        // Scripts a reply for outCooh alone; its value, 2000, is the balance left after the
        // cash-out, not the amount taken.
        game.Wallet = r => r.Command == "outCooh" ? "{\"value\":2000}" : null;
        var personal = game.Open<PersonalForm>(UIFormId.PersonalInfoForm);

        Assert.Equal("5000", personal.mHBText!.Value);
        // Ten thousand units make one yuan: 5000 reads 0.50 here, and 2000 reads 0.20 below.
        Assert.Equal("0.50", personal.mRMBText!.Value);

        game.Tap(personal, "GoCoohButton");
        game.Game.Until("the cash-out screen opens", () => game.Game.App.Services.UI.GetUIForm(UIFormId.CoohForm) is CoohForm);
        game.Game.Frames(20);
        var cooh = (CoohForm)game.Game.App.Services.UI.GetUIForm(UIFormId.CoohForm)!;
        game.Tap(cooh, "CoohButton");
        game.Settle();

        Assert.Equal("2000", personal.mHBText.Value);
        Assert.Equal("0.20", personal.mRMBText.Value);
    }

    [Fact]
    public void OpeningAndClosing_PlaceAndRemoveTheAdvertisement()
    {
        using var game = new WalletGame();
        var personal = game.Open<PersonalForm>(UIFormId.PersonalInfoForm);

        // Under the panel: the marker stands 300 of the 1920 design units above the bottom of a 960-pixel window.
        var shown = Assert.Single(game.Game.Bridge.Calls, c => c.Method == "showExpressAd" && Equals(c.Args[0], PersonalForm.AdPlace));
        // Measured from the top: 300 design units at scale 960/1920 are 150 pixels, and 960 - 150
        // = 810.
        Assert.Equal(810f, Convert.ToSingle(shown.Args[1], System.Globalization.CultureInfo.InvariantCulture), 1f);
        game.Tap(personal, "CloseButton");
        game.Game.Frames(3);

        Assert.False(game.Game.App.Services.UI.HasUIForm(UIFormId.PersonalInfoForm));
        Assert.Contains(game.Game.Bridge.Calls, c => c.Method == "showAD" && Equals(c.Args[0], 5) && Equals(c.Args[1], PersonalForm.AdPlace));
    }
}
