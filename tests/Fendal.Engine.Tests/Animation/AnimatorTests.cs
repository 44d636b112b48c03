using System.Numerics;

namespace Fendal.Engine.Tests.Animation;

public class AnimatorTests
{
    // A dialog's panel as its templates make it: resting at (0, 40), a pop-in that keys only scale, rotation and
    // alpha, and an exit that sends it down off screen, shrunk and faded.
    private static (SceneObject Panel, Animator Animator, CanvasGroup Group) Panel()
    {
        var panel = new SceneObject("Panel", isUI: true);
        panel.RectTransform!.AnchoredPosition = new Vector2(0, 40);
        var group = panel.AddComponent(new CanvasGroup());
        var animator = panel.AddComponent(new Animator());
        animator.AddState(new AnimatorState("PopIn", [new AnimatorKey(0, Scale: new Vector2(0.5f), Rotation: -8, Alpha: 0), new AnimatorKey(0.4f, Scale: Vector2.One, Rotation: 0, Alpha: 1)]));
        animator.AddState(new AnimatorState("Away", [new AnimatorKey(0, Position: new Vector2(0, 40), Alpha: 1), new AnimatorKey(1f, Position: new Vector2(0, -520), Scale: new Vector2(0.1f), Alpha: 0)]));
        animator.AddState(new AnimatorState("Tilt", [new AnimatorKey(0, Rotation: 10)]));
        return (panel, animator, group);
    }

    [Fact]
    public void AStatePlayedAfterOneThatEndedAway_StartsFromTheRestPoseInWhatItDoesNotKey()
    {
        var (panel, animator, group) = Panel();
        animator.Play("PopIn", 0, 0f);
        animator.Update(0.5f);
        animator.Play("Away", 0, 0f);
        animator.Update(1.5f);
        Assert.Equal(new Vector2(0, -520), panel.RectTransform!.AnchoredPosition);

        // The next opening pops in where the panel rests, not where the exit left it.
        animator.Play("PopIn", 0, 0f);
        Assert.Equal(new Vector2(0, 40), panel.RectTransform.AnchoredPosition);
        Assert.Equal(0f, group.Alpha);
        animator.Update(0.5f);
        Assert.Equal(new Vector2(0, 40), panel.RectTransform.AnchoredPosition);
        Assert.Equal(new Vector2(1f, 1f), new Vector2(panel.Transform.LocalScale.X, panel.Transform.LocalScale.Y));
        Assert.Equal(1f, group.Alpha);

        // What a state keys stays its own: a tilt keeps its angle, and the rest puts back the scale the exit changed.
        animator.Play("Away", 0, 0f);
        animator.Update(1.5f);
        animator.Play("Tilt", 0, 0f);
        Assert.Equal(10f, panel.Transform.LocalRotation);
        Assert.Equal(new Vector2(1f, 1f), new Vector2(panel.Transform.LocalScale.X, panel.Transform.LocalScale.Y));
        Assert.Equal((new Vector2(0, 40), 1f), (panel.RectTransform.AnchoredPosition, group.Alpha));
    }
}
