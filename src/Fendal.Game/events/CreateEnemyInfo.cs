using System.Numerics;

namespace Fendal;

/// <summary>What to create: an animal level and a world position (zero: a random spot on the animal's map).</summary>
public sealed class CreateEnemyInfo
{
    public int level;

    public Vector3 pos;

    /// <summary>Grows in with a bounce, as an animal out of a drop box does.</summary>
    public bool popIn;

    public CreateEnemyInfo()
    {
    }

    public CreateEnemyInfo(int level, Vector3 pos)
    {
        this.level = level;
        this.pos = pos;
    }
}
