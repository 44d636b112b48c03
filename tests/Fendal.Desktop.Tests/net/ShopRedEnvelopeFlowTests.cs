/*
 * Earns a balance through server credits, spends part of it on one animal in the shop by tapping
 * through the real screens, and compares the price, the purchase count and the balance afterwards.
 * UntilHomeScreen brings either start to a home screen without a guide on it, and Tap with
 * ScreenPoint turns UI elements into pointer input. The record has to be uploaded before the
 * credits are asked for, and the credits answered before the shop is opened. A second start on the
 * same folders then shows that the server kept the reduced balance.
 */
using System.Globalization;
using System.Numerics;
using Fendal.Engine;
using Fendal.Server;
using Fendal.TestUtils;
using Microsoft.Extensions.Time.Testing;

namespace Fendal.Desktop.Tests;

/// <summary>Buying an animal with red envelopes in the shop, paid from the balance the real embedded server keeps.</summary>
public sealed class ShopRedEnvelopeFlowTests
{
    [Fact]
    public async Task ARedEnvelopePurchase_LowersTheServerBalance_AndRaisesTheRedEnvelopePrice()
    {
        using var serverData = new TempFolder();
        using var gameData = new TempFolder();
        var time = new FakeTimeProvider(new DateTimeOffset(2026, 3, 1, 2, 0, 0, TimeSpan.Zero));
        await using var server = await ServerApp.StartEmbeddedAsync(new EmbeddedServerOptions { DataFolder = serverData.Path, Port = 0, Time = time });

        // Kept outside the first host's block because the second start's balance is checked
        // against it.
        int paid;
        using (var host = HeadlessHost.Start(Options(gameData.Path, server)))
        {
            UntilHomeScreen(host);
            var service = PlayerService.Instance;

            // The server credits the first-reached levels 2 to 4 (80 + 90 + 100) of the record it holds: the balance to pay from.
            time.Advance(TimeSpan.FromMinutes(5));
            service.UserData.UnluckMaxLevel = 4;
            bool? uploaded = null;
            host.Step("upload the record of level 4", () => service.SaveUserDataMust(() => uploaded = true, () => uploaded = false));
            host.Until("the server has stored the record", () => uploaded is not null);
            Assert.True(uploaded);
            // Each credit is answered before the next is requested, so a refusal is pinned to its
            // level.
            foreach (var level in new[] { 2, 3, 4 })
            {
                bool? credited = null;
                host.Step($"credit the reward of level {level}", () => service.AddCooh(level, ok => credited = ok));
                host.Until($"the server answers the credit of level {level}", () => credited is not null);
                Assert.True(credited);
            }

            var before = service.LoginData.mMoney;
            // The three credits alone make 270, so this also shows that the new account started at
            // 0.
            Assert.Equal(270, before);

            var record = service.UserData;
            // Raises the level to at least 5 and never lowers it, should the record already be
            // further on.
            record.UnluckMaxLevel = Math.Max(record.UnluckMaxLevel, 5);
            var info = service.GetBuyDataById(3)!;
            info.state = 2;
            // Read before the purchase, because buying raises hbPrice on this same object.
            paid = info.hbPrice;

            // The network wait takes every touch until it has gone, a frame after the last credit's answer.
            var ui = host.Run.Services.UI;
            host.Until("the network wait has gone", () => !ui.HasUIForm(UIFormId.NetLoadingForm));
            var home = (HomeForm)ui.GetUIForm(UIFormId.HomeForm)!;
            host.Step("tap the shop button", () => Tap(host, home.gameObjects["ShopButton"].RectTransform!));
            host.Until("the shop opens", () => ui.GetUIForm(UIFormId.UpgradeAninmalForm) is UpgradeAnimalForm);
            var shop = (UpgradeAnimalForm)ui.GetUIForm(UIFormId.UpgradeAninmalForm)!;
            host.Frames(20);

            // The list counts from 0, so index 2 is the row of level 3, the entry fetched above
            // with id 3.
            var row = shop.Items[2];
            Assert.Equal(paid.ToString(CultureInfo.InvariantCulture), row.m_HBText!.Value);
            host.Step("tap the red-envelope price of level 3", () => Tap(host, row.m_BuyButton!.SceneObject.RectTransform!));
            // Waits for any change rather than the right amount, so a wrong charge fails at the
            // comparison below with both numbers shown.
            host.Until("the server takes the payment", () => service.LoginData.mMoney != before);

            Assert.Equal(before - paid, service.LoginData.mMoney);
            // The new price is a quarter higher with the fraction cut off: a price of 50 gives
            // 62.5 and so 62. The count of 1 shows that the one tap bought one animal.
            Assert.Equal((1, (int)(1.25f * paid)), (info.count, info.hbPrice));
            // The row that is already open must show the raised price without the shop being
            // opened again.
            Assert.Equal(info.hbPrice.ToString(CultureInfo.InvariantCulture), row.m_HBText.Value);
        }

        // A new start logs in again: the balance it is told is the one the server kept.
        using (var again = HeadlessHost.Start(Options(gameData.Path, server)))
        {
            UntilHomeScreen(again);
            Assert.Equal(270 - paid, PlayerService.Instance.LoginData.mMoney);
        }
    }

