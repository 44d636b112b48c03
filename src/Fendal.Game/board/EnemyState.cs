namespace Fendal;

/// <summary>What an animal is doing.</summary>
public enum EnemyState
{
    Idle = 0,
    Move = 1,
    Product = 2,
    Touch = 3,
    AutoMerge = 4,
}
