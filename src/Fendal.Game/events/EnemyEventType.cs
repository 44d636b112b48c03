namespace Fendal;

/// <summary>Kinds of animal events.</summary>
public enum EnemyEventType
{
    TouchEnemy = 0,
    LoseEnemy = 1,
    MergeEnemy = 2,
    AutoMerge = 3,
    DestroyEnemy = 4,
}
