/*
 * Drives the network service over a scripted transport: each test sets Script, sends with
 * Outcome.Send, then steps the run with Settle, Frames or RunFor. What left the game is read from
 * Http.Requests, and what came back from the calls the outcome recorded. Script has to be set
 * before the run is stepped, because the transport asks it as each request arrives. xUnit builds a
 * new instance per test, so no fixture, request number or setting carries over.
 */
using Fendal.Framework;
using Microsoft.Extensions.Logging;

namespace Fendal.Game.Tests;

public sealed class NetServiceTests : IDisposable
{
    private readonly NetFixture m_Net = new();

    public void Dispose() => m_Net.Dispose();

    [Fact]
    public void Request_IsAnEscapedFormPost_ToTheCommandsAction()
    {
        m_Net.Http.Script = static _ => Reply.None;
        Outcome.Send("playerLogin", new LoginInfo { mName = "小猪" });
        m_Net.Settle();

        var sent = Assert.Single(m_Net.Http.Requests);
        Assert.Equal("POST", sent.Method);
        Assert.Equal("http://game.test/api/playerLogin.action", sent.Url);
        Assert.Equal("application/x-www-form-urlencoded", sent.ContentType);
        // The text is escaped as a whole, its '=' and braces included (%3d, %7b), in lower-case
        // hex. The timestamp is the request's number, 1 for the first one sent here.
        Assert.StartsWith("requestMsg%3d%7b%22command%22%3a%22playerLogin%22%2c%22timestamp%22%3a%221%22", sent.Body, StringComparison.Ordinal);
        Assert.Contains("%e5%b0%8f%e7%8c%aa", sent.Body, StringComparison.Ordinal);
        Assert.Equal("小猪", System.Text.Json.JsonDocument.Parse(sent.Envelope).RootElement.GetProperty("data").GetProperty("mName").GetString());
    }

    /// <summary>
    /// The rows with several flags set prove the order: with all three the mi address wins, and
    /// clearing mi while the other two stay set moves the request to the ios one.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, "http://default.test/")]
    [InlineData(false, false, true, "http://test.test/")]
    [InlineData(false, true, true, "http://ios.test/pv/api/")]
    [InlineData(true, true, true, "http://mi.test/pvtk/api/")]
    [InlineData(true, false, true, "http://mi.test/pvtk/api/")]
    public void Endpoint_IsTheFirstFlaggedOf_ReleaseIosTest_ElseTheDefault(bool mi, bool ios, bool test, string expected)
    {
        m_Net.Http.Script = static _ => Reply.None;
        m_Net.Config.ServerUrl = "http://default.test/";
        m_Net.Config.MiServerUrl = "http://mi.test/pvtk/api/";
        m_Net.Config.IOSServerUrl = "http://ios.test/pv/api/";
        m_Net.Config.TestServerUrl = "http://test.test/";
        m_Net.Config.IsMiUrl = mi;
        m_Net.Config.IsIOSUrl = ios;
        m_Net.Config.IsDebugTestUrl = test;

        Outcome.Send("findData");
        m_Net.Settle();

        Assert.Equal(expected + "findData.action", Assert.Single(m_Net.Http.Requests).Url);
        Assert.Equal(expected, NetService.Instance.ServerUrl);
    }

    [Fact]
    public void Traffic_IsLoggedWithTheTag_WithoutThePlayersFullId()
    {
        const string id = "4f2a9c0e11d84b7aa0c3d5e6f7081920";
        NetData.PlayerId = id;
        m_Net.Http.Script = static r => r.Answer("{\"mPlayerId\":\"" + id + "\",\"mNewUser\":0}");
        var login = Outcome.Send("playerLogin", new LoginInfo { playerId = id });
        m_Net.Settle();

        Assert.Equal(id, Assert.IsType<GMLoginData>(login.Single.Data).mPlayerId);
        var lines = m_Net.Log.Messages(LogLevel.Information).Where(m => m.StartsWith("[Fendal] ", StringComparison.Ordinal)).ToList();
        Assert.Contains(lines, m => m.StartsWith("[Fendal] http://game.test/api/playerLogin.action?requestMsg={\"command\":\"playerLogin\"", StringComparison.Ordinal));
        Assert.Contains(lines, m => m.StartsWith("[Fendal] responseJson：{\"responseMsg\"", StringComparison.Ordinal));
        // Looks through all recorded lines, not just the tagged ones, while the callback above
        // must still receive the whole id.
        Assert.DoesNotContain(m_Net.Log.Lines, l => l.Message.Contains(id, StringComparison.Ordinal));
    }

    [Fact]
    public void CompletionsOfOtherSenders_AreIgnored()
    {
        m_Net.Http.Script = static _ => Reply.None;
        var time = Outcome.Send("time");
        // The user data of these three events is a plain text, null and a JSON text, so neither a
        // missing value nor a string may be taken for the answer to "time".
        m_Net.Services.Event.Fire(this, new WebRequestSuccessEventArgs(99, "http://img.test/a.png", [1, 2, 3], "avatar"));
        m_Net.Services.Event.Fire(this, new WebRequestFailureEventArgs(98, "http://img.test/b.png", "gone", null));
        m_Net.Services.Event.Fire(this, new WebRequestFailureEventArgs(97, "http://stats.test/", "gone", "{\"batch\":1}"));
        m_Net.Frames(3);

        Assert.Empty(time.Calls);
        Assert.Equal(0, CommandService.Instance.WaitingResponseCount);
    }

    [Fact]
    public void EmptyAnswer_IsIgnored_AndTheRequestTimesOut()
    {
        m_Net.Http.Script = static _ => Reply.Json(string.Empty);
        var time = Outcome.Send("time");
        m_Net.Settle();
        Assert.Empty(time.Calls);

        // Settling alone leaves the callback uncalled. The failure comes from the time-out, which
        // has passed once 5.1 more seconds are stepped, and Single also proves that it is reported
        // once.
        m_Net.RunFor(5.1);
        Assert.Equal(CallBackStatus.CALL_FALIED, time.Single.Status);
    }
}
