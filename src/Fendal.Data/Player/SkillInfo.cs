namespace Fendal;

/// <summary>The timers of one skill; id 1 is the auto-merge skill.</summary>
public sealed class SkillInfo
{
    public int id;

    public float HoldTime;

    public float SkillTime;

    public float CDTime;

    public float RecoveryTime;

    public bool Ready;
}
