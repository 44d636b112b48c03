using Fendal.Fuzz;

namespace Fendal.Engine.Tests.Fuzz;

/// <summary>Every file the fuzzer or the properties once broke an engine reader with, replayed under the same contract.</summary>
public class RegressionReplayTests
{
    private static readonly Dictionary<string, Action<byte[]>> s_Targets = new(StringComparer.Ordinal)
    {
        ["template"] = EngineTargets.Template,
        ["clips"] = EngineTargets.Clips,
        ["wav"] = EngineTargets.Wav,
    };

    public static TheoryData<string, string> Files() => FuzzInputs.RegressionCases(s_Targets.Keys);

    [Theory]
    [MemberData(nameof(Files))]
    public void RegressionFile_KeepsItsTargetsContract(string target, string file) => s_Targets[target](FuzzInputs.Read(file));
}
