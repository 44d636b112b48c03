/*
 * Checks what a payment puts on screen: a "+amount" label that starts at the paying object, rises
 * and returns to a pool, and, for a payment large enough against the production, coins that fly to
 * the gold counter. A test usually starts a game, adds a bare scene object as the payer, calls
 * ShowGodNum, then steps frames and reads ActiveItems or the coins. The tests that measure against
 * the top bar or the gold counter start the home screen instead, because those nodes belong to it.
 * Time passes only through the stepped frames, so the frame counts decide which labels should
 * still be alive.
 */
using System.Numerics;
using Fendal.Engine;
using Fendal.TestUtils;
using Microsoft.Extensions.Logging;

namespace Fendal.Game.Tests.Board;

public sealed class GodNumTests
{
    [Fact]
    public void EachPayment_ShowsItsOwnLabel_AndEachGoesOneSecondAfterItsOwnStart()
    {
        using var game = new GameHarness();
        game.Until("the main procedure starts", () => game.App.InMainProcedure);
        var godNum = GameEntry.GodNum;
        var animal = new SceneObject("animal");
        game.App.Scene.AddRoot(animal);

        godNum.ShowGodNum(animal, 1500);
        godNum.ShowGodNum(animal, 20);
        // The 30 frames put the third payment half a life behind the first two. After 32 more they
        // are 62 frames old and gone while "+3" is only 32 old, so a timer shared between the
        // labels would fail here.
        game.Frames(30);
        godNum.ShowGodNum(animal, 3);
        Assert.Equal(3, godNum.ActiveItems.Count);
        Assert.Equal(["+1.50K", "+20", "+3"], godNum.ActiveItems.Select(i => i.m_GodText!.Value));

        game.Frames(32);
        Assert.Equal(["+3"], godNum.ActiveItems.Select(i => i.m_GodText!.Value));
        game.Frames(30);
        Assert.Empty(godNum.ActiveItems);
    }

    [Fact]
    public void Labels_AreReusedFromThePool_AndRiseOverTheirOwner()
    {
        using var game = new GameHarness();
        game.Until("the main procedure starts", () => game.App.InMainProcedure);
        var godNum = GameEntry.GodNum;
        var animal = new SceneObject("animal");
        game.App.Scene.AddRoot(animal);
        animal.Transform.Position = new Vector3(2.7f, 4.8f, 0);

        godNum.ShowGodNum(animal, 1);
        // Without a collider the label starts at the object's own position, 100 design units to a
        // world unit: 2.7 gives 270 and 4.8 gives 480.
        var first = godNum.ActiveItems[0];
        // A quarter of the view right of and above the centre, in the 1080-wide design space.
        Assert.Equal(new Vector2(270, 480), first.m_CachedTransform!.AnchoredPosition);
        game.Frames(30);
        Assert.True(first.m_GodText!.SceneObject.RectTransform!.AnchoredPosition.Y > 0, "the label should rise");
        // With the 30 frames before, this makes 70, past the label's life, so it is back in the
        // pool before the next payment asks for one.
        game.Frames(40);

        godNum.ShowGodNum(animal, 2);
        Assert.Same(first, godNum.ActiveItems[0]);
    }

    [Fact]
    public void ABurstOfPaymentsBeyondThePoolsFirstSize_IsServedByTheSameLabelsNextTime()
    {
        using var game = new GameHarness();
        game.Until("the main procedure starts", () => game.App.InMainProcedure);
        var godNum = GameEntry.GodNum;
        var animal = new SceneObject("animal");
        game.App.Scene.AddRoot(animal);
        // More than twice the capacity, so the pool has to grow: a capacity of 16 would give 37
        // labels at once.
        var burst = (godNum.m_InstancePoolCapacity * 2) + 5;

        // A full board's animals pay in the same frame, again and again.
        for (var i = 0; i < burst; i++)
        {
            godNum.ShowGodNum(animal, i + 1);
        }

        // A copy, because ActiveItems empties as the labels expire. Being a set, it also shows
        // through its count that no label served two payments of the burst.
        var first = godNum.ActiveItems.ToHashSet();
        game.Frames(70);
        Assert.Empty(godNum.ActiveItems);
        for (var i = 0; i < burst; i++)
        {
            godNum.ShowGodNum(animal, i + 1);
        }

        Assert.Equal(burst, first.Count);
        Assert.True(first.SetEquals(godNum.ActiveItems), "the second burst should reuse the first one's labels");
    }

