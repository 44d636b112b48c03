namespace Fendal;

/// <summary>Kinds of hero events; the merge board has no heroes and fires none.</summary>
public enum HeroEventType
{
    Idle = 0,
    Dead = 1,
    Start = 2,
    Attack = 3,
    Fuhuo = 4,
}
