/*
 * Follows a one-time WeChat code from the embedded server through the bridge and back to the
 * server in a player login. The bridge fetches codes in the background, so authorization is
 * started first and the fetch awaited before a code is asked for. A second test covers a bridge
 * that has no server.
 */
using Fendal.Desktop.Platform;
using Fendal.Server;
using Fendal.TestUtils;

namespace Fendal.Desktop.Tests.Platform;

/// <summary>The bridge's WeChat stand-in gets its one-time codes from the embedded server, and they log in.</summary>
public sealed class WeChatAuthCodeTests
{
    private const string DeviceId = "0123456789abcdef0123456789abcdef";

    [Fact]
    public async Task BridgeCode_ForItsOpenId_BindsTheOpenIdAtLogin_OnceOnly()
    {
        using var serverData = new TempFolder();
        using var gameData = new TempFolder();
        using var log = new LogRecorder();
        await using var server = await ServerApp.StartEmbeddedAsync(new EmbeddedServerOptions { DataFolder = serverData.Path, Port = 0 });
        using var bridge = new DesktopPlatformBridge(DeviceId, DeviceSecret.New(), server.BaseUrl.ToString(), analytics: null);
        // Bridge and game must use the same server, since it has to recognise at login the code it
        // gave out.
        using var game = GameRun.Create(new GameRunOptions { DataFolder = gameData.Path, RandomSeed = 1, ServerUrl = server.BaseUrl.ToString() });

        bridge.StartWeChatAuthorization();
        await bridge.AuthCodes.WhenFetchedAsync();
        var code = bridge.CallStatic("getWeChatAuthCode", bridge.Identity.OpenId) as string;
        // Waits again so that the null for the other open id cannot be put down to a fetch still
        // under way.
        await bridge.AuthCodes.WhenFetchedAsync();
        var forAnother = bridge.CallStatic("getWeChatAuthCode", "oSomeoneElse") as string;

        var bound = Assert.IsType<GMLoginData>(EmbeddedServerProtocolTests.Send(game, "playerLogin", new LoginInfo { mOpenId = bridge.Identity.OpenId, mAuthCode = code }).Data);
        // Sends the same code a second time. The login still succeeds, but without the open id and
        // as a different player.
        var replayed = Assert.IsType<GMLoginData>(EmbeddedServerProtocolTests.Send(game, "playerLogin", new LoginInfo { mOpenId = bridge.Identity.OpenId, mAuthCode = code }).Data);

        Assert.Matches("^[0-9a-f]{32}$", code);
        Assert.Null(forAnother);
        Assert.Equal(bridge.Identity.OpenId, bound.mOpenId);
        Assert.Equal(string.Empty, replayed.mOpenId);
        Assert.NotEqual(bound.mPlayerId, replayed.mPlayerId);
    }

    [Fact]
    public void BridgeCode_WithNoServerToAsk_IsNone()
    {
        using var bridge = new DesktopPlatformBridge(DeviceId, DeviceSecret.New(), serverUrl: null, analytics: null);

        bridge.StartWeChatAuthorization();

        Assert.Null(bridge.CallStatic("getWeChatAuthCode", bridge.Identity.OpenId));
    }
}