    [Fact]
    public void ALabel_RisesFromAboveTheHead_NotOverTheFace()
    {
        using var game = new GameHarness();
        game.Until("the main procedure starts", () => game.App.InMainProcedure);
        var animal = new SceneObject("animal");
        game.App.Scene.AddRoot(animal);
        animal.Transform.Position = new Vector3(2.7f, 4.8f, 0);

        // The picture's box: 1.2 high with its middle 0.6 above the feet, so the head is at 6.0.
        animal.AddComponent(new BoxCollider2D { Size = new Vector2(1.2f, 1.2f), Offset = new Vector2(0f, 0.6f) });
        // The collider must be on the object before this call, since the starting height is taken
        // from it.
        GameEntry.GodNum.ShowGodNum(animal, 1);

        var label = Assert.Single(GameEntry.GodNum.ActiveItems).m_CachedTransform!;
        Assert.Equal(270, label.AnchoredPosition.X, 3);
        // The head is at 4.8 + 0.6 + 0.6 = 6.0, which is 600 in design units, and the label starts
        // 45 above that.
        Assert.Equal(600 + 45, label.AnchoredPosition.Y, 3);
    }

    // An animal up against the top bar pays too: its label rises to under the bar, never over the bar's buttons.
    [Theory]
    [InlineData(0f, true)]
    [InlineData(120f, true)]
    [InlineData(700f, false)]
    public void ALabel_RisesNoHigherThanTheHomeScreensTopBar(float headBelowBar, bool lowered)
    {
        using var home = new Home.HomeGame();
        var game = home.Game;
        var godNum = GameEntry.GodNum;
        var root = godNum.m_HPBarInstanceRoot!.Parent!.RectTransform!;
        // Heights in this test are compared in the space of the labels' parent, so the bar's edge
        // is converted to it first.
        var barBottom = EdgeY(home.Node("TopShade").RectTransform!, root, top: false);
        var animal = new SceneObject("animal");
        game.App.Scene.AddRoot(animal);
        var camera = GameEntry.MainCamera!;
        var head = new Vector2(0f, barBottom - headBelowBar);
        // Turns the head's place in the root into screen pixels: the offset from the root's lower
        // left corner, as a share of its size, times the camera's pixel size. With a root from
        // -540 to 540, x = 0 gives 540 / 1080 = 0.5, the middle of the screen.
        var screen = (head - root.Rect.Min) / new Vector2(root.Rect.Width, root.Rect.Height) * new Vector2(camera.PixelWidth, camera.PixelHeight);
        animal.Transform.Position = camera.ScreenToWorldPoint(new Vector3(screen, 0f)) with { Z = 0f };

        godNum.ShowGodNum(animal, 5);
        // New labels go to the end of the list, so the last one belongs to this payment whatever
        // else is showing.
        var item = godNum.ActiveItems[^1];
        var start = item.m_CachedTransform!.AnchoredPosition.Y;
        var highest = float.MinValue;
        // Stops at 58 frames, while the label is still alive; once back in the pool its position
        // would say nothing about this payment.
        for (var i = 0; i < 58; i++)
        {
            game.Frames(1);
            highest = MathF.Max(highest, EdgeY(item.m_GodText!.RectTransform, root, top: true));
        }

        Assert.True(highest <= barBottom + 0.5f, $"the label rose to {highest}, over the bar's lower edge at {barBottom}");
        Assert.True(highest > barBottom - 700f, $"the label should rise, reached {highest}");
        // A head 0 or 120 below the bar leaves too little room for the rise, so the label must
        // start below the head; at 700 there is room and it must not be lowered.
        Assert.Equal(lowered, start < head.Y - 0.5f);
    }

    // The upper or the lower edge of a rectangle in the space of another.
    private static float EdgeY(RectTransform rect, RectTransform space, bool top)
    {
        // Corners run from the lower left, then the upper left, so index 0 gives the bottom edge
        // and 1 the top.
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        return space.InverseTransformPoint(corners[top ? 1 : 0]).Y;
    }

