using System.Globalization;
using System.Text;
using Fendal.Fuzz;
using FsCheck;
using FsCheck.Xunit;

namespace Fendal.Game.Tests.Fuzz;

/// <summary>The client's reading of the server's answers under generated answers and damaged ones.</summary>
public sealed class CommandAnswerProperties : IDisposable
{
    private static readonly byte[][] s_Seeds = FuzzInputs.Corpus("command-answer");
    private readonly NetFixture m_Net = new();

    public CommandAnswerProperties() => m_Net.Http.Script = static _ => Reply.None;

    public void Dispose() => m_Net.Dispose();

    /// <summary>A player record in a "findData" answer reaches the request's callback as the record the server sent.</summary>
    [Property(MaxTest = 100)]
    public void RecordAnswers_ReachTheirRequestAsTheRecordSent(int seed, string name)
    {
        var sent = new Fendal.Data.Tests.Player.RecordGenerator(seed).Next();
        sent.PlayerName = Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(name ?? string.Empty));

        // A record answer without maps or animal list is no record (refused, as the protocol tests show).
        if (sent.MapDatas.Count == 0)
        {
            sent.MapDatas.Add(new GMMapData { Id = 1001, Unlock = true });
        }

        if (sent.AnimalBuyInfos.Count == 0)
        {
            sent.AnimalBuyInfos.Add(new AnimalBuyInfo { id = 1 });
        }
        var find = Outcome.Send(Constant.NetKey.FindData);

        CommandService.Instance.AddExecuteCommand(find.Answer(PlayerJson.Serialize(sent)));
        CommandService.Instance.ExecuteCommand();

        var (status, data) = find.Single;
        Assert.Equal(CallBackStatus.CALL_SUCCESS, status);
        Assert.Equal(PlayerJson.Serialize(sent), PlayerJson.Serialize(Assert.IsType<GMUserData>(data)));
    }

    /// <summary>An amount answer reaches its own request, whichever number it echoes as text or as a number.</summary>
    [Property(MaxTest = 300)]
    public void AmountAnswers_ReachTheirRequestWithTheAmount(int value, bool numberEchoedAsText)
    {
        var debit = Outcome.Send(Constant.NetKey.AddCooh, new NetIntValue { value = value });
        var echoed = numberEchoedAsText ? "\"" + debit.Request.Index.ToString(CultureInfo.InvariantCulture) + "\"" : debit.Request.Index.ToString(CultureInfo.InvariantCulture);

        CommandService.Instance.AddExecuteCommand(
            "{\"responseMsg\":{\"command\":\"addCooh\",\"timestamp\":" + echoed + ",\"data\":{\"value\":" + value.ToString(CultureInfo.InvariantCulture) + "}}}");
        CommandService.Instance.ExecuteCommand();

        var (status, data) = debit.Single;
        Assert.Equal(CallBackStatus.CALL_SUCCESS, status);
        Assert.Equal(value, Assert.IsType<NetIntValue>(data).value);
    }

    [Property(MaxTest = 300)]
    public void AnyAnswer_EndsEachRequestAtMostOnce_NeverThrows(string answer) =>
        GameTargets.CommandAnswer(Encoding.UTF8.GetBytes(answer ?? string.Empty));

    [Property(MaxTest = 3000)]
    public void DamagedAnswers_EndEachRequestAtMostOnce_NeverThrow(NonNegativeInt seed, int number, PositiveInt edits) =>
        GameTargets.CommandAnswer(Mutations.Mutate(s_Seeds[seed.Get % s_Seeds.Length], number, 1 + (edits.Get % 8)));

    public static TheoryData<string> RegressionFiles() => [.. FuzzInputs.RegressionFiles("command-answer")];

    [Theory]
    [MemberData(nameof(RegressionFiles))]
    public void RegressionFile_EndsEachRequestAtMostOnce_NeverThrows(string file) => GameTargets.CommandAnswer(FuzzInputs.Read(file));
}
