using Fendal.Framework;

namespace Fendal.Fuzz;

/// <summary>
/// The game client's reader of the server's answers, fed through the transport's completion as the network layer
/// receives them.
/// </summary>
internal static class GameTargets
{
    /// <summary>Every command whose answer the handler decodes into a record, with that record.</summary>
    private static readonly (string Command, Type? Record)[] s_Commands =
    [
        (Constant.NetKey.Command_Time, typeof(NetStringValue)),
        (Constant.NetKey.PlayerLogin, typeof(GMLoginData)),
        (Constant.NetKey.UploadData, typeof(NetIntValue)),
        (Constant.NetKey.FindData, typeof(GMUserData)),
        (Constant.NetKey.AddCooh, typeof(NetIntValue)),
        (Constant.NetKey.OutCooh, typeof(NetIntValue)),
        (Constant.NetKey.GetCooh, typeof(CoohRecordInfo)),
        (Constant.NetKey.FindSW, typeof(SWDatas)),
        (Constant.NetKey.AdviceStackball, typeof(NetIntValue)),
        (Constant.NetKey.ComfirmMail, typeof(NetIntValue)),
        (Constant.NetKey.CheckMail, typeof(NetIntValue)),
        (Constant.NetKey.ReceiveNotice, typeof(NetIntValue)),
        (Constant.NetKey.FindMail, null),
    ];

    /// <summary>
    /// One answer body for a client with one request of every command waiting (numbered 1, 2, ... in the order
    /// above); a bare body belongs to the login. Nothing escapes the network layer, each request ends at most once,
    /// and a success carries the record of its command or nothing.
    /// Needs a current <see cref="GameRun"/>.
    /// </summary>
    public static void CommandAnswer(byte[] input)
    {
        Contract.WithinAllocationBudget(input.Length, () =>
        {
            CommandService.Release();
            _ = CommandHandler.Instance;
            var service = CommandService.Instance;
            var calls = new int[s_Commands.Length];
            for (var i = 0; i < s_Commands.Length; i++)
            {
                var index = i;
                var expected = s_Commands[i].Record;
                var request = new NetData(s_Commands[i].Command, null, (status, data) =>
                {
                    calls[index]++;
                    Contract.That(
                        status != CallBackStatus.CALL_SUCCESS || data is null || expected is null || data.GetType() == expected,
                        $"'{s_Commands[index].Command}' succeeded with a {data?.GetType().Name}");
                })
                {
                    // The same numbers for every input, so that the corpus's answers find their requests.
                    Index = i + 1,
                };
                Contract.That(service.CheckCommand(request), "a fresh request was not registered");
            }

            NetService.Instance.OnWebRequestSuccess(
                null,
                new WebRequestSuccessEventArgs(1, "http://127.0.0.1/playerLogin.action", input, "{\"command\":\"playerLogin\"}"));
            service.ExecuteCommand();
            Contract.That(calls.All(static count => count <= 1), "a request ended more than once");
            CommandService.Release();
        });
    }
}
