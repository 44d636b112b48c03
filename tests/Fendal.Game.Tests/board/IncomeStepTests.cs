using static Fendal.Game.Tests.Board.BoardFixture;

namespace Fendal.Game.Tests.Board;

/// <summary>An animal's income over a stretch of time does not depend on how long the frames are.</summary>
public sealed class IncomeStepTests
{
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.1f)]
    [InlineData(0.25f)]
    [InlineData(0.7f)]
    public void AnAnimalPaysAsOftenAtLongFramesAsAtShortOnes(float step)
    {
        using var board = Start(r => Map(1001).MapAnimalInfos.Add(Animal(2, 1001)));
        board.WaitForAnimals(1);
        var row = GameEntry.DataTable.GetDataTable<GMEnemyInfo>()!.GetDataRow(2)!;
        var gold = Saved.Gold;
        var seconds = row.IncomeTime * 20.5f;
        for (var t = 0f; t < seconds; t += step)
        {
            board.Game.Host.Frame(step);
        }

        Assert.Equal(20 * row.IncomeNum, Saved.Gold - gold, 6);
    }
}
