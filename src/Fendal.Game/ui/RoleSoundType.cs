namespace Fendal;

/// <summary>The kinds of role sound, in the column order of the role sound table.</summary>
public enum RoleSoundType
{
    Move = 0,
    Cast = 1,
    Beattacked = 2,
    Dead = 3,
    Exclusive = 4,
    Alarm = 5,
    Hit = 6,
    Shoot = 7,
    Rest = 8,
    Angry = 9,
    Call = 10,
    Thunder = 11,
    Fallrock = 12,
    Birth = 13,
}
