using Fendal.Fuzz;

namespace Fendal.Data.Tests.Fuzz;

/// <summary>Every input the fuzzer or the properties once broke a data parser with, replayed under the same contract.</summary>
public class RegressionReplayTests
{
    private static readonly Dictionary<string, Action<byte[]>> s_Targets = new(StringComparer.Ordinal)
    {
        ["table-bytes"] = DataTargets.TableBytes,
        ["table-text"] = DataTargets.TableText,
        ["player-record"] = DataTargets.PlayerRecord,
    };

    public static TheoryData<string, string> Files() => FuzzInputs.RegressionCases(s_Targets.Keys);

    [Theory]
    [MemberData(nameof(Files))]
    public void RegressionFile_KeepsItsTargetsContract(string target, string file) => s_Targets[target](FuzzInputs.Read(file));
}
