/*
 * Covers the easing curves and the basic life of a tween: start, completion, playing in sequence
 * and killing. Movement is driven by TweenRunner.Update with chosen step lengths, and the
 * callbacks write to a counter or a log so that their number and order can be checked. Each test
 * uses its own runner and scene objects.
 */
using System.Numerics;

namespace Fendal.Engine.Tests.Tweening;

public sealed class TweenTests
{
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutBack, 1f, 1f)]
    [InlineData(Ease.InOutQuad, 0f, 0f)]
    public void Curves_MapProgress(Ease ease, float t, float expected) =>
        Assert.Equal(expected, EaseCurves.Evaluate(ease, t), 4);

    [Fact]
    public void Move_StartsFromWhereTheTargetIsAtItsFirstStep_AndCompletesOnce()
    {
        var runner = new TweenRunner();
        var obj = new SceneObject("o");
        var done = 0;
        obj.Transform.DOMove(new Vector3(10, 0, 0), 1f, runner).SetEase(Ease.Linear).OnComplete(() => done++);
        // Moved after the tween was made but before its first step. The start must be read at that
        // step: halfway from -10 to 10 is 0, whereas a start taken at creation would give 5.
        obj.Transform.Position = new Vector3(-10, 0, 0);

        runner.Update(0.5f);
        Assert.Equal(0f, obj.Transform.Position.X, 4);
        runner.Update(0.6f);
        // A further update after the end shows that the completion callback does not run again.
        runner.Update(1f);

        Assert.Equal(new Vector3(10, 0, 0), obj.Transform.Position);
        Assert.Equal(1, done);
        Assert.Equal(0, runner.Count);
    }

    [Fact]
    public void Sequence_PlaysInOrder_CarryingLeftOverTime()
    {
        var runner = new TweenRunner();
        var obj = new SceneObject("o");
        var log = new List<string>();
        var sequence = new Sequence()
            .Append(new ScaleTween(obj.Transform, new Vector3(2, 2, 2), 0.5f).OnComplete(() => log.Add("scale")))
            .AppendInterval(0.25f)
            .AppendCallback(() => log.Add("call"))
            .Append(new PositionTween(obj.Transform, new Vector3(0, 3, 0), 0.5f, local: true));
        sequence.OnComplete(() => log.Add("end"));
        runner.Add(sequence);

        runner.Update(0.6f);
        Assert.Equal(["scale"], log);
        // The first update left 0.1 over after the scale, so the 0.25 interval ends within this
        // step. Without that carry only 0.2 would have passed and "call" would be missing.
        runner.Update(0.2f);
        Assert.Equal(["scale", "call"], log);
        runner.Update(0.5f);

        Assert.Equal(["scale", "call", "end"], log);
        Assert.Equal(new Vector3(2, 2, 2), obj.Transform.LocalScale);
        Assert.Equal(new Vector3(0, 3, 0), obj.Transform.LocalPosition);
    }

    [Fact]
    public void Kill_StopsWithoutCallback_UnlessAskedToComplete()
    {
        var runner = new TweenRunner();
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var calls = 0;
        a.Transform.DOMove(new Vector3(5, 0, 0), 1f, runner).OnComplete(() => calls++);
        // Adds 10 rather than 1, so the total tells which callback ran: 10 means b alone, and
        // once.
        b.Transform.DOMove(new Vector3(7, 0, 0), 1f, runner).OnComplete(() => calls += 10);

        Assert.Equal(1, a.Transform.DOKill(runner: runner));
        Assert.Equal(1, b.Transform.DOKill(complete: true, runner: runner));
        runner.Update(2f);

        Assert.Equal(Vector3.Zero, a.Transform.Position);
        Assert.Equal(new Vector3(7, 0, 0), b.Transform.Position);
        Assert.Equal(10, calls);
    }
}
