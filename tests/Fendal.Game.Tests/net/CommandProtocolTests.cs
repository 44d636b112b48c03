/*
 * Drives the command protocol from sending a request to its callback, with a script in place of
 * the network. By default the script answers nothing, so a test hands its answers straight to
 * AddExecuteCommand; where the transport itself matters, the test sets another script. After that
 * it runs frames or game time on the fixture and reads the calls that the Outcome has recorded.
 * PendingCount shows whether the service still waits for anything.
 */
using System.Net;
using Microsoft.Extensions.Logging;

namespace Fendal.Game.Tests;

public sealed class CommandProtocolTests : IDisposable
{
    private readonly NetFixture m_Net = new();

    /// <summary>
    /// xUnit builds the class anew for each test case, so every case starts with this silent script
    /// and one that replaces it does not affect the next. With no answer from the transport, a
    /// request can end only by what the test feeds in or by its time-out.
    /// </summary>
    public CommandProtocolTests() => m_Net.Http.Script = static _ => Reply.None;

    public void Dispose() => m_Net.Dispose();

    private static CommandService Service => CommandService.Instance;

    [Fact]
    public void Answers_FindTheirOwnRequest_ByCommandAndEchoedNumber_InAnyOrder()
    {
        var first = Outcome.Send("addCooh", new NetIntValue { value = 201 });
        var second = Outcome.Send("addCooh", new NetIntValue { value = 202 });

        // The answers go in against the order of sending and carry different values. Matched by
        // command or by arrival alone, the first request would get 22 instead of 11.
        Service.AddExecuteCommand(second.Answer("{\"value\":22}"));
        Service.AddExecuteCommand(first.Answer("{\"value\":11}"));
        m_Net.Frames(2);

        Assert.Equal(11, Assert.IsType<NetIntValue>(first.Single.Data).value);
        Assert.Equal(22, Assert.IsType<NetIntValue>(second.Single.Data).value);
        Assert.Equal(0, Service.PendingCount);
    }

    [Fact]
    public void RefusedAmount_IsStillASuccessOfTheProtocol()
    {
        var buy = Outcome.Send("addCooh", new NetIntValue { value = -30 });
        // The data holds a value and no error member, so the status is a success even though -1 is
        // the refusal. A caller has to look at the value as well as the status.
        Service.AddExecuteCommand(buy.Answer("{\"value\":-1}"));
        m_Net.Frames(2);

        Assert.Equal(CallBackStatus.CALL_SUCCESS, buy.Single.Status);
        Assert.Equal(-1, Assert.IsType<NetIntValue>(buy.Single.Data).value);
    }

    /// <summary>
    /// Each row pairs an answer with the status it gives at once; null means that the request must
    /// stay pending as if nothing had come. The test puts the request's own number in place of
    /// {ts}, so the row without quotes around it becomes a JSON number.
    /// </summary>
    public static TheoryData<string, CallBackStatus?> AnswerShapes => new()
    {
        // "cmd" stands in for "command".
        { "{\"responseMsg\":{\"cmd\":\"playerLogin\",\"timestamp\":\"{ts}\",\"data\":{\"mPlayerId\":\"abc\",\"mNewUser\":1}}}", CallBackStatus.CALL_SUCCESS },
        // The echoed number may come as a number.
        { "{\"responseMsg\":{\"command\":\"playerLogin\",\"timestamp\":{ts},\"data\":{\"mPlayerId\":\"abc\"}}}", CallBackStatus.CALL_SUCCESS },
        // A refusal fails at once, whatever else it says.
        { "{\"responseMsg\":{\"command\":\"playerLogin\",\"timestamp\":\"{ts}\",\"data\":{\"error\":3,\"message\":\"unknown player\"}}}", CallBackStatus.CALL_FALIED },
        // Not ours: another number, another command, no command, a list, no envelope.
        { "{\"responseMsg\":{\"command\":\"playerLogin\",\"timestamp\":\"999\",\"data\":{}}}", null },
        { "{\"responseMsg\":{\"command\":\"findData\",\"timestamp\":\"{ts}\",\"data\":{}}}", null },
        { "{\"responseMsg\":{\"timestamp\":\"{ts}\",\"data\":{}}}", null },
        { "{\"responseMsg\":[{\"command\":\"playerLogin\",\"timestamp\":\"{ts}\",\"data\":{}}]}", null },
        { "{\"command\":\"playerLogin\",\"timestamp\":\"{ts}\",\"data\":{}}", null },
        // Unreadable: not JSON, or a data object that does not fit the login record.
        { "{\"responseMsg\":{\"command\":\"playerLogin\",\"timestamp\":\"{ts}\"", null },
        { "{\"responseMsg\":{\"command\":\"playerLogin\",\"timestamp\":\"{ts}\",\"data\":{\"mNewUser\":\"yes\"}}}", null },
        { "{\"responseMsg\":{\"command\":\"playerLogin\",\"timestamp\":\"{ts}\",\"data\":[1,2]}}", null },
    };

