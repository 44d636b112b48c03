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
        var first = godNum.ActiveItems[0];
        // A quarter of the view right of and above the centre, in the 1080-wide design space.
        Assert.Equal(new Vector2(270, 480), first.m_CachedTransform!.AnchoredPosition);
        game.Frames(30);
        Assert.True(first.m_GodText!.SceneObject.RectTransform!.AnchoredPosition.Y > 0, "the label should rise");
        game.Frames(40);

        godNum.ShowGodNum(animal, 2);
        Assert.Same(first, godNum.ActiveItems[0]);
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
        Assert.Equal(Vector2.Zero, item.m_CachedTransform!.AnchoredPosition);
    }

    [Fact]
    public void WithoutAnInstanceRoot_StartLogsTheError_AndNoLabelEverShows()
    {
        using var log = new LogRecorder();
        var godNum = new GodNumComponent();

        godNum.Start();
        godNum.ShowGodNum(null, 5);

        Assert.Contains("You must set God Num instance root first.", log.Messages(LogLevel.Error));
        Assert.Empty(godNum.ActiveItems);
    }
}
