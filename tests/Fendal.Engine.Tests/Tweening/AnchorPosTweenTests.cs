/*
 * Feeds time by hand into a TweenRunner and checks where looping anchored-position tweens leave a
 * RectTransform. Each test builds its own runner and element, and time passes only through
 * runner.Update. The runner's Count then tells whether a tween is still held or has been let go
 * after its end or a kill.
 */
using System.Numerics;

namespace Fendal.Engine.Tests.Tweening;

public sealed class AnchorPosTweenTests
{
    private static RectTransform Element(Vector2 at)
    {
        var obj = new SceneObject("e", isUI: true);
        obj.RectTransform!.AnchoredPosition = at;
        return obj.RectTransform;
    }

    [Theory]
    [InlineData(0.25f, 25f)]
    [InlineData(1.25f, 25f)]
    [InlineData(3.5f, 50f)]
    public void EndlessLoop_RestartsFromTheStartEachPass(float seconds, float expectedX)
    {
        var runner = new TweenRunner();
        var rect = Element(Vector2.Zero);
        rect.DOAnchorPos(new Vector2(100, 0), 1f, runner).SetLoops(-1).SetEase(Ease.Linear);

        // Small steps, as frames come, so each pass boundary is crossed on its own.
        for (var t = 0f; t < seconds - 1e-4f; t += 0.05f)
        {
            // The last step is cut to what remains, so the steps add up to seconds. For 1.25 that
            // is a quarter into the second pass: 25, not 125, since a pass starts over from zero.
            runner.Update(Math.Min(0.05f, seconds - t));
        }

        Assert.Equal(expectedX, rect.AnchoredPosition.X, 2);
        Assert.Equal(1, runner.Count);
    }

    [Fact]
    public void CountedLoops_EndAtTheTargetOnce_AndKillStopsAnEndlessOne()
    {
        var runner = new TweenRunner();
        var rect = Element(new Vector2(0, 10));
        var done = 0;
        rect.DOAnchorPos(new Vector2(0, 20), 0.5f, runner).SetLoops(2).SetEase(Ease.Linear).OnComplete(() => done++);
        // One pass of 0.5 plus half of the second: halfway from 10 to 20 is 15. The next update
        // overshoots the one-second total by 0.25.
        runner.Update(0.75f);
        Assert.Equal(15f, rect.AnchoredPosition.Y, 3);
        runner.Update(0.5f);
        Assert.Equal(new Vector2(0, 20), rect.AnchoredPosition);
        Assert.Equal(1, done);
        Assert.Equal(0, runner.Count);

        var endless = rect.DOAnchorPos(new Vector2(0, 30), 1f, runner).SetLoops(-1);
        runner.Update(0.5f);
        Assert.Equal(1, runner.Kill(rect));
        Assert.False(endless.IsActive);
        Assert.Equal(0, runner.Count);
    }
}
