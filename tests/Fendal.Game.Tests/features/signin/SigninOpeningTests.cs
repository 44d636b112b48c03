using Fendal.Game.Tests.Home;

namespace Fendal.Game.Tests.Signin;

/// <summary>The home screen opens the sign-in by itself: once per run, after the tutorial, when today is not signed.</summary>
public sealed class SigninOpeningTests
{
    [Theory]
    [InlineData(4, false, 1, 1)]
    [InlineData(3, false, 0, 1)]
    [InlineData(6, true, 0, 0)]
    public void HomeScreen_OpensTheSigninAtMostOncePerRun(int guideIndex, bool signedToday, int opens, int opensAfterTutorial)
    {
        var requests = new List<UIFormId>();
        using var home = new HomeGame(
            game =>
            {
                var record = PlayerService.Instance.UserData;
                record.GuideIndex = guideIndex;
                record.SigninTime = signedToday ? GMTimeUtils.CurrentNetTimeText : string.Empty;
                HomeLinks.OpenRequested += (id, _) => requests.Add(id);
            },
            finishGuide: false);
        var ui = home.Game.App.Services.UI;
        home.Game.Frames(10);
        Assert.Equal(opens, requests.Count(id => id == UIFormId.SigninForm));

        if (opens > 0)
        {
            home.Game.Until("the sign-in screen opens", () => ui.GetUIForm(UIFormId.SigninForm) is SigninForm);
            home.Game.Step("close the sign-in screen", () => ui.CloseUIForm(UIFormId.SigninForm));
        }

        // The end of the tutorial asks again, and so may anything later: still one opening in the whole run.
        home.Record.GuideIndex = Math.Max(guideIndex, 4);
        for (var i = 0; i < 2; i++)
        {
            home.Game.Step("ask for the check again", () => home.Game.App.Services.Event.Fire(null, new UIEventArgs(UIEventType.CheckSignin)));
            home.Game.Frames(10);
            if (ui.GetUIForm(UIFormId.SigninForm) is not null)
            {
                ui.CloseUIForm(UIFormId.SigninForm);
            }
        }

        Assert.Equal(opensAfterTutorial, requests.Count(id => id == UIFormId.SigninForm));
    }
}
