namespace Fendal.Engine;

/// <summary>A sprite a template names: a sprite of an atlas, or (no atlas) a loose sprite by its path.</summary>
public readonly record struct SpriteReference(string? Atlas, string Name)
{
    public override string ToString() => Atlas is null ? Name : Atlas + ":" + Name;
}
