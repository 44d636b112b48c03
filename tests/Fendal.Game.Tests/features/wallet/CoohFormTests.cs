namespace Fendal.Game.Tests.Wallet;

public sealed class CoohFormTests
{
    [Fact]
    public void Debug_Rows()
    {
        using var game = new WalletGame();
        var form = game.Open<CoohForm>(UIFormId.CoohForm);
        Assert.Equal(6, PlayerService.Instance.UserData.CoohDatas.Count);
        Assert.Equal(6, form.coohItems.Count);
    }
}