    private static GameRunOptions Options(string dataFolder, EmbeddedServerHandle server) => new()
    {
        DataFolder = dataFolder,
        RandomSeed = 1,
        ServerUrl = server.BaseUrl.ToString(),
    };

    private static void UntilHomeScreen(HeadlessHost host)
    {
        var ui = host.Run.Services.UI;
        // The home form can exist while the loading form is still up, so both conditions are
        // needed before anything is tapped.
        host.Until("the home screen is up with the player's record", () =>
            PlayerService.HasInstance && ui.GetUIForm(UIFormId.HomeForm) is HomeForm && !ui.HasUIForm(AssetUtility.GetUIFormAsset("Loading")), 30);
        PlayerService.Instance.UserData.GuideIndex = 4;
        // A guide form still loading is not yet there to be closed. Checking too early would skip
        // the close below, and the guide could then appear over the buttons.
        host.Until("no guide screen is still loading", () => !ui.IsLoadingUIForm(AssetUtility.GetUIFormAsset("GuideForm")));
        if (ui.HasUIForm(UIFormId.GuideForm))
        {
            ui.CloseUIForm(UIFormId.GuideForm);
        }

        host.Frames(2);
    }

    /// <summary>Presses and releases the pointer on the middle of a UI element, held two frames each way.</summary>
    private static void Tap(HeadlessHost host, RectTransform rect)
    {
        var point = ScreenPoint(rect, GameEntry.MainCamera);
        var input = host.Run.Input.State;
        input.PointerDown(0, point);
        host.Frames(2);
        input.PointerUp(0, point);
        host.Frames(2);
    }

    // The element's middle in screen pixels (y up): its place in the topmost rectangle that spans the screen.
    private static Vector2 ScreenPoint(RectTransform rect, Camera camera)
    {
        RectTransform? screen = null;
        // Every match replaces the one before on the way up, so the canvas nearest the root is
        // kept. World-space canvases are passed over because their rectangle does not stand for
        // the screen.
        for (var node = rect.SceneObject; node is not null; node = node.Parent)
        {
            if (node.RectTransform is { } r && node.GetComponent<Canvas>() is { RenderMode: not CanvasRenderMode.WorldSpace })
            {
                screen = r;
            }
        }

        // An element with no such canvas above it has no screen position, so the test stops here
        // instead of tapping somewhere arbitrary.
        Assert.NotNull(screen);
        // Going through world space takes in the position and scale of every parent between the
        // element and the screen canvas.
        var local = screen.InverseTransformPoint(rect.TransformPoint(new Vector3(rect.Rect.Center, 0f)));
        var span = screen.Rect;
        // Gives the place as a share of the canvas, from its lower corner: with a span from (-400,
        // -300) sized 800 by 600, local (200, 0) becomes (0.75, 0.5). This makes the result
        // independent of the ratio between canvas units and pixels.
        var uv = (new Vector2(local.X, local.Y) - span.Min) / new Vector2(span.Width, span.Height);
        return uv * new Vector2(camera.PixelWidth, camera.PixelHeight);
    }
}
