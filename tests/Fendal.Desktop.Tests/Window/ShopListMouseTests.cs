using System.Numerics;

namespace Fendal.Desktop.Tests.Window;

/// <summary>The animal shop's list under the operating system's mouse: dragged, flung, and turned by the wheel.</summary>
[Collection(WindowCollection.Name)]
public sealed class ShopListMouseTests
{
    [SkippableFact]
    public void TheShopList_FollowsADrag_GlidesOnAfterAFling_AndTheWheelBringsRow25IntoView()
    {
        var missing = OsMouse.Missing();
        Skip.If(missing is not null, missing);
        using var game = new MouseGame();
        static UpgradeAnimalForm Shop(GameRun app) => MouseGame.Form<UpgradeAnimalForm>(app, UIFormId.UpgradeAninmalForm);
        game.Press(app => MouseGame.Form<HomeForm>(app, UIFormId.HomeForm).GetObject("ShopButton")!);
        game.Opened(UIFormId.UpgradeAninmalForm, "the shop opens from its button");
        var view = game.Element(app => Shop(app).mScrollView!.SceneObject);
        var (top, bottom) = (view.Centre.Y - (int)(view.Size.Y / 2), view.Centre.Y + (int)(view.Size.Y / 2));
        bool InView(int level)
        {
            var row = game.Element(app => Shop(app).ItemObjects[level - 1]);
            return row.Centre.Y - (row.Size.Y / 2) >= top - 1 && row.Centre.Y + (row.Size.Y / 2) <= bottom + 1;
        }

        float ContentY() => game.Read(app => Shop(app).mScrollView!.Content!.AnchoredPosition.Y);
        void UntilAtRest(string step) => game.Until(step, app => Shop(app).mScrollView!.Velocity == Vector2.Zero);

        Assert.True(InView(1));
        Assert.False(InView(10));
        var before = game.Shot("shop-top", out var width, out _);

        // A slow drag up, started on a row's name, moves the list with the pointer.
        var x = view.Centre.X - (int)(view.Size.X * 0.1f);
        var (low, high) = (view.Centre.Y + (int)(view.Size.Y * 0.35f), view.Centre.Y - (int)(view.Size.Y * 0.35f));
        game.Mouse.Drag((x, low), (x, high), steps: 16, framesAtEnd: 30);
        UntilAtRest("the dragged list comes to rest");
        Assert.False(InView(1));
        var dragged = game.Shot("shop-dragged", out _, out _);
        Assert.True(
            Rendering.WindowDriver.ChangedPixels(before, dragged, width, view.Centre.X - (int)(view.Size.X / 2), top, (int)view.Size.X, bottom - top) > 5000,
            "the list's pixels did not change after the drag");

        // A quick fling glides on after the button is let go.
        game.Mouse.Drag((x, low), (x, low - 150), steps: 3, framesAtEnd: 0);
        var released = ContentY();
        game.Frames(10);
        Assert.True(ContentY() > released + 5f, "the list did not glide on after the fling");
        UntilAtRest("the flung list comes to rest");

        // The wheel turned towards the player walks the list down to row 25, a notch at a time.
        for (var notches = 0; notches < 80 && !InView(25); notches++)
        {
            game.Mouse.Wheel(view.Centre, down: true, 1);
        }

        Assert.True(InView(25), "the wheel never brought row 25 into view");
        game.Shot("shop-row-25", out _, out _);

        game.Mouse.Wheel(view.Centre, down: false, 60);
        Assert.True(InView(1), "the wheel turned away did not bring the list back to its top");
    }
}
