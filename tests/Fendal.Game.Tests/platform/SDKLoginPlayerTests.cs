/*
 * Runs a login answer through the SDK component and the real player service, with no fake between
 * them. The identity must reach the login info, the login data and the user record, and the first
 * two must also be in the settings file when the answer has been handled.
 */
using Fendal.Game.Tests.Player;

namespace Fendal.Game.Tests;

public sealed class SDKLoginPlayerTests
{
    [Fact]
    public void LoginSuccess_WritesThePlayerServicesLoginInfo_LoginData_AndRecord_AndSavesThem()
    {
        using (var world = new PlayerWorld())
        {
            var sdk = GameEntry.SDK;
            // Login data has to exist beforehand for the answer to have something to fill in.
            world.Player.LoginData = new GMLoginData { mPlayerId = "0123456789abcdef0123456789abcdef" };
            sdk.Login(() => { }, null);

            sdk.loginSuccess("""{"openid":"oDesk","iconurl":"http://127.0.0.1:7008/avatar/c3.png","name":"机灵的小鹿"}""");

            Assert.Equal(("oDesk", "http://127.0.0.1:7008/avatar/c3.png", "机灵的小鹿"), (world.Player.GetLoginInfo.mOpenId, world.Player.GetLoginInfo.mHeadUrl, world.Player.GetLoginInfo.mName));
            Assert.Equal(("oDesk", "http://127.0.0.1:7008/avatar/c3.png", "机灵的小鹿"), (world.Player.LoginData.mOpenId, world.Player.LoginData.mHeadUrl, world.Player.LoginData.mName));
            var record = world.Player.UserData;
            Assert.Equal(("oDesk", "http://127.0.0.1:7008/avatar/c3.png", "机灵的小鹿"), (record.OpenId, record.PlayerIcon, record.PlayerName));

            // A second store loaded from the file proves that the values were written out, not
            // just held in memory.
            var stored = new Framework.SettingComponent(world.Services.Setting.FilePath);
            Assert.True(stored.Load());
            Assert.Contains("oDesk", stored.GetString(PlayerService.LoginInfoKey), StringComparison.Ordinal);
            Assert.Contains("oDesk", stored.GetString(PlayerService.LoginDataKey), StringComparison.Ordinal);
        }
    }
}
