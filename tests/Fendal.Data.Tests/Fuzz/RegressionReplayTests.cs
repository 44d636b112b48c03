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

    public static TheoryData<string, string> Files()
    {
        var data = new TheoryData<string, string>();
        foreach (var target in s_Targets.Keys)
        {
            foreach (var file in FuzzInputs.RegressionFiles(target))
            {
                data.Add(target, file);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void RegressionFile_KeepsItsTargetsContract(string target, string file) => s_Targets[target](FuzzInputs.Read(file));
}
