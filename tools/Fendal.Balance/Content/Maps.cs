namespace Fendal.Balance.Content;

/// <summary>The ten maps in unlock order; map k holds animal levels 5k − 4 to 5k.</summary>
internal static class Maps
{
    public static readonly MapTheme[] All =
    [
        new("青青草原", "Meadow"),
        new("快乐农场", "Farm"),
        new("幽静森林", "Forest"),
        new("阳光海滩", "Beach"),
        new("冰雪世界", "Snowfield"),
        new("金色沙漠", "Desert"),
        new("热带雨林", "Jungle"),
        new("糖果王国", "Candy land"),
        new("神秘深海", "Deep sea"),
        new("天空之城", "Sky castle"),
    ];
}
