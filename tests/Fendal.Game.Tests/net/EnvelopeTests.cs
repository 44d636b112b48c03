/*
 * Checks the text a NetData request is sent as: the order of its members, its number, the wallet
 * key and the way closing brackets are written. NetFixture provides the run that numbers and the
 * player id belong to, so every test starts at number 1. Tests that parse the text first turn "#["
 * back into "]", as the server does.
 */
using System.Text.Json;

namespace Fendal.Game.Tests;

public sealed class EnvelopeTests : IDisposable
{
    private readonly NetFixture m_Net = new();

    public void Dispose() => m_Net.Dispose();

    [Fact]
    public void Serialize_WritesTheMembersInOrder_WithTheDataObjectAndTheRunsIdentity()
    {
        // The player id belongs to the run, not to the request, so it is set before the envelope
        // is written.
        NetData.PlayerId = "p-42";
        var request = new NetData("addCooh", new NetIntValue { value = 5 }, null);

        // Compares the whole text, so a moved or added member fails. The number 1 shows up twice,
        // as the timestamp and at the end of the request key after the run's id.
        Assert.Equal(
            "{\"command\":\"addCooh\",\"timestamp\":\"1\",\"channelId\":\"test-channel\",\"data\":{\"error\":0,\"value\":5},"
            + "\"deviceId\":\"device-1\",\"playerId\":\"p-42\",\"version\":\"" + GameVersion.Current + "\","
            + "\"requestKey\":\"" + GameRun.Current.Net.RunId + "-1\"}",
            request.Serialize());
    }

    /// <summary>
    /// Serializing the same request again must give the same key, while another request gets
    /// another one. A login moves no wallet amount and carries no key.
    /// </summary>
    [Fact]
    public void WalletCommands_CarryAKeyUniqueToTheRequest_TheSameEachTimeItIsSent()
    {
        var first = new NetData("addCooh", new NetIntValue { value = 5 }, null);
        var second = new NetData("outCooh", new NetIntValue { value = 1201 }, null);
        var login = new NetData("playerLogin", new LoginInfo(), null);

        Assert.Equal(Key(first.Serialize()), Key(first.Serialize()));
        Assert.NotEqual(Key(first.Serialize()), Key(second.Serialize()));
        Assert.Null(Key(login.Serialize()));

        // Returns null when the envelope has no such member, which is what the login is checked
        // for.
        static string? Key(string envelope)
        {
            using var document = JsonDocument.Parse(envelope.Replace("#[", "]", StringComparison.Ordinal));
            return document.RootElement.TryGetProperty("requestKey", out var key) ? key.GetString() : null;
        }
    }

    [Fact]
    public void SequenceNumbers_StartAtOne_WhateverTheCommand_AndStartAgainInTheNextRun()
    {
        // One counter serves all commands: the second "time" gets 4, not 2.
        var numbers = new[] { "time", "playerLogin", "findData", "time" }.Select(c => new NetData(c, null, null).Index).ToArray();
        Assert.Equal([1, 2, 3, 4], numbers);

        // Ends the run early so that the next fixture starts a new one. The test class disposes
        // the same fixture again afterwards, so Dispose must stand a second call.
        m_Net.Dispose();
        using var next = new NetFixture();
        Assert.Equal(1, new NetData("playerLogin", null, null).Index);
        Assert.Equal(string.Empty, NetData.PlayerId);
    }

    /// <summary>
    /// Null and a plain string both have no fields to write, so "data" is still an object and not
    /// null or a bare text.
    /// </summary>
    [Theory]
    [InlineData(null, "{}")]
    [InlineData("1", "{}")]
    public void DataWithoutFields_IsAnEmptyObject(string? data, string expected)
    {
        using var envelope = JsonDocument.Parse(new NetData("findSW", data, null).Serialize());
        Assert.Equal(expected, envelope.RootElement.GetProperty("data").GetRawText());
    }

    [Fact]
    public void ClosingBrackets_AreSentAsHashBracket_EvenInsideTexts()
    {
        var switches = new SWDatas { value = [new SWData { mId = 1, mValue = 1 }] };
        var text = new NetData("findSW", switches, null).Serialize();

        // The list is closed with "#[" on the wire, so an envelope with a list is not valid JSON
        // until the brackets are restored.
        Assert.DoesNotContain("]", text, StringComparison.Ordinal);
        Assert.Contains("\"data\":{\"value\":[{\"mId\":1,\"mValue\":1}#[}", text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Writing the name as it stands would send "小#[猪#[", which the restore would turn into "小]猪]".
    /// Its own "#[" must therefore be sent in a form that the restore leaves alone.
    /// </summary>
    [Fact]
    public void Texts_SurviveTheServersBracketRestore_AndBreakNothing()
    {
        // A name with "#[" of its own and a device id with a quote: the server turns "#[" back into "]" and parses.
        m_Net.Config.Device = new Engine.DeviceInfo("dev\"ice", "m", "os");
        // The null mOpenId must arrive as an empty text, neither left out nor null, and the fields
        // must keep their order.
        var info = new LoginInfo { playerId = string.Empty, mName = "小#[猪]", mOpenId = null!, mHeadUrl = "http://x/a.png" };
        var wire = new NetData("playerLogin", info, null).Serialize();

        using var envelope = JsonDocument.Parse(wire.Replace("#[", "]", StringComparison.Ordinal));
        var root = envelope.RootElement;
        Assert.Equal("dev\"ice", root.GetProperty("deviceId").GetString());
        var data = root.GetProperty("data");
        Assert.Equal("小#[猪]", data.GetProperty("mName").GetString());
        Assert.Equal(string.Empty, data.GetProperty("mOpenId").GetString());
        Assert.Equal(["playerId", "mOpenId", "mName", "mHeadUrl"], data.EnumerateObject().Select(p => p.Name));
    }

    [Fact]
    public void Serialize_RestartsTheAgeClock()
    {
        var request = new NetData("time", null, null);
        // Copied before the wait because Serialize changes Time. Time counts milliseconds: two
        // seconds give about 2000, and the range leaves room for whole frames.
        var created = request.Time;
        m_Net.RunFor(2);

        request.Serialize();

        Assert.InRange(request.Time - created, 1990, 2020);
    }

    [Fact]
    public void QueuedRequest_SerialisesEmpty_IsNeverSent_AndNeverCallsBack()
    {
        var calls = 0;
        var request = new NetData("playerLogin", null, (_, _) => calls++, queue: true);
        Assert.Equal(string.Empty, request.Serialize());

        CommandHandler.Instance.AddCommand(request);
        m_Net.Settle();
        // Six seconds is past the time-out of sent requests, so a queued one that had become
        // pending would have called back by now.
        m_Net.RunFor(6);

        Assert.Empty(m_Net.Http.Requests);
        Assert.Equal(0, calls);
    }
}
