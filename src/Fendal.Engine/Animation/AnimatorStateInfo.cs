namespace Fendal.Engine;

/// <summary>What an animator layer is playing: the state, how far through it (1 = one full length) and its length.</summary>
public readonly record struct AnimatorStateInfo(string Name, int ShortNameHash, float NormalizedTime, float Length, bool Loop)
{
    public int FullPathHash => ShortNameHash;

    /// <summary>Whether the current state has this name.</summary>
    public bool IsName(string name) => string.Equals(Name, name, StringComparison.Ordinal);
}