    [Theory]
    [MemberData(nameof(AnswerShapes))]
    public void Answer_EndsItsRequestAtOnce_OrIsDroppedAndTheRequestTimesOut(string answer, CallBackStatus? atOnce)
    {
        var login = Outcome.Send("playerLogin", new LoginInfo());
        // The number exists only once the request has been made, so it is filled in here and not
        // in the rows. For a request numbered 7, "timestamp":"{ts}" becomes "timestamp":"7".
        Service.AddExecuteCommand(answer.Replace("{ts}", login.Request.Index.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
        m_Net.Frames(2);

        if (atOnce is { } status)
        {
            Assert.Equal(status, login.Single.Status);
            // The decoded login record must be there on success and must be missing on a refusal,
            // so a caller can not mistake refused data for a login.
            Assert.Equal(status == CallBackStatus.CALL_SUCCESS, login.Single.Data is GMLoginData);
        }
        else
        {
            // A dropped answer must not use up the request: there is no call after two frames, and
            // the single failure, with null data, comes once 5.1 s have passed the five-second
            // limit.
            Assert.Empty(login.Calls);
            m_Net.RunFor(5.1);
            Assert.Equal((CallBackStatus.CALL_FALIED, null), login.Single);
        }

        Assert.Equal(0, Service.PendingCount);
    }

    [Fact]
    public void UnreadableAnswers_AreLoggedAndDropped_AndTheNextAnswerOfTheSameRunIsProcessed()
    {
        var upload = Outcome.Send("uploadData", new GMUserData());
        Service.AddExecuteCommand("<html>502 Bad Gateway</html>");
        // This one is JSON and names the right request, but its text value does not fit an integer
        // record. It must leave the request pending, because the next answer carries the same
        // number and still has to complete it with 1.
        Service.AddExecuteCommand(upload.Answer("{\"value\":\"stored\"}"));
        Service.AddExecuteCommand(upload.Answer("{\"value\":1}"));
        m_Net.Frames(2);

        Assert.Equal(1, Assert.IsType<NetIntValue>(upload.Single.Data).value);
        var info = m_Net.Log.Messages(LogLevel.Information).ToList();
        Assert.Contains(info, m => m.StartsWith("[Fendal] Dropped an answer that is not JSON", StringComparison.Ordinal));
        Assert.Contains(info, m => m.StartsWith("[Fendal] Can not read the answer of 'uploadData' as NetIntValue", StringComparison.Ordinal));
        Assert.Empty(m_Net.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void LostAnswer_FailsAfterFiveSeconds_ExactlyOnce_AndALateAnswerIsDropped()
    {
        var find = Outcome.Send("findData");
        // The two waits enclose the five-second limit: nothing has happened at 4.9 s, and the
        // failure is there at 5.1 s.
        m_Net.RunFor(4.9);
        Assert.Empty(find.Calls);

        m_Net.RunFor(0.2);
        Assert.Equal((CallBackStatus.CALL_FALIED, null), find.Single);

        Service.AddExecuteCommand(find.Answer("{\"mGold\":5}"));
        // Six more seconds are longer than a whole time-out, so a second call would show here
        // whether it came from the late answer or from the request expiring again.
        m_Net.RunFor(6);
        Assert.Single(find.Calls);
    }

    [Fact]
    public void TransportFailure_EndsTimeAtOnce_ButNumberedRequestsOnlyByTheirTimeOut()
    {
        m_Net.Http.Script = static _ => Reply.Status(HttpStatusCode.BadGateway);
        var time = Outcome.Send("time");
        var login = Outcome.Send("playerLogin", new LoginInfo());
        m_Net.Settle();

        Assert.Equal((CallBackStatus.CALL_FALIED, null), time.Single);
        // Both requests met the same 502. The login has heard nothing yet and is failed only by
        // its time-out below, so a caller waits the full five seconds even when the transport has
        // already given up.
        Assert.Empty(login.Calls);
        Assert.Contains(m_Net.Log.Messages(LogLevel.Information), m => m.StartsWith("[Fendal] 请求失败HTTP 502", StringComparison.Ordinal));

        m_Net.RunFor(5.1);
        Assert.Equal((CallBackStatus.CALL_FALIED, null), login.Single);
    }

    /// <summary>
    /// The raw bodies carry neither envelope nor number. The addCooh answer therefore can not name
    /// its request and is not delivered. The last row differs from the first only in its value: the
    /// text responseMsg inside it is enough to keep the answer from matching.
    /// </summary>
    [Theory]
    [InlineData("time", "{\"value\":\"1577808000\"}", true)]
    [InlineData("addCooh", "{\"value\":3}", false)]
    [InlineData("time", "{\"value\":\"responseMsg\"}", false)]
    public void RawAnswer_IsWrappedUnderTheRequestsCommand_WhichMatchesOnlyTheUnnumberedTime(string command, string raw, bool matches)
    {
        m_Net.Http.Script = _ => Reply.Json(raw);
        var request = Outcome.Send(command);
        m_Net.Settle();

        if (matches)
        {
            Assert.Equal(CallBackStatus.CALL_SUCCESS, request.Single.Status);
        }
        else
        {
            Assert.Empty(request.Calls);
        }
    }

    [Fact]
    public void SecondTime_WhileOneIsPending_IsNotSentAndNeverCallsBack()
    {
        var first = Outcome.Send("time");
        var second = Outcome.Send("time");
        m_Net.Settle();

        Assert.Single(m_Net.Http.Requests);
        // With the silent script the first request ends by its time-out. The second gets no call
        // even then, so a caller must not rely on a callback for a time request made while another
        // is pending.
        m_Net.RunFor(5.1);
        Assert.Equal(CallBackStatus.CALL_FALIED, first.Single.Status);
        Assert.Empty(second.Calls);

        // The time-out has freed the command, so this one is sent. A count of two, not three, also
        // shows that the second request was not kept back for later.
        var third = Outcome.Send("time");
        m_Net.Settle();
        Assert.Equal(2, m_Net.Http.Requests.Count);
        Assert.Empty(third.Calls);
    }

    [Fact]
    public void Callbacks_MaySendAndMayFail_WithoutHarmToOtherRequests()
    {
        Outcome? followUp = null;
        // These two are built by hand because they need callbacks of their own: one throws, the
        // other sends a new request while answers are being processed.
        var failing = new NetData("getCooh", null, (_, _) => throw new InvalidOperationException("caller bug"));
        var chaining = new NetData("playerLogin", new LoginInfo(), (_, _) => followUp = Outcome.Send("findData"));
        CommandHandler.Instance.AddCommand(failing);
        CommandHandler.Instance.AddCommand(chaining);
        var other = Outcome.Send("addCooh", new NetIntValue { value = 101 });

        Service.AddExecuteCommand("{\"responseMsg\":{\"command\":\"getCooh\",\"timestamp\":\"" + failing.Index + "\",\"data\":{\"mRecordItems\":[]}}}");
        Service.AddExecuteCommand("{\"responseMsg\":{\"command\":\"playerLogin\",\"timestamp\":\"" + chaining.Index + "\",\"data\":{\"mPlayerId\":\"p\"}}}");
        // This answer is fed last, behind the one whose callback throws and the one whose callback
        // sends. Its value arrives only if neither of them stops the run.
        Service.AddExecuteCommand(other.Answer("{\"value\":7}"));
        m_Net.Frames(2);
        m_Net.Settle();

        Assert.Equal(7, Assert.IsType<NetIntValue>(other.Single.Data).value);
        Assert.NotNull(followUp);
        Assert.Contains(m_Net.Http.Requests, r => r.Url.EndsWith("findData.action", StringComparison.Ordinal));
        Assert.Contains(m_Net.Log.Messages(LogLevel.Error), m => m.Contains("caller bug", StringComparison.Ordinal));

        // The failed callback ran once: its request is gone, no time-out calls it again.
        m_Net.RunFor(5.1);
        // The follow-up gets no answer from the silent script, so it ends by its own time-out,
        // which also brings the pending count back to zero.
        Assert.Equal(CallBackStatus.CALL_FALIED, followUp!.Single.Status);
        Assert.Equal(0, Service.PendingCount);
    }

    [Fact]
    public void TimedOutCallback_MaySendAnotherRequest()
    {
        Outcome? retry = null;
        // The ??= sends on the first call only, so a repeated callback would not replace the retry
        // with another request.
        CommandHandler.Instance.AddCommand(new NetData("playerLogin", new LoginInfo(), (_, _) => retry ??= Outcome.Send("playerLogin", new LoginInfo())));
        var other = Outcome.Send("findData");
        m_Net.RunFor(5.1);

        Assert.NotNull(retry);
        Assert.Single(other.Calls);
        // Both first requests ran out at about five seconds. The retry was sent at that moment, so
        // at 5.1 s its own limit is still far off and it is the one request left.
        Assert.Equal(1, Service.PendingCount);
    }

    [Theory]
    [InlineData("time", "{\"value\":\"1797897600\"}", typeof(NetStringValue))]
    [InlineData("playerLogin", "{\"mPlayerId\":\"abc\",\"mNewUser\":0}", typeof(GMLoginData))]
    [InlineData("uploadData", "{\"value\":1}", typeof(NetIntValue))]
    [InlineData("findData", "{\"mMapDatas\":[{\"Id\":1001}],\"mAnimalBuyCount\":[{\"id\":1}]}", typeof(GMUserData))]
    [InlineData("addCooh", "{\"value\":5}", typeof(NetIntValue))]
    [InlineData("outCooh", "{\"value\":0}", typeof(NetIntValue))]
    [InlineData("getCooh", "{}", typeof(CoohRecordInfo))]
    [InlineData("findSW", "{}", typeof(SWDatas))]
    [InlineData("findMail", "{}", null)]
    public void Answer_IsDecodedIntoTheRecordOfItsCommand(string command, string data, Type? record)
    {
        var request = Outcome.Send(command);
        Service.AddExecuteCommand(request.Answer(data));
        m_Net.Frames(2);

        Assert.Equal(CallBackStatus.CALL_SUCCESS, request.Single.Status);
        Assert.Equal(record, request.Single.Data?.GetType());
    }

    [Theory]
    [InlineData("playerLogin", "{}")]
    [InlineData("playerLogin", "{\"mPlayerId\":\"\",\"mNewUser\":1}")]
    [InlineData("findData", "{}")]
    [InlineData("findData", "{\"mGold\":0,\"mMapDatas\":[],\"mAnimalBuyCount\":[]}")]
    [InlineData("uploadData", "{}")]
    [InlineData("time", "{}")]
    [InlineData("addCooh", "{\"value\":null}")]
    public void AnswerLackingWhatItsCommandReturns_IsNeverTakenAsASuccess(string command, string data)
    {
        var request = Outcome.Send(command);
        Service.AddExecuteCommand(request.Answer(data));
        // Running past the time-out instead of two frames makes the check hold whether such an
        // answer fails at once or is dropped and the request expires. Either way the caller sees
        // one failure without data.
        m_Net.RunFor(5.1);

        Assert.Equal(CallBackStatus.CALL_FALIED, request.Single.Status);
        Assert.Null(request.Single.Data);
    }

    // The callback hears the server's number; a member that is no number, or the transport's 0, is no server's word.
    [Theory]
    [InlineData("{\"error\":8}", 8)]
    [InlineData("{ \"error\" : 8, \"message\": \"no\" }", 8)]
    [InlineData("{\"message\":\"no\",\"error\":3}", 3)]
    [InlineData("{\"error\":10,\"message\":\"daily limit reached\"}", 10)]
    [InlineData("{\"error\":\"limit\"}", null)]
    [InlineData("{\"error\":0}", null)]
    public void ARefusal_IsRecognisedByItsErrorMember_HoweverItIsSpaced(string data, int? error)
    {
        var request = Outcome.Send("addCooh");
        // The added space after "data": makes sure that recognising a refusal does not depend on
        // compact JSON; the second row also puts spaces inside the object.
        Service.AddExecuteCommand(request.Answer(data).Replace("\"data\":", "\"data\": ", StringComparison.Ordinal));
        m_Net.Frames(2);

        Assert.Equal(CallBackStatus.CALL_FALIED, request.Single.Status);
        Assert.Equal(error, (request.Single.Data as NetValue)?.error);
        // Reads as null, or a NetValue that is not a NetIntValue: "and" binds tighter than "or".
        // The command's normal record must not come with a refusal, as its value could be taken
        // for an amount.
        Assert.True(request.Single.Data is null or NetValue and not NetIntValue);
    }
}
