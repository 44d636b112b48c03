/*
 * Checks how a Sequence lays tweens and callbacks on one timeline, repeats them, and ends or is
 * killed. Most tests hand the sequence to a TweenRunner and advance it with Update; one calls Step
 * directly to see the time left over. Linear easing is set wherever a position partway through is
 * asserted, so the expected values are plain fractions of the distance.
 */
using System.Numerics;

namespace Fendal.Engine.Tests.Tweening;

public sealed class SequenceTimelineTests
{
    private static RectTransform Rect(float x = 0f, float y = 0f)
    {
        var rect = new SceneObject("r", isUI: true).RectTransform!;
        rect.AnchoredPosition = new Vector2(x, y);
        return rect;
    }

    [Fact]
    public void InsertAndJoin_PlaceTracksOnOneTimeline()
    {
        var a = Rect();
        var b = Rect();
        var c = Rect();
        var log = new List<string>();
        var sequence = new Sequence()
            .Append(new AnchorPosTween(a, new Vector2(10, 0), 1f).SetEase(Ease.Linear))
            .Join(new AnchorPosTween(b, new Vector2(20, 0), 1f).SetEase(Ease.Linear))
            .Insert(0.5f, new AnchorPosTween(c, new Vector2(0, 8), 1f).SetEase(Ease.Linear))
            .InsertCallback(0.25f, () => log.Add("quarter"));
        var runner = new TweenRunner();
        runner.Add(sequence);

        // Join starts b together with a at 0, and c is inserted at 0.5 with length 1, so the
        // latest end is 1.5.
        Assert.Equal(1.5f, sequence.Span, 4);
        runner.Update(0.5f);
        Assert.Equal(["quarter"], log);
        // At 0.5 both a and b are halfway, while c has only reached its insertion point and has
        // not moved.
        Assert.Equal(5f, a.AnchoredPosition.X, 4);
        Assert.Equal(10f, b.AnchoredPosition.X, 4);
        Assert.Equal(0f, c.AnchoredPosition.Y, 4);

        // The clock is now at 1.25: a ended at 1, and c is 0.75 into its second, so 8 * 0.75 = 6.
        runner.Update(0.75f);
        Assert.Equal(new Vector2(10, 0), a.AnchoredPosition);
        Assert.Equal(6f, c.AnchoredPosition.Y, 4);
        Assert.True(sequence.IsActive);

        runner.Update(0.3f);
        Assert.Equal(new Vector2(0, 8), c.AnchoredPosition);
        Assert.False(sequence.IsActive);
        Assert.Equal(["quarter"], log);
    }

    [Theory]
    [InlineData(Axis.Horizontal, 10f, 7f)]
    [InlineData(Axis.Vertical, 3f, 40f)]
    public void SingleAxisTween_LeavesTheOtherAxisToWhoeverMovesIt(Axis axis, float expectedX, float expectedY)
    {
        var rect = Rect(0f, 0f);
        var runner = new TweenRunner();
        _ = axis == Axis.Horizontal
            ? rect.DOAnchorPosX(10f, 1f, runner)
            : rect.DOAnchorPosY(40f, 1f, runner);

        runner.Update(0.5f);
        // Something else moves the free axis mid-tween; the tween must not put it back.
        rect.AnchoredPosition = axis == Axis.Horizontal
            ? new Vector2(rect.AnchoredPosition.X, 7f)
            : new Vector2(3f, rect.AnchoredPosition.Y);
        // The step runs past the end, so the tween writes its final value. If it wrote the whole
        // vector from its starting point, the free axis would fall back to 0.
        runner.Update(1f);

        Assert.Equal(new Vector2(expectedX, expectedY), rect.AnchoredPosition);
    }

    [Fact]
    public void EndlessSequence_ReplaysFromTheStart_UntilKilled()
    {
        var rect = Rect(0f, 0f);
        var laps = 0;
        var sequence = new Sequence()
            .Append(RectTransformTweenExtensions.CreateAnchorPosY(rect, 10f, 1f).SetEase(Ease.Linear))
            .Append(RectTransformTweenExtensions.CreateAnchorPosY(rect, 0f, 1f).SetEase(Ease.Linear))
            .AppendCallback(() => laps++)
            .SetLoops(-1);
        var runner = new TweenRunner();
        runner.Add(sequence);

        // Ten steps of 0.5 make 5 seconds. A pass lasts 2, so the callback has run at 2 and 4, and
        // the third pass has just finished its rise to 10.
        for (var i = 0; i < 10; i++)
        {
            runner.Update(0.5f);
        }

        // Five seconds: two laps done and at the top of the third.
        Assert.Equal(2, laps);
        Assert.Equal(10f, rect.AnchoredPosition.Y, 4);
        Assert.True(sequence.IsActive);
        Assert.True(float.IsPositiveInfinity(sequence.TotalDuration));

        // One large step takes the clock to 8.25 and crosses the pass ends at 6 and 8, and each
        // must count its lap. The remaining 0.25 of the rise gives 2.5.
        runner.Update(3.25f);
        Assert.Equal(4, laps);
        Assert.Equal(2.5f, rect.AnchoredPosition.Y, 4);

        sequence.Kill();
        runner.Update(1f);
        Assert.Equal(0, runner.Count);
    }

    [Fact]
    public void CountedLoops_EndOnTheLastPass_WithTheLeftOverTime()
    {
        var rect = Rect();
        var done = 0;
        var sequence = new Sequence()
            .Append(new AnchorPosTween(rect, new Vector2(4, 0), 1f).SetEase(Ease.Linear))
            .SetLoops(3);
        sequence.OnComplete(() => done++);

        Assert.Equal(3f, sequence.TotalDuration, 4);
        // Step returns a negative number while the sequence still has time to run. 2.5 is halfway
        // through the third pass, so X is 2.
        Assert.True(sequence.Step(2.5f) < 0f);
        Assert.Equal(2f, rect.AnchoredPosition.X, 4);
        // On ending, Step returns the time it did not use: 2.5 + 1 - 3 = 0.5.
        Assert.Equal(0.5f, sequence.Step(1f), 4);
        Assert.Equal(new Vector2(4, 0), rect.AnchoredPosition);
        Assert.Equal(1, done);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void KillWithComplete_OnAnEndlessLoop_LandsOnTheEnd(bool inSequence)
    {
        var rect = Rect();
        var runner = new TweenRunner();
        var tween = new AnchorPosTween(rect, new Vector2(6, 0), 1f).SetLoops(-1);
        // In the sequence case both the inner tween and the sequence around it are endless, so
        // completing cannot mean running out the remaining time.
        Tween played = inSequence ? new Sequence().Append(tween).SetLoops(-1) : tween;
        runner.Add(played);
        runner.Update(0.5f);

        played.Kill(complete: true);

        Assert.Equal(new Vector2(6, 0), rect.AnchoredPosition);
        Assert.False(played.IsActive);
    }
}