    [Theory]
    [InlineData(100, 9.99, 0)] // under a tenth of the production per second: the label only
    [InlineData(100, 10, GodNumComponent.CoinsPerPayment)]
    [InlineData(0, 1, GodNumComponent.CoinsPerPayment)] // an empty board's first income
    public void ALargerPayment_SendsCoinsToTheGoldCounter_FromThePool(double product, double payment, int coins)
    {
        using var home = new Home.HomeGame();
        var game = home.Game;
        var godNum = GameEntry.GodNum;
        // Set before the payment, which is measured against it: a production of 100 puts the limit
        // at 10, so 9.99 sends no coins and 10 does.
        GameEntry.DataNode.SetData("AnimalProduct", product);
        var animal = new SceneObject("animal");
        game.App.Scene.AddRoot(animal);

        godNum.ShowGodNum(animal, payment);
        Assert.Equal(coins, godNum.Coins.FlyingCount);
        if (coins == 0)
        {
            return;
        }

        // Copied so that the second payment can be checked against the very same coin objects in
        // the same order.
        var made = godNum.Coins.Coins.ToArray();
        var counter = home.Node("GoldIcon").RectTransform!;
        var root = godNum.m_HPBarInstanceRoot!.Parent!.RectTransform!;
        // The counter's position is brought into the root's space, where the coins' anchored
        // positions can be compared with it.
        var target = root.InverseTransformPoint(counter.Position);
        game.Frames(20);
        Assert.Contains(made, c => c.ActiveInHierarchy);
        game.Until("the coins reach the counter", () => godNum.Coins.FlyingCount == 0);
        Assert.All(made, c => Assert.False(c.ActiveInHierarchy));

        godNum.ShowGodNum(animal, payment);
        Assert.Equal(made, godNum.Coins.Coins.ToArray());
        game.Frames(20);
        // Measured 20 frames into the second flight, while coins are still on their way, because
        // they are hidden once they land.
        var near = made.Min(c => Vector2.Distance(c.RectTransform!.AnchoredPosition, new Vector2(target.X, target.Y)));
        game.Until("the coins reach the counter again", () => godNum.Coins.FlyingCount == 0);
        Assert.True(near < 400, $"the coins should end at the counter, nearest {near}");
    }

    [Fact]
    public void CoinFlights_AfterTheFirst_AllocateNothing()
    {
        using var game = new GameHarness();
        game.Until("the main procedure starts", () => game.App.InMainProcedure);
        // A flight of its own, stepped by hand, keeps the allocations of the game's frames out of
        // the measurement.
        var coins = new GoldCoinFlight();
        var root = new SceneObject("coins", isUI: true);
        game.App.Scene.AddRoot(root);
        coins.SetRoot(root);
        // The warm-up launches a full capacity of coins and runs for one second, so first-use
        // costs fall before the count starts.
        coins.Launch(Vector2.Zero, new Vector2(300, 800), GoldCoinFlight.Capacity);
        for (var i = 0; i < 60; i++)
        {
            coins.Update(1 / 60f);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        // 50 launches of 3 coins, one every 10 steps. Nothing in this loop may allocate, the
        // test's own code included, or the difference would not be zero.
        for (var payment = 0; payment < 50; payment++)
        {
            coins.Launch(new Vector2(payment, 0), new Vector2(300, 800), 3);
            for (var i = 0; i < 10; i++)
            {
                coins.Update(1 / 60f);
            }
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(GoldCoinFlight.Capacity, coins.Coins.Length);
    }

    [Fact]
    public void APaymentFromAHiddenAnimal_ShowsTheTextWhereTheLabelWas()
    {
        using var game = new GameHarness();
        game.Until("the main procedure starts", () => game.App.InMainProcedure);
        var godNum = GameEntry.GodNum;
        var animal = new SceneObject("animal");
        game.App.Scene.AddRoot(animal);
        animal.SetActive(false);

        godNum.ShowGodNum(animal, 7);

        var item = Assert.Single(godNum.ActiveItems);
        Assert.Equal("+7", item.m_GodText!.Value);
        // A hidden owner gives the label no new place, so a fresh one stays at zero, yet its text
        // is still set.
        Assert.Equal(Vector2.Zero, item.m_CachedTransform!.AnchoredPosition);
    }

    [Fact]
    public void WithoutAnInstanceRoot_StartLogsTheError_AndNoLabelEverShows()
    {
        // The recorder must exist before Start, which logs the error.
        using var log = new LogRecorder();
        var godNum = new GodNumComponent();

        godNum.Start();
        // Must return without throwing even with a null owner, as there is no root to show a label
        // under.
        godNum.ShowGodNum(null, 5);

        Assert.Contains("You must set God Num instance root first.", log.Messages(LogLevel.Error));
        Assert.Empty(godNum.ActiveItems);
    }
}
