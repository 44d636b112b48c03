/*
 * Tells apart the board events that share the one BattleEventArgs id, so a subscriber has to check
 * the kind itself.
 */
namespace Fendal;

/// <summary>Kinds of board events.</summary>
public enum BattleEventType
{
    StartStage = 0,
    InitEnemy = 1,
    KillEnemy = 2,
    ContinueGame = 3,
    LoadEntityEnd = 4,
    CreateMap = 5,
    TouchBox = 6,
    CreateEnemy = 7,
    FireSkill = 8,
    UnlockMap = 9,
    ChangeBuild = 10,
    ChangeMap = 11,
    MergeCreateEnemy = 12,
    ReloginWeChat = 13,
    DropTreasure = 14,
    TouchProp = 15,
}
