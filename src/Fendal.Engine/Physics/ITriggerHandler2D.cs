namespace Fendal.Engine;

/// <summary>A component told when a trigger box of its object starts or stops touching another box.</summary>
public interface ITriggerHandler2D
{
    /// <summary>The boxes began to overlap in this frame's physics step.</summary>
    void OnTriggerEnter2D(BoxCollider2D other);

    /// <summary>The boxes stopped overlapping, or the other went away (hidden, disabled or taken out of the scene).</summary>
    void OnTriggerExit2D(BoxCollider2D other);
}
