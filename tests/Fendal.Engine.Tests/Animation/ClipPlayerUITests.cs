/*
 * Checks that a ClipPlayer on a UI object moves its anchored position by whole design units and
 * that a speed of zero freezes it at the clip's start.
 */
using System.Numerics;

namespace Fendal.Engine.Tests.Animation;

public sealed class ClipPlayerUITests
{
    private static readonly ClipSet s_Set = ClipSet.Parse("hand", """
        { "version": 1, "clips": { "tap": { "loop": true, "length": 1.0, "keys": [ { "t": 0, "y": 0 }, { "t": 0.5, "y": -18 }, { "t": 1, "y": 0 } ] } } }
        """);

    [Fact]
    public void OnACanvas_KeyOffsetsAreDesignUnits_AndSpeedZeroHoldsThePose()
    {
        var parent = new SceneObject("finger", isUI: true);
        var hand = new SceneObject("hand", isUI: true);
        parent.AddChild(hand);
        hand.RectTransform!.AnchoredPosition = new Vector2(40, -90);
        var player = hand.AddComponent(new ClipPlayer { Clips = s_Set.Clips });

        player.Play("tap", loop: true);
        player.Update(0.5f);
        // The key's -18 is added unscaled: -90 - 18 = -108.
        Assert.Equal(new Vector2(40, -108), hand.RectTransform.AnchoredPosition);

        // Playing again returns to time 0 and to the position from before the clip, so the offset
        // does not pile up on -108.
        player.Play("tap", loop: true);
        player.Speed = 0f;
        for (var i = 0; i < 30; i++)
        {
            player.Update(1f / 60f);
        }

        Assert.Equal(new Vector2(40, -90), hand.RectTransform.AnchoredPosition);
        Assert.True(player.IsPlaying);
        Assert.Equal(0f, player.Time);
    }
}
